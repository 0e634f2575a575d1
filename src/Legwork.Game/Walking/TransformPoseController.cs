using Legwork.Engine.Content;

namespace Legwork.Game.Walking;

/// <summary>
/// Applies a recorded node pose to this node and every active node under it that the pose names (a name
/// shared by several nodes poses them all). <c>legwork pose record</c> records such poses, under
/// <see cref="reccordingPoseName"/>.
/// </summary>
public sealed class TransformPoseController : Component, IContentChecked
{
    public CollectionOfTransformLocalSettings? targetPose;
    public string reccordingPoseName = "";

    private RigStats? stats;
    // Poses already looked over for bad entries; made up front so a first pose costs no garbage mid-level.
    private readonly List<CollectionOfTransformLocalSettings> looked = new(4);

    public void ApplyTargetPose()
    {
        if (targetPose == null)
        {
            Log.Error("targetPose null");
            return;
        }
        if (!targetPose.IsValid())
        {
            Log.Error("targetPose invalid'");
            return;
        }
        ApplyBelow(Node, targetPose);
        ReportUnusable(targetPose);
        (stats ??= RigStats.For(Engine)).PosesApplied++;
    }

    private static void ApplyBelow(Node node, CollectionOfTransformLocalSettings pose)
    {
        pose.TryToApplySettings(node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) ApplyBelow(children[i], pose);
    }

    /// <summary>Once per pose: entries that name no node here, or hold values that are not a pose, are skipped.</summary>
    private void ReportUnusable(CollectionOfTransformLocalSettings pose)
    {
        if (looked.Contains(pose)) return;
        looked.Add(pose);
        foreach (var s in pose.transformLocalSettings)
        {
            string? problem = null;
            if (string.IsNullOrEmpty(s.transformName)) problem = "an entry naming no node";
            else if (!s.IsUsable) problem = $"node '{s.transformName}' with values that are not finite";
            else if (!Names(Node, s.transformName)) problem = $"node '{s.transformName}', which is not under '{Node.Name}'";
            if (problem == null) continue;
            Log.Error($"TransformPoseController on '{Node.Path}': pose '{pose.name}' has {problem}; that entry is skipped");
            return;
        }
    }

    private static bool Names(Node node, string name)
    {
        if (node.Name == name) return true;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && Names(children[i], name)) return true;
        return false;
    }

    public void CheckContent(ContentCheck check)
    {
        if (targetPose == null) return; // a recording controller may have no pose to apply yet
        var names = new HashSet<string>();
        Collect(Node, names);
        foreach (var s in targetPose.transformLocalSettings)
            if (s is { transformName: { Length: > 0 } node } && !names.Contains(node))
                check.ErrorIn(s, "transformName", $"pose '{targetPose.name}' names node '{node}', which is not under '{Node.Name}'{NameSuggestion.Hint(node, names)}");
    }

    private static void Collect(Node node, HashSet<string> names)
    {
        names.Add(node.Name);
        foreach (var child in node.Children) Collect(child, names);
    }
}
