namespace Legwork.Engine.Rendering;

/// <summary>
/// One clip track tied to the node it animates. A rotation track that leaves some Euler axes alone keeps
/// those axes' values from the node once, not on every sample, and a track of one axis turns the node
/// about that axis directly: no Euler angles are read back from the node while only the player moves it.
/// If something else turns the node, the kept axes are read from it again. The track's property and
/// curves' keys are taken when the clip starts playing, so a sample reads only the keys it plays (a field of
/// thousands of animated obstacles is bound by memory, not arithmetic). A sample sets the local pose only:
/// world poses are made when read (a kinematic body below has its node's made in the physics step, in a
/// short pass over the bodies' nodes).
/// </summary>
internal sealed class TrackBinding(AnimationTrack track, Node? node)
{
    private readonly AnimatedProperty property = track.property;
    // The curves' keys, read without the curves: one object less to fetch per sample.
    private readonly CurveKey[] x = track.x.keys, y = track.y.keys, z = track.z.keys;
    private readonly int axes = (track.x.Length > 0 ? 1 : 0) | (track.y.Length > 0 ? 2 : 0) | (track.z.Length > 0 ? 4 : 0);

    private int keptAxes = -1;
    private Vec3 keptEuler;
    private Quat before = Quat.Identity;
    private Quat after = Quat.Identity;
    private Quat written;

    public Node? Node => node;

    /// <summary>The keys of the first axis it plays (what a sample reads besides the binding and the node).</summary>
    public CurveKey[] FirstKeys => (axes & 1) != 0 ? x : (axes & 2) != 0 ? y : z;

    public void Write(float t)
    {
        if (node == null || !node.IsAlive) return;
        switch (property)
        {
            case AnimatedProperty.LocalPosition:
                node.LocalPosition = Evaluate(t, node.LocalPosition);
                break;
            case AnimatedProperty.LocalScale:
                node.LocalScale = Evaluate(t, node.LocalScale);
                break;
            case AnimatedProperty.LocalRotation:
                WriteRotation(t);
                break;
        }
    }

    private Vec3 Evaluate(float t, Vec3 keep) => new(
        (axes & 1) != 0 ? Curve.Evaluate(x, t) : keep.X,
        (axes & 2) != 0 ? Curve.Evaluate(y, t) : keep.Y,
        (axes & 4) != 0 ? Curve.Evaluate(z, t) : keep.Z);

    private void WriteRotation(float t)
    {
        if (axes == 7)
        {
            node!.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(Curve.Evaluate(x, t), Curve.Evaluate(y, t), Curve.Evaluate(z, t)));
            return;
        }
        if (axes != keptAxes || node!.LocalRotation != written) Keep(axes);
        Quat rotation;
        switch (axes)
        {
            // Euler angles apply Z, then X, then Y: the axes left alone sit on either side of the animated one.
            case 1: rotation = before * Quat.CreateFromAxisAngle(Vec3.UnitX, Curve.Evaluate(x, t) * QuatMath.DegreesToRadians) * after; break;
            case 2: rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, Curve.Evaluate(y, t) * QuatMath.DegreesToRadians) * after; break;
            case 4: rotation = before * Quat.CreateFromAxisAngle(Vec3.UnitZ, Curve.Evaluate(z, t) * QuatMath.DegreesToRadians); break;
            default: rotation = QuatMath.FromEulerDegrees(Evaluate(t, keptEuler)); break;
        }
        node!.LocalRotation = rotation;
        written = node.LocalRotation;
    }

    private void Keep(int axes)
    {
        keptAxes = axes;
        keptEuler = node!.LocalEulerAngles;
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, keptEuler.X * QuatMath.DegreesToRadians);
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, keptEuler.Y * QuatMath.DegreesToRadians);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, keptEuler.Z * QuatMath.DegreesToRadians);
        (before, after) = axes switch
        {
            1 => (qy, qz),
            2 => (Quat.Identity, qx * qz),
            4 => (qy * qx, Quat.Identity),
            _ => (Quat.Identity, Quat.Identity),
        };
    }
}
