/*
 * Holds a set of layers as bits, with bit n standing for layer n, so that union, intersection and
 * overlap tests are single integer operations.
 */
namespace Legwork.Engine;

/// <summary>A 32-bit mask of physics layers.</summary>
public readonly struct LayerBits : IEquatable<LayerBits>
{
    public readonly uint value;

    public LayerBits(uint value) => this.value = value;

    public static LayerBits None => default;
    public static LayerBits All => new(uint.MaxValue);

    /// <summary>
    /// Expects 0 to 31: the shift uses only the low five bits of the count, so 32 would select
    /// layer 0.
    /// </summary>
    public static LayerBits Of(int layer) => new(1u << layer);

    /// <summary>
    /// The range test comes first because the shift wraps.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1u << layer)) != 0;
    public bool Overlaps(LayerBits other) => (value & other.value) != 0;
    public bool IsEmpty => value == 0;

    public static LayerBits operator |(LayerBits x, LayerBits y) => new(x.value | y.value);
    public static LayerBits operator &(LayerBits x, LayerBits y) => new(x.value & y.value);
    /// <summary>
    /// Keeps the bit pattern, so All becomes -1 and a mask holding layer 31 is negative.
    /// </summary>
    public static implicit operator int(LayerBits bits) => unchecked((int)bits.value);

    public bool Equals(LayerBits other) => value == other.value;
    public override bool Equals(object? obj) => obj is LayerBits o && Equals(o);
    public override int GetHashCode() => (int)value;
    public static bool operator ==(LayerBits x, LayerBits y) => x.value == y.value;
    public static bool operator !=(LayerBits x, LayerBits y) => x.value != y.value;
    public override string ToString() => $"0x{value:X8}";
}
