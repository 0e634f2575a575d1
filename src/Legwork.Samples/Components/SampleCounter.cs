namespace Legwork.Samples.Components;

/// <summary>A target for bound calls: counts up, adds amounts and remembers the last value it was given.</summary>
public sealed class SampleCounter : Component
{
    public int step = 1;

    [RunTime] public int total;
    [RunTime] public int last;

    public void Increment() => total += step;

    public void Add(int amount) => total += amount;

    public void Record(int value) => last = value;
}
