namespace Legwork.Bench;

/// <summary>Every benchmark group in this assembly, found by type so adding a group touches one file.</summary>
public static class BenchRegistry
{
    public static IReadOnlyList<IBenchGroup> All { get; } = typeof(BenchRegistry).Assembly.GetTypes()
        .Where(t => typeof(IBenchGroup).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IBenchGroup)Activator.CreateInstance(t)!)
        .OrderBy(g => g.Name, StringComparer.Ordinal)
        .ToArray();
}
