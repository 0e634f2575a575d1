/*
 * Checks the helpers on Node trees: lookups by path, tag and component, active state, listing by
 * depth and reparenting. Each test builds a small tree through Make, in a harness that lives for
 * that test only, and compares the nodes found by identity. Siblings stand in the order they are
 * created, and many expected results depend on it, so reordering the Make calls can change what a
 * test proves.
 */
using Legwork.Engine;
using Legwork.Game.Util;

namespace Legwork.Game.Tests.Util;

public class TransformExtensionMethodsTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Without a parent the node is created at the top level. With one it becomes the last child so
    /// far.
    /// </summary>
    private Node Make(string name, Node? parent = null) => h.Engine.CreateObject(name, parent).Node;

    /// <summary>
    /// Component types private to this class, so a search can find only what a test added.
    /// OtherMarker stands for a component that must not match.
    /// </summary>
    private sealed class Marker : Component { }
    private sealed class OtherMarker : Component { }

    /// <summary>
    /// Root has two children named A, each with a B, and the B under the later one is wanted. Other
    /// has no A, so that step is skipped and B is looked up from Other itself. When neither step
    /// matches, the result is false and the out value null.
    /// </summary>
    [Fact]
    public void DeepFindChild_walks_under_the_last_match_and_skips_missing_steps()
    {
        var root = Make("Root");
        var firstA = Make("A", root);
        Make("B", firstA);
        var secondA = Make("A", root);
        var wanted = Make("B", secondA);

        Assert.True(root.DeepFindChild("A/B", out var found));
        Assert.Same(wanted, found);

        var other = Make("Other");
        var directB = Make("B", other);
        Assert.True(other.DeepFindChild("A/B", out found));
        Assert.Same(directB, found);

        Assert.False(other.DeepFindChild("A/C", out found));
        Assert.Null(found);
        Assert.False(root.DeepFindChild("b", out _)); // names compare case-sensitively
    }

    /// <summary>
    /// The path must name each level: "Leaf" alone fails because the lookup doesn't search deeper
    /// by itself. A node that exists without the component, such as Mid, gives false and null.
    /// </summary>
    [Fact]
    public void FindChild_uses_the_path_lookup_and_FindChildComponent_needs_the_component()
    {
        var root = Make("Root");
        var mid = Make("Mid", root);
        var leaf = Make("Leaf", mid);
        var marker = leaf.SceneObject.AddComponent<Marker>();

        Assert.True(root.FindChild("Mid/Leaf", out var child));
        Assert.Same(leaf, child);
        Assert.False(root.FindChild("Leaf", out child));
        Assert.Null(child);

        Assert.True(root.FindChildComponent<Marker>("Mid/Leaf", out var component));
        Assert.Same(marker, component);
        Assert.False(root.FindChildComponent<Marker>("Mid", out component));
        Assert.Null(component);
        Assert.False(root.FindChildComponent<Marker>("Nothing", out _));
    }

    /// <summary>
    /// The matches are created in the opposite order to the array, so the result shows that input
    /// order counts. B has no X and adds nothing, not even a null.
    /// </summary>
    [Fact]
    public void FindChildren_keeps_the_order_of_the_nodes_that_had_a_match()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        var inC = Make("X", c);
        var inA = Make("X", a);
        Make("Y", b);

        Assert.Equal([inA, inC], new[] { a, b, c }.FindChildren("X"));
    }

    /// <summary>
    /// Deep comes before Second in a depth-first walk, yet Second wins as a direct child. Clearing
    /// the tags one by one then uncovers Deep, and finally null, although Root still carries the
    /// tag.
    /// </summary>
    [Fact]
    public void DeepFindChildWithTag_prefers_direct_children_and_never_tests_the_node_itself()
    {
        var root = Make("Root");
        root.SceneObject.Tag = "T";
        var first = Make("First", root);
        var deep = Make("Deep", first);
        deep.SceneObject.Tag = "T";
        var second = Make("Second", root);
        second.SceneObject.Tag = "T";

        Assert.Same(second, root.DeepFindChildWithTag("T"));
        second.SceneObject.Tag = "Untagged";
        Assert.Same(deep, root.DeepFindChildWithTag("T"));
        deep.SceneObject.Tag = "Untagged";
        Assert.Null(root.DeepFindChildWithTag("T"));
    }

    /// <summary>
    /// Root has two markers and contributes only the first. C0 has none of the wanted type but is
    /// still walked through to reach G0, and C1 is found although it is inactive.
    /// </summary>
    [Fact]
    public void GetAllComponentsFromChildren_walks_pre_order_taking_the_first_of_each_node()
    {
        var root = Make("Root");
        var c0 = Make("C0", root);
        var g0 = Make("G0", c0);
        var c1 = Make("C1", root);
        var r = root.SceneObject.AddComponent<Marker>();
        root.SceneObject.AddComponent<Marker>();
        var g = g0.SceneObject.AddComponent<Marker>();
        var c = c1.SceneObject.AddComponent<Marker>();
        c0.SceneObject.AddComponent<OtherMarker>();
        c1.SceneObject.SetActive(false);

        Assert.Equal([r, g, c], root.GetAllComponentsFromChildren<Marker>());
    }

    /// <summary>
    /// The name starts with the root itself and uses backslashes, unlike the forward slashes in
    /// lookup paths.
    /// </summary>
    [Fact]
    public void FullName_joins_names_from_the_root_with_backslashes()
    {
        var root = Make("Root");
        var leaf = Make("Leaf", Make("Mid", root));
        Assert.Equal(@"Root\Mid\Leaf", leaf.FullName());
        Assert.Equal("Root", root.FullName());
    }

    /// <summary>
    /// Counted from the end, so true, false, true, false gives 2. With no active child, or no
    /// children, the index is -1 and the node null.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, true, false }, 2)]
    [InlineData(new[] { false, false }, -1)]
    [InlineData(new bool[0], -1)]
    [InlineData(new[] { false, true }, 1)]
    public void Last_active_child_is_the_highest_index_with_its_own_flag_set(bool[] flags, int expected)
    {
        var parent = Make("P");
        var children = flags.Select((f, i) =>
        {
            var c = Make("C" + i, parent);
            c.SceneObject.SetActive(f);
            return c;
        }).ToArray();
        // The parent's own state does not matter: the children's own flags do.
        parent.SceneObject.SetActive(false);

        Assert.Equal(expected, parent.GetLastActiveChildIndex());
        Assert.Same(expected < 0 ? null : children[expected], parent.GetLastActiveChild());
    }

    /// <summary>
    /// Root holds C0 and C1; C0 holds G0 and G1, C1 holds G2. A depth-first walk would give G0
    /// before C1, so the two orders can be told apart.
    /// </summary>
    private (Node root, Node c0, Node c1, Node g0, Node g1, Node g2) Tree()
    {
        var root = Make("Root");
        var c0 = Make("C0", root);
        var c1 = Make("C1", root);
        var g0 = Make("G0", c0);
        var g1 = Make("G1", c0);
        var g2 = Make("G2", c1);
        return (root, c0, c1, g0, g1, g2);
    }

    /// <summary>
    /// The inverse turns the complete list around, siblings included, so children come before their
    /// parents and the root comes last.
    /// </summary>
    [Fact]
    public void Depth_listing_goes_level_by_level_and_reverses_whole()
    {
        var (root, c0, c1, g0, g1, g2) = Tree();
        Assert.Equal([root, c0, c1, g0, g1, g2], root.GetChildrenTransformOrderByDepth());
        Assert.Equal([g2, g1, g0, c1, c0, root], root.GetChildrenTransformOrderByDepth(inverse: true));
    }

    [Fact]
    public void Depth_listing_orders_cousins_by_their_parents_sibling_index()
    {
        // At depth 3 the leaf under Q0 (sibling index 0) comes before the leaf under P1 (index 1),
        // although the walk meets P1's leaf first.
        var root = Make("Root");
        var x0 = Make("X0", root);
        var x1 = Make("X1", root);
        var p0 = Make("P0", x0);
        var p1 = Make("P1", x0);
        // Q0 is the third node of its level but has sibling index 0, because the index counts
        // within X1. That puts its leaf ahead of P1's.
        var q0 = Make("Q0", x1);
        var l1 = Make("L1", p1);
        var l2 = Make("L2", q0);

        Assert.Equal([root, x0, x1, p0, p1, q0, l2, l1], root.GetChildrenTransformOrderByDepth());
    }

    /// <summary>
    /// C0 is rejected but its children G0 and G1 are still listed. The condition also applies to
    /// the starting node, unless selfInclude is true, which lists Root although the condition
    /// rejects it.
    /// </summary>
    [Fact]
    public void Depth_listing_condition_drops_nodes_but_still_visits_below_them()
    {
        var (root, c0, c1, g0, g1, g2) = Tree();
        Func<Node, bool> notC0OrRoot = n => n != c0 && n != root;
        Assert.Equal([c1, g0, g1, g2], root.GetChildrenTransformOrderByDepth(notC0OrRoot));
        Assert.Equal([root, c1, g0, g1, g2], root.GetChildrenTransformOrderByDepth(notC0OrRoot, selfInclude: true));
    }

    /// <summary>
    /// ActiveInHierarchy needs the node and all its ancestors switched on, so the whole chain has
    /// to be activated. The sibling stays off, which shows that the call doesn't spread downwards
    /// from an ancestor.
    /// </summary>
    [Fact]
    public void ForceActivate_activates_the_node_and_its_ancestors_only()
    {
        var root = Make("Root");
        var mid = Make("Mid", root);
        var leaf = Make("Leaf", mid);
        var sibling = Make("Sibling", mid);
        foreach (var n in new[] { root, mid, leaf, sibling }) n.SceneObject.SetActive(false);

        leaf.ForceActivate();

        Assert.True(leaf.SceneObject.ActiveInHierarchy);
        Assert.True(root.SceneObject.ActiveSelf && mid.SceneObject.ActiveSelf);
        Assert.False(sibling.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The arguments are rotation, position, scale, in that order, and are taken as local values.
    /// The parent is moved and scaled by 2, so treating (1, 2, 3) as a world position would give a
    /// different LocalPosition.
    /// </summary>
    [Fact]
    public void SetParent_sets_parent_and_local_pose()
    {
        var parent = Make("Parent");
        parent.Position = new Vec3(10, 0, 0);
        parent.LocalScale = new Vec3(2);
        var node = Make("Node");
        var rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f);

        node.SetParent(parent, rotation, new Vec3(1, 2, 3), new Vec3(0.5f));

        Assert.Same(parent, node.Parent);
        Assert.Equal(new Vec3(1, 2, 3), node.LocalPosition);
        Assert.Equal(new Vec3(0.5f), node.LocalScale);
        // A dot product close to 1 means the same rotation within float rounding, where exact
        // equality could fail.
        Assert.True(Quat.Dot(rotation, node.LocalRotation) > 0.99999f);

        // A null parent detaches the node, so its local and world positions are the same again.
        node.SetParent(null, Quat.Identity, Vec3.Zero, Vec3.One);
        Assert.Null(node.Parent);
        Assert.Equal(Vec3.Zero, node.Position);
    }
}
