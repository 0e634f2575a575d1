using Legwork.Engine.Physics;

namespace Legwork.Game.DevTools;

/// <summary>
/// One collider of something that moves (an obstacle, or ground that carries the walker): its box, the
/// track of its node, and the world-axis box around every place it has been seen (its envelope), which
/// stands for it whenever its pose cannot be forecast.
/// </summary>
internal sealed class TrackedShape(Collider collider, ShapeBox box, MotionTrack track)
{
    public readonly Collider collider = collider;
    public readonly ShapeBox box = box;
    public readonly MotionTrack track = track;
    public Vec3 envelopeMin = new(float.PositiveInfinity);
    public Vec3 envelopeMax = new(float.NegativeInfinity);

    public bool HasEnvelope => envelopeMin.X <= envelopeMax.X;

    /// <summary>Grows the envelope to hold the shape where its node is now.</summary>
    public void Observe()
    {
        if (!collider.IsAlive) return;
        box.WorldBounds(collider.Node.Position, collider.Node.Rotation, out var min, out var max);
        envelopeMin = Vec3.Min(envelopeMin, min);
        envelopeMax = Vec3.Max(envelopeMax, max);
    }
}
