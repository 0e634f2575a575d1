/*
 * Checks node and joint poses along the whole path from recording to applying. The constructor
 * builds a small rig with a pose controller on its root, and a test either hands that controller
 * entries made by Entry or records a pose from live nodes. Recorded poses become text, go to disk
 * and come back through ReadBack, so the applied values come from the file and not from the
 * recorded object. Error cases capture the log before applying, because bad entries and missing
 * poses are reported there instead of thrown.
 */
using Legwork.Engine.Content;
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

/// <summary>Node poses applied by <see cref="TransformPoseController"/>, and poses recorded, written and read back.</summary>
public sealed class PoseTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly string folder = Directory.CreateTempSubdirectory("legwork-poses-").FullName;
    private readonly TransformPoseController controller;
    /// <summary>
    /// The active chain is Rig, Arm, Hand. The hidden node is also called Hand but sits under a
    /// switched-off object, so a lookup that ignored activity could pick the wrong one.
    /// </summary>
    private readonly Node root, arm, hand, hidden;

    public PoseTests()
    {
        root = h.Engine.CreateObject("Rig").Node;
        arm = h.Engine.CreateObject("Arm", root).Node;
        hand = h.Engine.CreateObject("Hand", arm).Node;
        var off = h.Engine.CreateObject("Off", root);
        hidden = h.Engine.CreateObject("Hand", off.Node).Node;
        off.SetActive(false);
        controller = root.SceneObject.AddComponent<TransformPoseController>();
    }

    /// <summary>
    /// The harness goes first, then the folder. The delete must be recursive because ReadBack
    /// leaves subfolders and files inside it.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds one entry whose turn is in radians about the Y axis and whose scale is the same on
    /// all three axes.
    /// </summary>
    private static TransformLocalSettings Entry(string name, Vec3 position, float turn = 0f, float scale = 1f) => new()
    {
        transformName = name, localPosition = position, localScale = new Vec3(scale), localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, turn),
    };

    [Fact]
    public void A_pose_sets_the_nodes_it_names_under_the_controller_and_leaves_the_rest()
    {
        // The starting position differs from zero and from the three entries, so the final value
        // shows which entry was written.
        hand.LocalPosition = new Vec3(9, 9, 9);
        controller.targetPose = new CollectionOfTransformLocalSettings([Entry("Hand", new Vec3(0, 1, 0), 0.5f, 2f), Entry("Hand", new Vec3(5, 5, 5)), Entry("hand", new Vec3(7, 7, 7))]);
        controller.ApplyTargetPose();
        Assert.Equal(new Vec3(0, 1, 0), hand.LocalPosition); // the first entry of a name wins; names match exactly
        Assert.Equal(new Vec3(2), hand.LocalScale);
        Assert.True(QuatMath.Angle(Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f), hand.LocalRotation) < 0.01f);
        Assert.Equal(Vec3.Zero, arm.LocalPosition);
        Assert.Equal(Vec3.Zero, hidden.LocalPosition); // under an inactive object
    }

    [Fact]
    public void An_empty_pose_is_valid_and_changes_nothing()
    {
        using var log = Log.Capture();
        // A non-zero start makes an accidental reset to the origin visible.
        arm.LocalPosition = new Vec3(1, 2, 3);
        controller.targetPose = new CollectionOfTransformLocalSettings();
        Assert.True(controller.targetPose.IsValid());
        controller.ApplyTargetPose();
        Assert.Equal(new Vec3(1, 2, 3), arm.LocalPosition);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_missing_or_broken_pose_is_logged_and_applies_nothing()
    {
        using var log = Log.Capture();
        controller.ApplyTargetPose();
        // The Arm entry is good and comes before the null one. Arm still stays at zero, so the
        // pose is checked as a whole before a node is moved.
        controller.targetPose = new CollectionOfTransformLocalSettings([Entry("Arm", new Vec3(1, 0, 0)), null!]);
        controller.ApplyTargetPose();
        Assert.Equal(["targetPose null", "targetPose invalid'"], log.Errors);
        Assert.Equal(Vec3.Zero, arm.LocalPosition);
    }

    [Fact]
    public void Entries_naming_no_node_here_or_holding_no_pose_are_logged_once_and_skipped()
    {
        using var log = Log.Capture();
        // One infinite coordinate is enough to have the entire entry skipped, which leaves Hand at
        // its starting position.
        var broken = Entry("Hand", new Vec3(float.PositiveInfinity, 0, 0));
        controller.targetPose = new CollectionOfTransformLocalSettings([Entry("Tail", Vec3.One), broken, Entry("Arm", new Vec3(0, 2, 0))]) { name = "Odd" };
        controller.ApplyTargetPose();
        // Applying twice is what tests the logging: the Tail message must still occur once, while
        // the valid Arm entry after the bad ones is applied.
        controller.ApplyTargetPose();
        Assert.Single(log.Errors, e => e.Contains("'Odd'") && e.Contains("'Tail'"));
        Assert.Equal(new Vec3(0, 2, 0), arm.LocalPosition);
        Assert.Equal(Vec3.Zero, hand.LocalPosition);
    }

    [Fact]
    public void A_node_pose_recorded_and_written_to_a_file_reads_back_and_poses_another_rig_the_same()
    {
        arm.LocalPosition = new Vec3(0.1f, 0.2f, 0.3f);
        arm.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(10, 20, 30));
        hand.LocalScale = new Vec3(1, 1.5f, 1);
        // One third has no short decimal form, so the exact comparison at the end fails if the
        // writer rounds.
        hand.LocalPosition = new Vec3(0, 0, 1f / 3f);
        var recorded = PoseRecorder.RecordNodes(root, "Reach");
        Assert.Equal(["Rig", "Arm", "Hand"], recorded.transformLocalSettings.Select(s => s.TransformName)); // not the inactive one
        // Entries run parent before child, so index 1 is Arm. The entry's own name joins the pose
        // name and the node name with an underscore.
        Assert.Equal("Reach_Arm", recorded.transformLocalSettings[1].name);

        var pose = ReadBack<CollectionOfTransformLocalSettings>("Reach", PoseAssetWriter.Write(recorded, "a test pose"));
        // Clearing the recorded values first means a match afterwards can only come from the pose
        // that was read back.
        arm.LocalPosition = Vec3.Zero;
        arm.LocalRotation = Quat.Identity;
        hand.LocalScale = Vec3.One;
        hand.LocalPosition = Vec3.Zero;
        controller.targetPose = pose;
        controller.ApplyTargetPose();
        Assert.Equal(new Vec3(0.1f, 0.2f, 0.3f), arm.LocalPosition);
        Assert.True(QuatMath.Angle(QuatMath.FromEulerDegrees(new Vec3(10, 20, 30)), arm.LocalRotation) < 1e-3f);
        Assert.Equal(new Vec3(1, 1.5f, 1), hand.LocalScale);
        Assert.Equal(1f / 3f, hand.LocalPosition.Z); // numbers are written exactly
    }

    [Fact]
    public void A_joint_pose_recorded_and_read_back_asks_the_joints_for_the_recorded_rotations()
    {
        var pelvis = h.Engine.CreateObject("Pelvis");
        pelvis.AddComponent<PhysicsBody>().bodyType = BodyType.Kinematic;
        var shinObj = h.Engine.CreateObject("Shin", pelvis.Node);
        shinObj.AddComponent<PhysicsBody>();
        var shin = shinObj.AddComponent<DriveJoint>();
        shin.connectedBody = pelvis.GetComponent<PhysicsBody>();
        var bend = QuatMath.FromEulerDegrees(new Vec3(65, -10, 0));
        shinObj.Node.LocalRotation = bend;
        var recorded = PoseRecorder.RecordJoints(pelvis.Node, "Kneel");

        var pose = ReadBack<CollectionOfConfigurableJointSettings>("Kneel", PoseAssetWriter.Write(recorded, "a test pose"));
        Assert.True(pose.TryGetJointSettings("Shin", out var entry));
        // The stored rotation is normalised before measuring, since the angle between quaternions
        // is only meaningful at unit length.
        Assert.True(QuatMath.Angle(bend, Quat.Normalize(entry!.TargetRotation)) < 1e-3f);
        // From a body at rest, the drive is asked to turn the shin by exactly the recorded rotation.
        entry.SetUpJoint(shin, Quat.Identity);
        // The joint's target is the inverse of the local rotation: a shin recorded at (65, -10, 0)
        // degrees gives the inverse of that bend, not the bend itself.
        Assert.True(QuatMath.Angle(Quat.Inverse(bend), Quat.Normalize(shin.targetRotation)) < 1e-3f);
    }

    [Fact]
    public void A_pose_holding_a_value_that_is_not_finite_is_refused_rather_than_written()
    {
        // Write produces the text and Save touches the disk, so a throw in Write means no file is
        // created for a NaN pose.
        var pose = new CollectionOfTransformLocalSettings([Entry("Arm", new Vec3(float.NaN, 0, 0))]);
        Assert.Throws<ArgumentException>(() => PoseAssetWriter.Write(pose, "broken"));
    }

    /// <summary>
    /// Saves the text under the temporary folder and loads it through a newly opened library. The
    /// folder starts empty, so Save has to create the assets/Poses directories. The lookup key is
    /// the path relative to the library root with forward slashes, whatever separator the platform
    /// uses on disk.
    /// </summary>
    private T ReadBack<T>(string name, string text) where T : DataAsset
    {
        var path = Path.Combine(folder, "assets", "Poses", name + ".asset.json");
        PoseAssetWriter.Save(path, text);
        var library = ContentLibrary.Open(folder, typeof(GameSetup).Assembly);
        return library.Assets.Get<T>($"assets/Poses/{name}.asset.json");
    }
}
