namespace Legwork.Engine;

/// <summary>
/// A random source (xoshiro128**): each engine has one, which <see cref="SharedRandom"/> draws from.
/// Seedable so headless runs repeat exactly; our own generator so a seed means the same sequence on
/// every runtime.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed = 0) => Seed(seed);

    public int CurrentSeed { get; private set; }

    public void Seed(int seed)
    {
        CurrentSeed = seed;
        // splitmix32 spreads one seed over the four words of state
        var z = unchecked((uint)seed);
        s0 = SplitMix(ref z); s1 = SplitMix(ref z); s2 = SplitMix(ref z); s3 = SplitMix(ref z);
    }

    private static uint SplitMix(ref uint z)
    {
        unchecked
        {
            z += 0x9E3779B9u;
            var r = z;
            r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
            r = (r ^ (r >> 13)) * 0xC2B2AE35u;
            return r ^ (r >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            var result = RotateLeft(s1 * 5, 7) * 9;
            var t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = RotateLeft(s3, 11);
            return result;
        }
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>R(n): a whole number in 0..n−1, and 0 for n ≤ 0.</summary>
    public int Below(int n) => Range(0, n);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A point inside the unit sphere, uniformly.</summary>
    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Value * 2 - 1, Value * 2 - 1, Value * 2 - 1);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
