using System.Numerics;

namespace Legwork.Engine;

/// <summary>
/// The spatial node of a scene object: parent, ordered children and a local pose.
/// Axes: +X right, +Y up, +Z forward. World values are cached and recomputed when a pose above changes.
/// </summary>
public sealed class Node
{
    private Node? parent;
    private readonly List<Node> children = [];
    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;

    private bool worldDirty = true;
    private bool destroyed;

    // The children whose world pose is cached (clean): the only ones a change here must reach. Marking
    // walks these rather than every child, so a turned arm with a dozen never-read decorations below
    // it marks one node. Kept as long as the children list can grow, so it grows only when that does.
    private Node[] cleanChildren = [];
    private int cleanChildCount;
    private int cleanIndex = -1; // where this node sits in its parent's cleanChildren; -1 when not there
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quat worldRotation = Quat.Identity;
    private int worldVersion;

    internal Node(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    // Kept on the node as well, so that a pass over many animated nodes need not reach their objects.
    public bool IsAlive => !destroyed;

    public Node? Parent => parent;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Node> Children => children;
    public Node Root { get { var n = this; while (n.parent != null) n = n.parent; return n; } }

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (parent == null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    // ---- local pose ----

    public Vec3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set { localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set { localScale = value; ScaleChanged(); MarkDirty(); }
    }

    // A scale or parent changed: the engine's scale epoch moves (see GameEngine.ScaleEpoch).
    private void ScaleChanged() => SceneObject.Engine.ScaleEpoch++;

    /// <summary>Whether every node above is scaled evenly (the same size along its three axes, signs aside).</summary>
    internal bool EvenlyScaledAbove
    {
        get
        {
            for (var n = parent; n != null; n = n.parent)
            {
                var s = Vec3.Abs(n.localScale);
                if (s.X != s.Y || s.Y != s.Z) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Asks for the memory a pose set marks besides this node (see <see cref="CacheHints"/>): the list of
    /// children read since they last moved at <paramref name="stage"/> 0, the children on it at 1.
    /// </summary>
    internal void HintNeighbours(int stage)
    {
        if (stage == 0)
        {
            if (cleanChildCount > 0) CacheHints.Load(cleanChildren);
            return;
        }
        for (var i = 0; i < cleanChildCount && i < 4; i++) CacheHints.Load(cleanChildren[i], 2);
    }

    public Vec3 LocalEulerAngles
    {
        get => QuatMath.ToEulerDegrees(localRotation);
        set => LocalRotation = QuatMath.FromEulerDegrees(value);
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vec3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
            LocalPosition = Vec3.Transform(value, inverse);
        }
    }

    public Quat Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quat.Inverse(parent.Rotation) * value;
    }

    public Vec3 EulerAngles
    {
        get => QuatMath.ToEulerDegrees(Rotation);
        set => Rotation = QuatMath.FromEulerDegrees(value);
    }

    /// <summary>The world scale along each local axis (signs and shear lost, as lossy scales are).</summary>
    public Vec3 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vec3(
                new Vec3(m.M11, m.M12, m.M13).Length(),
                new Vec3(m.M21, m.M22, m.M23).Length(),
                new Vec3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, WorldToLocal);
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>Turns the forward axis toward <paramref name="worldPoint"/>, up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vec3 worldPoint, Vec3 worldUp)
    {
        var forward = worldPoint - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = QuatMath.LookRotation(forward, worldUp);
    }

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.UnitY);

    /// <summary>Rotates by Euler degrees in the node's own frame.</summary>
    public void RotateLocal(Vec3 eulerDegrees) => LocalRotation = localRotation * QuatMath.FromEulerDegrees(eulerDegrees);

    /// <summary>Rotates about a world axis through a world point by an angle in degrees.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * (MathF.PI / 180f));
        Position = point + Vec3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    // ---- hierarchy ----

    /// <summary>Makes <paramref name="newParent"/> the parent (none for a root), keeping the world pose by default.</summary>
    public void SetParent(Node? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var n = newParent; n != null; n = n.parent)
            if (n == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");
        ScaleChanged();

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (parent != null) parent.RemoveChild(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.KeepRoomForCleanChildren();
            if (SceneObject.Scene != newParent.SceneObject.Scene) SceneObject.MoveToScene(newParent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            if (newParent != null)
            {
                var p = newParent.LossyScale;
                LocalScale = new Vec3(Safe(scale.X, p.X), Safe(scale.Y, p.Y), Safe(scale.Z, p.Z));
            }
            else
            {
                LocalScale = scale;
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    private static float Safe(float value, float divisor) => MathF.Abs(divisor) < 1e-12f ? value : value / divisor;

    /// <summary>The first direct child of that name.</summary>
    public Node? FindChild(string name)
    {
        foreach (var child in children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>Follows a '/'-separated path of child names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(step);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path
    {
        get
        {
            var names = new Stack<string>();
            for (var n = this; n != null; n = n.parent) names.Push(n.Name);
            return string.Join('/', names);
        }
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var n = this; n != null; n = n.parent) if (n == ancestor) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        destroyed = true;
        if (parent != null) { parent.RemoveChild(this); parent = null; ScaleChanged(); }
    }

    // Searched from the end: children are destroyed last first, so taking a whole family apart stays linear.
    private void RemoveChild(Node child)
    {
        var at = children.LastIndexOf(child);
        if (at >= 0) children.RemoveAt(at);
        // By its own index, so taking a large family apart stays linear whatever order it was read in.
        var slot = child.cleanIndex;
        if (slot < 0) return;
        child.cleanIndex = -1;
        var last = cleanChildren[--cleanChildCount];
        cleanChildren[cleanChildCount] = null!;
        if (last == child) return;
        cleanChildren[slot] = last;
        last.cleanIndex = slot;
    }

    // Room is kept ahead for ordinary families; a very large one gets its list when a child is first read.
    private const int RoomKeptAhead = 64;

    private void KeepRoomForCleanChildren()
    {
        if (cleanChildren.Length >= children.Capacity) return;
        if (children.Capacity <= RoomKeptAhead || cleanChildCount > 0) Array.Resize(ref cleanChildren, children.Capacity);
    }

    internal List<Node> ChildList => children;

    /// <summary>Keeps room for a few more children, so nodes that come and go (feet landing) add no garbage.</summary>
    internal void ReserveChildSlots(int extra)
    {
        if (children.Capacity < children.Count + extra) children.Capacity = children.Count + extra;
        KeepRoomForCleanChildren();
    }

    /// <summary>Brings the world pose up to date now, as a read would.</summary>
    internal void BringUpToDate() => Refresh();

    /// <summary>
    /// Changes whenever the world pose (or scale) may have changed since it was last read: equal numbers
    /// mean the node has not moved, so callers can skip re-reading poses that stood still.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            Refresh();
            return worldVersion;
        }
    }

    private void ListClean(Node child)
    {
        if (cleanChildCount == cleanChildren.Length) Array.Resize(ref cleanChildren, Math.Max(4, Math.Max(children.Capacity, 2 * cleanChildCount)));
        child.cleanIndex = cleanChildCount;
        cleanChildren[cleanChildCount++] = child;
    }

    private void MarkDirty()
    {
        // A dirty node's descendants are dirty too: a child is only cleaned after its parent.
        if (worldDirty) return;
        worldDirty = true;
        worldVersion++;
        MarkCleanChildrenDirty();
    }

    private void MarkCleanChildrenDirty()
    {
        // A dirty child has only dirty descendants already; the clean ones are listed.
        for (var i = 0; i < cleanChildCount; i++)
        {
            var child = cleanChildren[i];
            cleanChildren[i] = null!;
            child.cleanIndex = -1;
            child.MarkDirty();
        }
        cleanChildCount = 0;
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        ComputeWorld();
        if (parent != null && cleanIndex < 0) parent.ListClean(this);
        worldDirty = false;
    }

    /// <summary>
    /// The world pose from the local one and the parent's (brought up to date first). Scale, then rotation,
    /// then translation: the rows of the rotation matrix scaled, the position below, times the parent's
    /// matrix. Written with whole rows held in registers, which gives the numbers of building the local
    /// matrix field by field and multiplying it by the parent's, without the stores and reloads of that.
    /// </summary>
    private void ComputeWorld()
    {
        var q = localRotation;
        var s = localScale;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        var r0 = new Vector4((1f - 2f * (yy + zz)) * s.X, 2f * (xy + wz) * s.X, 2f * (xz - wy) * s.X, 0f);
        var r1 = new Vector4(2f * (xy - wz) * s.Y, (1f - 2f * (zz + xx)) * s.Y, 2f * (yz + wx) * s.Y, 0f);
        var r2 = new Vector4(2f * (xz + wy) * s.Z, 2f * (yz - wx) * s.Z, (1f - 2f * (yy + xx)) * s.Z, 0f);
        var r3 = new Vector4(localPosition, 1f);
        if (parent == null)
        {
            localToWorld = Matrix4x4.Create(r0, r1, r2, r3);
            worldRotation = q;
            return;
        }
        parent.Refresh();
        ref readonly var p = ref parent.localToWorld;
        Vector4 p0 = p.X, p1 = p.Y, p2 = p.Z, p3 = p.W;
        localToWorld = Matrix4x4.Create(Row(r0, p0, p1, p2, p3), Row(r1, p0, p1, p2, p3), Row(r2, p0, p1, p2, p3), Row(r3, p0, p1, p2, p3));
        worldRotation = Quat.Normalize(parent.worldRotation * q);
    }

    // One row of a matrix product, summed as Matrix4x4's own product sums it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(Vector4 l, Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3) =>
        Vector4.MultiplyAddEstimate(new Vector4(l.W), p3,
            Vector4.MultiplyAddEstimate(new Vector4(l.Z), p2,
                Vector4.MultiplyAddEstimate(new Vector4(l.Y), p1, new Vector4(l.X) * p0)));

    public override string ToString() => Path;
}
