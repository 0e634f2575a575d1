namespace Legwork.Bench;

/// <summary>A named set of measurements.</summary>
public interface IBenchGroup
{
    string Name { get; }
    IEnumerable<(string name, double value, string unit)> Run();
}
