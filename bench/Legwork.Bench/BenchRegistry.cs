using Legwork.Bench.Groups;

namespace Legwork.Bench;

public static class BenchRegistry
{
    public static IReadOnlyList<IBenchGroup> All { get; } =
    [
        new FrameBench(),
        new PhysicsBench(),
    ];
}
