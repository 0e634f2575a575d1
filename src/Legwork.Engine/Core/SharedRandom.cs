namespace Legwork.Engine;

/// <summary>
/// The shared random number generator: draws from the random source of the engine running the calling
/// code (<see cref="GameEngine.Random"/>), so engines side by side never disturb each other's
/// sequence. Code outside any engine (tools) draws from a source of its own thread.
/// </summary>
public static class SharedRandom
{
    [ThreadStatic] private static RandomSource? outsideEngines;

    /// <summary>The source the calling code draws from.</summary>
    public static RandomSource Current => GameEngine.Current?.Random ?? (outsideEngines ??= new RandomSource());

    public static int CurrentSeed => Current.CurrentSeed;

    public static void Seed(int seed) => Current.Seed(seed);

    public static uint NextUInt() => Current.NextUInt();

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => Current.Range(min, max);

    /// <summary>R(n): a whole number in 0..n−1, and 0 for n ≤ 0.</summary>
    public static int Below(int n) => Current.Below(n);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => Current.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Current.Value;

    /// <summary>A point inside the unit sphere, uniformly.</summary>
    public static Vec3 InsideUnitSphere => Current.InsideUnitSphere;
}
