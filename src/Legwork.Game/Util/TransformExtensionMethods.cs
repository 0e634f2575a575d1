namespace Legwork.Game.Util;

/// <summary>
/// Node searches and listings, activation helpers and timed scale animations. The animations run as
/// engine-owned routines, not on the animated object, so deactivating that object does not stop them.
/// </summary>
public static partial class TransformExtensionMethods
{
    public const char FindChildSplitChar = '/';
    public const string DESTROYING = "Destroying";

    // ---- searching and listing ----

    /// <summary>The node's own lookup by name or '/'-path.</summary>
    public static bool FindChild(this Node transform, string name, out Node? child)
    {
        child = transform.Find(name);
        return child != null;
    }

    public static bool FindChildComponent<T>(this Node transform, string name, out T? component) where T : class
    {
        component = FindChild(transform, name, out var child) ? child!.SceneObject.GetComponent<T>() : null;
        return component != null;
    }

    public static Node[] FindChildren(this Node[] transforms, string name)
    {
        var found = new List<Node>(transforms.Length);
        foreach (var t in transforms)
            if (FindChild(t, name, out var child)) found.Add(child!);
        return found.ToArray();
    }

    /// <summary>
    /// Walks a '/'-path step by step. An earlier step that matches several children continues under
    /// the last of them; a step that matches none is skipped and the walk goes on from the same node.
    /// </summary>
    public static bool DeepFindChild(this Node transform, string name, out Node? child)
    {
        child = null;
        var steps = name.Split(FindChildSplitChar);
        var current = transform;
        for (var i = 0; i < steps.Length; i++)
        {
            var last = i == steps.Length - 1;
            Node? match = null;
            foreach (var c in current.Children)
            {
                if (c.Name != steps[i]) continue;
                if (last)
                {
                    child = c;
                    return true;
                }
                match = c;
            }
            if (match != null) current = match;
        }
        return false;
    }

    /// <summary>Direct children first, then each child's subtree in child order; the node itself is never tested.</summary>
    public static Node? DeepFindChildWithTag(this Node transform, string tag)
    {
        foreach (var c in transform.Children)
            if (c.SceneObject.CompareTag(tag)) return c;
        foreach (var c in transform.Children)
        {
            var found = DeepFindChildWithTag(c, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Pre-order over the subtree, the first component of the kind from each node.</summary>
    public static List<T> GetAllComponentsFromChildren<T>(this Node transform) where T : class
    {
        var results = new List<T>();
        CollectFirstComponents(transform, results);
        return results;
    }

    private static void CollectFirstComponents<T>(Node node, List<T> results) where T : class
    {
        var c = node.SceneObject.GetComponent<T>();
        if (c != null) results.Add(c);
        foreach (var child in node.Children) CollectFirstComponents(child, results);
    }

    public static int GetLastActiveChildIndex(this Node transform)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
            if (transform.GetChild(i).SceneObject.ActiveSelf) return i;
        return -1;
    }

    public static Node? GetLastActiveChild(this Node transform)
    {
        var i = GetLastActiveChildIndex(transform);
        return i < 0 ? null : transform.GetChild(i);
    }

    /// <summary>
    /// The subtree ordered by depth; within a depth by sibling index under one parent, else by the
    /// parents' sibling indexes. A node failing the condition is left out but its descendants are not.
    /// </summary>
    public static List<Node> GetChildrenTransformOrderByDepth(this Node transform, Func<Node, bool>? conditionToIncludeChild = null,
        bool selfInclude = false, bool inverse = false)
    {
        var pairs = GetChildrenDepthTransforms(transform, 0, conditionToIncludeChild, selfInclude);

        // Nodes under different parents that share a sibling index have no defined order; ranking the
        // parents by first appearance keeps the sort a total order, so the result is repeatable.
        var parentRank = new Dictionary<Node, int>();
        var keyed = new (int depth, int parentSibling, int parentRank, int sibling, Node node)[pairs.Count];
        for (var i = 0; i < pairs.Count; i++)
        {
            var node = pairs[i].transform;
            var parent = node.Parent;
            var rank = -1;
            if (parent != null && !parentRank.TryGetValue(parent, out rank))
            {
                rank = parentRank.Count;
                parentRank.Add(parent, rank);
            }
            keyed[i] = (pairs[i].depth, parent?.SiblingIndex ?? -1, rank, node.SiblingIndex, node);
        }
        // Same parent means same parent keys, so this lexicographic order is the sibling order there.
        Array.Sort(keyed, static (a, b) =>
        {
            var c = a.depth.CompareTo(b.depth);
            if (c == 0) c = a.parentSibling.CompareTo(b.parentSibling);
            if (c == 0) c = a.parentRank.CompareTo(b.parentRank);
            return c != 0 ? c : a.sibling.CompareTo(b.sibling);
        });

        var result = new List<Node>(keyed.Length);
        foreach (var k in keyed) result.Add(k.node);
        if (inverse) result.Reverse();
        return result;
    }

    private static List<DepthTransform> GetChildrenDepthTransforms(Node transform, int depth, Func<Node, bool>? conditionToIncludeTransform,
        bool selfInclude)
    {
        var list = new List<DepthTransform>();
        Collect(transform, depth, conditionToIncludeTransform, selfInclude, list);
        return list;
    }

    private static void Collect(Node node, int depth, Func<Node, bool>? condition, bool selfInclude, List<DepthTransform> list)
    {
        if (condition == null || selfInclude || condition(node)) list.Add(new DepthTransform(depth, node));
        foreach (var child in node.Children) Collect(child, depth + 1, condition, false, list);
    }

    /// <summary>The names from the root down, joined by backslashes.</summary>
    public static string FullName(this Node transform)
    {
        var names = new Stack<string>();
        for (var n = transform; n != null; n = n.Parent) names.Push(n.Name);
        return string.Join('\\', names);
    }

    // ---- changing nodes ----

    /// <summary>Sets the active flag of the node's object and then of every ancestor, so the node ends active in the hierarchy.</summary>
    public static void ForceActivate(this Node transform)
    {
        for (var n = transform; n != null; n = n.Parent) n.SceneObject.SetActive(true);
    }

    public static void SetParent(this Node transform, Node? parent, Quat localRotation, Vec3 localPosition, Vec3 localScale)
    {
        transform.SetParent(parent, keepWorldPose: false);
        transform.LocalRotation = localRotation;
        transform.LocalPosition = localPosition;
        transform.LocalScale = localScale;
    }
}
