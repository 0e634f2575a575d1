/*
 * Checks the node tree: how local and world poses are derived from each other, how reparenting,
 * sibling order and lookup by path behave, and how cloning treats references. World poses are
 * cached, so some tests read a pose first to fill the cache, then change an ancestor and read
 * again; without the early reads they would no longer cover stale values. Pose checks mostly allow
 * a small rounding error, while the matrix test demands equal bits, using Local and Bits to build
 * its expectation from the local values alone.
 */
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Scene;

public class NodeTests
{
    /// <summary>
    /// Passes when the two points lie less than eps apart. Rotations leave rounding errors, so
    /// comparing components for equality would fail on correct poses.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        using var h = new EngineHarness();
        var parent = h.Engine.CreateObject("P").Node;
        parent.LocalPosition = new Vec3(10, 0, 0);
        parent.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2); // +Z turns to +X
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = h.Engine.CreateObject("C", parent).Node;
        child.LocalPosition = new Vec3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns
        // to (2, 0, 0) and moves by 10 to (12, 0, 0).
        Near(new Vec3(12, 0, 0), child.Position);
        Near(new Vec3(1, 0, 0), child.Forward);
        Near(new Vec3(2, 2, 2), child.LossyScale);
        // Setting the world position runs the same steps backwards: less the parent's position it
        // is (0, 4, 0), the turn about Y leaves that alone, and halving gives (0, 2, 0).
        child.Position = new Vec3(10, 4, 0);
        Near(new Vec3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        using var h = new EngineHarness();
        var a = h.Engine.CreateObject("A").Node;
        a.LocalPosition = new Vec3(1, 2, 3);
        a.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.7f);
        // The scale is uniform on purpose of the check below: an uneven one under a different
        // rotation would shear the child, and no local scale could then restore its world pose.
        a.LocalScale = new Vec3(3, 3, 3);
        var b = h.Engine.CreateObject("B").Node;
        b.Position = new Vec3(-4, 0, 2);
        b.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.3f);
        var rotationBefore = b.Rotation;
        b.SetParent(a);
        Near(new Vec3(-4, 0, 2), b.Position);
        Assert.True(QuatMath.Angle(rotationBefore, b.Rotation) < 0.01f);
        // The world scale stays 1, so the local scale must have become a third to cancel the
        // parent's 3.
        Near(Vec3.One, b.LossyScale);
        b.SetParent(null);
        Near(new Vec3(-4, 0, 2), b.Position);
        // A node without a parent has to be listed again among the roots of the active scene.
        Assert.Contains(b.SceneObject, h.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void Moving_a_node_reaches_every_descendant_read_before_whatever_happened_to_them_since()
    {
        // Cached world poses are refreshed through the children that were read; each way a child can come
        // and go from that set (read, moved on its own, reparented, destroyed) must still see its parent move.
        using var h = new EngineHarness();
        var root = h.Engine.CreateObject("Root").Node;
        var other = h.Engine.CreateObject("Other").Node;
        var arm = h.Engine.CreateObject("Arm", root).Node;
        var hand = h.Engine.CreateObject("Hand", arm).Node;
        // Left out of the reads below, so its world pose is first asked for after the root has
        // moved.
        var unread = h.Engine.CreateObject("Unread", root).Node;
        var moved = h.Engine.CreateObject("Moved", root).Node;
        var leaving = h.Engine.CreateObject("Leaving", root).Node;
        var doomed = h.Engine.CreateObject("Doomed", root).Node;
        arm.LocalPosition = new Vec3(1, 0, 0);
        hand.LocalPosition = new Vec3(0, 1, 0);
        unread.LocalPosition = moved.LocalPosition = leaving.LocalPosition = doomed.LocalPosition = new Vec3(0, 0, 1);
        // These reads fill the cached poses. Root is still at the origin, so Hand is simply (1, 0,
        // 0) + (0, 1, 0).
        Near(new Vec3(1, 1, 0), hand.Position);
        Near(new Vec3(0, 0, 1), moved.Position);
        Near(new Vec3(0, 0, 1), leaving.Position);
        Near(new Vec3(0, 0, 1), doomed.Position);

        moved.LocalPosition = new Vec3(0, 0, 2); // dirty on its own while its parent is clean
        Near(new Vec3(0, 0, 2), moved.Position);
        // Keeps the local pose (0, 0, 1) instead of the world pose; both parents are at the origin
        // here, so the position reads the same.
        leaving.SetParent(other, keepWorldPose: false);
        Near(new Vec3(0, 0, 1), leaving.Position);
        // Doomed was read, so it is among the children to refresh when it goes; moving the root
        // afterwards must cope with its absence.
        h.Engine.DestroyImmediate(doomed.SceneObject);

        // Moves and reads alternate several times, which catches a node that is refreshed once but
        // not reached again after its next read. Leaving stays put because its parent is now
        // Other.
        for (var turn = 1; turn <= 3; turn++)
        {
            root.LocalPosition = new Vec3(10 * turn, 0, 0);
            Near(new Vec3(10 * turn + 1, 1, 0), hand.Position);
            Near(new Vec3(10 * turn, 0, 1), unread.Position);
            Near(new Vec3(10 * turn, 0, 2), moved.Position);
            Near(new Vec3(0, 0, 1), leaving.Position);
        }
        other.LocalPosition = new Vec3(0, 5, 0);
        Near(new Vec3(0, 5, 1), leaving.Position);
        leaving.SetParent(root, keepWorldPose: false);
        root.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2); // +Z turns to +X
        // Root is at (30, 0, 0) after the third turn. Leaving's (0, 0, 1) turns to (1, 0, 0),
        // giving 31.
        Near(new Vec3(31, 0, 0), leaving.Position);
        // Relative to the root Hand is at (1, 1, 0); the same turn takes +X to -Z, so it becomes
        // (0, 1, -1) before the 30 is added.
        Near(new Vec3(30, 1, -1), hand.Position);
    }

    /// <summary>
    /// Pairs the property to set with what happens between the first read and the set. "read" adds
    /// nothing further, and "scale" is handled by the default case of the switch.
    /// </summary>
    public static TheoryData<string, string> PoseSets => new()
    {
        { "rotation", "read" },
        { "position", "read" },
        { "scale", "read" },
        { "rotation", "parent moved" },
        { "rotation", "set twice" },
    };

    /// <summary>
    /// Setting a node's pose moves the version of the node and of everything below it that was read (the
    /// physics layer takes an unchanged version for a node that stood still), whatever happened between
    /// the read and the set; the poses read afterwards follow the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(PoseSets))]
    public void Setting_a_pose_moves_the_versions_of_the_node_and_what_was_read_below_it(string property, string before)
    {
        using var h = new EngineHarness();
        var root = h.Engine.CreateObject("Root").Node;
        root.LocalPosition = new Vec3(3, 1, -2);
        root.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.4f);
        root.LocalScale = new Vec3(1.5f, 0.5f, 2f);
        var pivot = h.Engine.CreateObject("Pivot", root).Node;
        pivot.LocalPosition = new Vec3(0, 1.2f, 0);
        var arm = h.Engine.CreateObject("Arm", pivot).Node;
        arm.LocalPosition = new Vec3(1.4f, 0, 0);
        arm.LocalScale = new Vec3(2.4f, 0.34f, 0.3f);
        var band = h.Engine.CreateObject("Band", arm).Node;
        band.LocalPosition = new Vec3(-0.2f, 0, 0);

        // The values are thrown away; the reads matter because they bring the cached poses up to
        // date before the versions are noted.
        _ = arm.Position;
        _ = band.Rotation;
        int[] versions = [pivot.WorldVersion, arm.WorldVersion, band.WorldVersion];
        var bandBefore = band.LocalToWorld;
        // Leaves the pivot already out of date when it is set, a state in which a shortcut for
        // stale nodes could skip the version change.
        if (before == "parent moved") root.LocalPosition += new Vec3(0.5f, 0, 0);

        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.9f);
        for (var n = 0; n < (before == "set twice" ? 2 : 1); n++)
        {
            switch (property)
            {
                case "rotation": pivot.LocalRotation = turn; break;
                case "position": pivot.LocalPosition = new Vec3(0.1f, 1.3f, -0.2f); break;
                default: pivot.LocalScale = new Vec3(1.1f, 0.9f, 1.2f); break;
            }
            // Doubles the angle from 0.9 to 1.8 radians, so in the "set twice" case the second set
            // really changes the rotation, with no read in between.
            turn = Quat.Normalize(turn * turn);
        }

        Assert.NotEqual(versions[0], pivot.WorldVersion);
        Assert.NotEqual(versions[1], arm.WorldVersion);
        Assert.NotEqual(versions[2], band.WorldVersion);
        Assert.NotEqual(bandBefore, band.LocalToWorld);
        // These matrices act on row vectors, so the innermost node stands on the left and the root
        // on the right.
        var expected = Local(band) * Local(arm) * Local(pivot) * Local(root);
        Assert.True(Vec3.Distance(expected.Translation, band.Position) < 1e-4f, $"{band.Position}, not {expected.Translation}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 170f, 10f)]
    [InlineData(0f, 90f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = QuatMath.FromEulerDegrees(new Vec3(x, y, z));
        // Compares rotations and not angles, since different angle triples can describe the same
        // rotation.
        var back = QuatMath.FromEulerDegrees(QuatMath.ToEulerDegrees(q));
        Assert.True(QuatMath.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        // The direction is not of unit length, so the result is compared with its normalized form.
        // It is horizontal, which lets up stay exactly +Y.
        var q = QuatMath.LookRotation(new Vec3(1, 0, 1), Vec3.UnitY);
        Near(Vec3.Normalize(new Vec3(1, 0, 1)), Vec3.Transform(Vec3.UnitZ, q));
        Near(Vec3.UnitY, Vec3.Transform(Vec3.UnitY, q));
        // right = up × forward keeps +X to the right of +Z
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitX, QuatMath.LookRotation(Vec3.UnitZ, Vec3.UnitY)));
    }

    [Fact]
    public void Find_by_name_and_path_and_sibling_order()
    {
        using var h = new EngineHarness();
        var root = h.Engine.CreateObject("Root").Node;
        var a = h.Engine.CreateObject("A", root).Node;
        var b = h.Engine.CreateObject("B", root).Node;
        var leaf = h.Engine.CreateObject("Leaf", a).Node;
        // Node.Find takes a path below the node it is called on, while the engine's Find further
        // down takes one that begins at a scene root.
        Assert.Same(leaf, root.Find("A/Leaf"));
        Assert.Null(root.Find("B/Leaf"));
        Assert.Equal("Root/A/Leaf", leaf.Path);
        Assert.Equal(1, b.SiblingIndex);
        b.SiblingIndex = 0;
        Assert.Same(b, root.GetChild(0));
        Assert.Same(leaf.SceneObject, h.Engine.Find("Root/A/Leaf"));
    }

    [Fact]
    public void Scene_roots_keep_their_order_through_removals_moves_and_reparenting()
    {
        using var h = new EngineHarness();
        var scene = h.Engine.Scenes.Active;
        var o = Enumerable.Range(0, 6).Select(i => h.Engine.CreateObject($"R{i}")).ToArray();
        // Reads the roots anew at each call, so it shows the order at that moment.
        string Names() => string.Join(",", scene.Roots.Select(r => r.Name));

        h.Engine.DestroyImmediate(o[1]);
        o[3].Node.SetParent(o[0].Node);
        Assert.Equal("R0,R2,R4,R5", Names());
        Assert.Equal(2, o[4].Node.SiblingIndex);

        o[5].Node.SiblingIndex = 0;
        o[3].Node.SetParent(null);
        // R5 moved to the front gives R5, R0, R2, R4; R3 loses its parent and is appended, not put
        // back in its old place, hence index 4.
        Assert.Equal("R5,R0,R2,R4,R3", Names());
        Assert.Equal(4, o[3].Node.SiblingIndex);
        Assert.Same(o[2], scene.FindRoot("R2"));

        // A root kept across loads leaves its scene's list and joins the persistent one.
        h.Engine.Scenes.KeepAcrossLoads(o[0]);
        Assert.Equal("R5,R2,R4,R3", Names());
        Assert.Contains(o[0], h.Engine.Scenes.Persistent.Roots);
    }

    [Fact]
    public void Cloning_repoints_references_inside_the_clone_and_shares_outside_ones()
    {
        using var h = new EngineHarness();
        var outside = h.Engine.CreateObject("Outside");
        var template = h.Engine.CreateObject("T");
        var child = h.Engine.CreateObject("Child", template.Node);
        var linker = template.AddComponent<Linker>();
        linker.inside = child.Node;
        linker.outside = outside.Node;
        // Holds one reference of each kind, so the clone's array must be repointed element by
        // element.
        linker.nodes = [child.Node, outside.Node];
        linker.numbers = [1, 2, 3];
        linker.onPing.AddCall(child.AddComponent<Pinged>(), nameof(Pinged.Ping));
        var clone = h.Engine.Instantiate(template);
        var cl = clone.GetComponent<Linker>()!;
        var cloneChild = clone.Node.Find("Child")!;
        Assert.Same(cloneChild, cl.inside);
        Assert.Same(outside.Node, cl.outside);
        Assert.Equal([cloneChild, outside.Node], cl.nodes);
        // The list is copied, not shared: changing the clone's numbers must leave the template's
        // alone.
        Assert.NotSame(linker.numbers, cl.numbers);
        Assert.Equal([1, 2, 3], cl.numbers);
        cl.onPing.Invoke();
        // The event's target is repointed like a field: the ping reaches the clone's child, and
        // the template's count stays 0.
        Assert.Equal(1, cloneChild.SceneObject.GetComponent<Pinged>()!.pings);
        Assert.Equal(0, child.GetComponent<Pinged>()!.pings);
        Assert.NotEqual(template.InstanceId, clone.InstanceId);
    }

    /// <summary>
    /// Carries one field for each kind of value the cloning test looks at: single references, an
    /// array of them, a plain list and an event bound to another component.
    /// </summary>
    public sealed class Linker : Component
    {
        public Node? inside;
        public Node? outside;
        public Node[] nodes = [];
        public List<int> numbers = [];
        public BoundEvent onPing = new();
    }

    public sealed class Pinged : Component
    {
        [RunTime] public int pings;
        public void Ping() => pings++;
    }

    // local position, rotation (axis, degrees), scale of a parent and its child
    public static TheoryData<string, Vec3, Vec3, float, Vec3> Poses => new()
    {
        { "plain turn", new Vec3(1, 2, 3), new Vec3(0, 1, 0), 37f, Vec3.One },
        { "uneven scale", new Vec3(-4, 0.5f, 9), new Vec3(1, 1, 0), 123f, new Vec3(2.4f, 0.34f, 0.3f) },
        { "mirrored", new Vec3(0.1f, -7, 2), new Vec3(0.2f, -1, 0.7f), -71f, new Vec3(-1, 2, 0.5f) },
        { "tiny and far", new Vec3(1e4f, -3e3f, 5e2f), new Vec3(0, 0, 1), 359f, new Vec3(1e-3f, 1e-3f, 2e-3f) },
    };

    /// <summary>
    /// The world matrix is, to the bit, the local matrix (rotation rows scaled, position below) times the
    /// parent's: recorded replays repeat only while poses come out the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_world_matrix_is_the_local_matrix_times_the_parents_to_the_bit(string what, Vec3 position, Vec3 axis, float degrees, Vec3 scale)
    {
        using var h = new EngineHarness();
        var parent = h.Engine.CreateObject("P").Node;
        var child = h.Engine.CreateObject("C", parent).Node;
        parent.LocalPosition = position;
        parent.LocalRotation = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathF.PI / 180f);
        parent.LocalScale = scale;
        // The child's pose is made by shuffling the parent's numbers, so both levels differ.
        // "plain turn" gives position (3, -1, 0.5), a turn of -22.2 degrees and scale (1, 1, -1).
        child.LocalPosition = new Vec3(position.Z, -position.X, 0.25f * position.Y);
        child.LocalRotation = Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(axis.Z, axis.X + 1, -axis.Y)), -0.6f * degrees * MathF.PI / 180f);
        child.LocalScale = new Vec3(scale.Y, scale.Z, -scale.X);

        // The parent is a root, so its local matrix is also its world matrix.
        var parentWorld = Local(parent);
        var childWorld = Local(child) * parentWorld;
        Assert.True(Bits(parentWorld).SequenceEqual(Bits(parent.LocalToWorld)), $"{what}: the parent's matrix");
        Assert.True(Bits(childWorld).SequenceEqual(Bits(child.LocalToWorld)), $"{what}: the child's matrix");
        // Quaternion products apply the right factor first, so the parent stands on the left here,
        // the reverse of the matrix product. Scale plays no part, even when mirrored.
        Assert.Equal(Quat.Normalize(parent.LocalRotation * child.LocalRotation), child.Rotation);
    }

    /// <summary>
    /// Multiplies the rotation's rows by the scale directly, without a matrix product, because
    /// other orders of arithmetic can round differently and break the bit comparison. The position
    /// goes in the fourth row, as row vectors need.
    /// </summary>
    private static System.Numerics.Matrix4x4 Local(Node n)
    {
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(n.LocalRotation);
        var s = n.LocalScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = n.LocalPosition.X; m.M42 = n.LocalPosition.Y; m.M43 = n.LocalPosition.Z;
        return m;
    }

    /// <summary>
    /// Gives the 64 bytes of the 16 floats, which tells 0 from -0 where float equality does not.
    /// ToArray copies them because the span refers to the parameter, which is gone after the call.
    /// </summary>
    private static byte[] Bits(System.Numerics.Matrix4x4 m) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<System.Numerics.Matrix4x4>(ref m)).ToArray();
}
