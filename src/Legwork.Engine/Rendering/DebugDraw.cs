namespace Legwork.Engine.Rendering;

public enum DebugShapeKind
{
    Line,
    WireSphere,
    WireBox,
}

/// <summary>One debug shape: a line from A to B, a sphere at A of radius B.X, or a box at A of size B turned by Rotation.</summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vec3 A, Vec3 B, Quat Rotation, Rgba Color);

/// <summary>
/// Editor-style debug drawing: components add shapes during a frame and the host draws them with the
/// debug view on. Shapes last one frame. While no host shows them, adding them costs nothing.
/// </summary>
public sealed class DebugDraw
{
    private readonly GameEngine engine;
    private readonly List<DebugShape> shapes = [];
    private long frame = -1;

    internal DebugDraw(GameEngine engine) => this.engine = engine;

    /// <summary>Whether shapes are collected (the window turns this on with its debug view).</summary>
    public bool Enabled { get; set; }

    /// <summary>This frame's shapes.</summary>
    public IReadOnlyList<DebugShape> Shapes
    {
        get
        {
            if (frame != engine.Time.FrameCount) shapes.Clear();
            return shapes;
        }
    }

    public void Line(Vec3 from, Vec3 to, Rgba color) => Add(new DebugShape(DebugShapeKind.Line, from, to, Quat.Identity, color));

    public void Ray(Vec3 origin, Vec3 direction, Rgba color) => Line(origin, origin + direction, color);

    public void WireSphere(Vec3 centre, float radius, Rgba color) =>
        Add(new DebugShape(DebugShapeKind.WireSphere, centre, new Vec3(radius, 0, 0), Quat.Identity, color));

    public void WireBox(Vec3 centre, Vec3 size, Quat rotation, Rgba color) =>
        Add(new DebugShape(DebugShapeKind.WireBox, centre, size, rotation, color));

    private void Add(in DebugShape shape)
    {
        if (!Enabled) return;
        if (frame != engine.Time.FrameCount)
        {
            shapes.Clear();
            frame = engine.Time.FrameCount;
        }
        shapes.Add(shape);
    }
}
