using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// The authoring step behind <c>legwork pose</c>: records the pose a built or running scene holds, as a
/// node pose (<see cref="CollectionOfTransformLocalSettings"/>) or a joint pose
/// (<see cref="CollectionOfConfigurableJointSettings"/>), ready for <see cref="PoseAssetWriter"/>.
/// </summary>
public static class PoseRecorder
{
    /// <summary>The node and every active node under it, in hierarchy order.</summary>
    public static CollectionOfTransformLocalSettings RecordNodes(Node root, string poseName)
    {
        var entries = new List<TransformLocalSettings>();
        Collect(root, poseName, entries);
        return new CollectionOfTransformLocalSettings([.. entries]) { name = poseName };
    }

    private static void Collect(Node node, string poseName, List<TransformLocalSettings> into)
    {
        var s = new TransformLocalSettings();
        s.Initialize(node, poseName);
        into.Add(s);
        foreach (var child in node.Children)
            if (child.SceneObject.ActiveSelf) Collect(child, poseName, into);
    }

    /// <summary>Every enabled drive joint on the node and the active nodes under it, in hierarchy order.</summary>
    public static CollectionOfConfigurableJointSettings RecordJoints(Node root, string poseName)
    {
        var entries = new List<ConfigurableJointSettings>();
        foreach (var joint in root.SceneObject.GetComponentsInChildren<DriveJoint>())
        {
            if (!joint.Enabled) continue;
            var s = new ConfigurableJointSettings();
            s.Initialize(joint, poseName);
            entries.Add(s);
        }
        return new CollectionOfConfigurableJointSettings([.. entries]) { name = poseName };
    }

    /// <summary>The pose name to record under: the one given, else the node's recording controller's, else the file's.</summary>
    public static string PoseName(string? given, Node root, string outputPath)
    {
        if (!string.IsNullOrWhiteSpace(given)) return given;
        if (root.SceneObject.GetComponent<TransformPoseController>() is { reccordingPoseName.Length: > 0 } controller) return controller.reccordingPoseName;
        if (root.SceneObject.GetComponent<JointsController>() is { targetPoseName.Length: > 0 } joints) return joints.targetPoseName!;
        var file = Path.GetFileName(outputPath);
        return file.EndsWith(".asset.json", StringComparison.Ordinal) ? file[..^".asset.json".Length] : Path.GetFileNameWithoutExtension(file);
    }
}
