/*
 * Checks how named poses become drive targets for the joints of a small body. The constructor
 * builds a chain of bodies under a controller; a pose pairs joint names with wished rotations, and
 * the controller turns the chosen pose into the targetRotation of the joints it names. The first
 * tick starts the controller, which records the idle pose at index 0 and so moves poses added
 * earlier up by one. The tests therefore add their poses, tick, and then ask for index 1 or
 * higher, ticking further where physics has to turn the limbs.
 */
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public sealed class JointsControllerTests : IDisposable
{
    // Body (the controller) › Pelvis (kinematic) › Thigh › Shin, and two hands both named "Hand".
    private readonly EngineHarness h = new();
    private readonly JointsController controller;
    private readonly DriveJoint thigh, shin, leftHand, rightHand;

    public JointsControllerTests()
    {
        // Without gravity the limbs are moved by their joint drives alone, so the angle reached
        // can be compared with the pose.
        h.Engine.Physics.Gravity = Vec3.Zero;
        var body = h.Engine.CreateObject("Body");
        var pelvis = Piece("Pelvis", body.Node, new Vec3(0, 1, 0), null);
        pelvis.bodyType = BodyType.Kinematic;
        thigh = Piece("Thigh", pelvis.Node, new Vec3(0, -0.5f, 0), pelvis).GetComponent<DriveJoint>()!;
        shin = Piece("Shin", thigh.Node, new Vec3(0, -0.5f, 0), thigh.Body).GetComponent<DriveJoint>()!;
        leftHand = Piece("Hand", pelvis.Node, new Vec3(-0.5f, 0, 0), pelvis).GetComponent<DriveJoint>()!;
        rightHand = Piece("Hand", pelvis.Node, new Vec3(0.5f, 0, 0), pelvis).GetComponent<DriveJoint>()!;
        controller = body.AddComponent<JointsController>();
    }

    /// <summary>
    /// The joint is added only when there is a body to hang from, so the pelvis, built with null,
    /// is the root and does not appear among the controller's joints.
    /// </summary>
    private PhysicsBody Piece(string name, Node parent, Vec3 local, PhysicsBody? connected)
    {
        var obj = h.Engine.CreateObject(name, parent);
        obj.Node.LocalPosition = local;
        obj.AddComponent<SphereCollider>().radius = 0.1f;
        var body = obj.AddComponent<PhysicsBody>();
        if (connected != null)
        {
            var joint = obj.AddComponent<DriveJoint>();
            joint.connectedBody = connected;
            joint.maximumTorque = 500f;
            joint.driveBias = 0.6f;
        }
        return body;
    }

    public void Dispose() => h.Dispose();

    private static CollectionOfConfigurableJointSettings Pose(string name, params (string joint, Quat rotation)[] entries)
        => new(entries.Select(e => new ConfigurableJointSettings { jointName = e.joint, targetRotation = e.rotation }).ToArray()) { name = name };

    private static Quat Bend(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Both are normalized first because recorded rotations have w scaled to 1 and so are not of
    /// unit length.
    /// </summary>
    private static float Off(Quat a, Quat b) => QuatMath.Angle(Quat.Normalize(a), Quat.Normalize(b));

    [Fact]
    public void Start_records_the_idle_pose_once_in_front_of_the_designers_poses()
    {
        var designed = Pose("Kneel", ("Shin", Bend(90)));
        controller.jointCollectionsSettings.Add(designed);
        h.Tick();
        Assert.Equal(2, controller.jointCollectionsSettings.Count);
        var idle = controller.jointCollectionsSettings[0];
        Assert.Equal("Idle", idle.name);
        Assert.Same(designed, controller.jointCollectionsSettings[1]);
        Assert.Equal(["Thigh", "Shin", "Hand", "Hand"], controller.Joints.Select(j => j.SceneObject.Name));
        Assert.Equal(["Idle_Thigh", "Idle_Shin", "Idle_Hand", "Idle_Hand"], idle.joints.Select(s => s.name));
        Assert.All(idle.joints, s => Assert.Equal(1f, s.TargetRotation.W)); // stored with w scaled to 1

        // Switching the controller off and on must not record a second idle pose, which would
        // shift the designers' indices once more.
        controller.SceneObject.SetActive(false);
        controller.SceneObject.SetActive(true);
        h.Tick();
        Assert.Equal(2, controller.jointCollectionsSettings.Count);
    }

    [Fact]
    public void Cycling_visits_every_pose_and_asking_for_the_current_one_does_nothing()
    {
        controller.jointCollectionsSettings.Add(Pose("A", ("Shin", Bend(30))));
        controller.jointCollectionsSettings.Add(Pose("B", ("Shin", Bend(60))));
        h.Tick();
        var stats = RigStats.For(h.Engine);
        var applied = stats.PosesApplied;

        // With three poses the valid indices are 0 to 2; these calls ask for the current one, one
        // past the end and one below zero, and none may count as applied.
        controller.SetUpJointCollectionSettings(0); // the current index right after start
        controller.SetUpJointCollectionSettings(3);
        controller.SetUpJointCollectionSettings(-1);
        Assert.Equal(applied, stats.PosesApplied);
        Assert.Equal(0, controller.CurrentJointCollectionSettingsIndex);

        var visited = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            controller.SetupNextCollectionSettings();
            visited.Add(controller.CurrentJointCollectionSettingsIndex);
        }
        Assert.Equal([1, 2, 0, 1], visited);
        controller.SetUpJointCollectionSettings(2);
        Assert.Equal(2, controller.CurrentJointCollectionSettingsIndex);
        controller.SetUpCurrentJointCollection();
        // Four cycling steps, the jump from 1 to 2, and the explicit re-apply, which counts
        // although the index stays the same: 4 + 1 + 1 = 6.
        Assert.Equal(applied + 6, stats.PosesApplied);
    }

    [Fact]
    public void A_pose_asked_for_before_start_moves_nothing_and_says_why_once()
    {
        using var log = Log.Capture();
        controller.jointCollectionsSettings.Add(Pose("A", ("Shin", Bend(30))));
        controller.jointCollectionsSettings.Add(Pose("B", ("Shin", Bend(60))));
        // Both calls are refused for the same reason, so a single error stands for the two.
        controller.SetUpJointCollectionSettings(1);
        controller.SetupNextCollectionSettings();
        Assert.Single(log.Errors, e => e.Contains("before the body started"));
        Assert.True(Off(Quat.Identity, shin.targetRotation) < 0.01f);
        h.Tick();
        Assert.Equal(0, controller.CurrentJointCollectionSettingsIndex); // start begins at the idle pose
        Assert.Equal(3, controller.jointCollectionsSettings.Count);
    }

    [Fact]
    public void The_idle_pose_on_an_untouched_body_asks_every_joint_to_hold_still()
    {
        controller.jointCollectionsSettings.Add(Pose("A", ("Shin", Bend(45))));
        h.Tick();
        // Going to index 1 first matters, as a request for 0 while it is current does nothing. The
        // idle wish equals the rest rotation, and T⁻¹·S with T = S is the identity.
        controller.SetUpJointCollectionSettings(1);
        controller.SetUpJointCollectionSettings(0);
        foreach (var joint in controller.Joints) Assert.True(Off(Quat.Identity, joint.targetRotation) < 0.01f, joint.SceneObject.Name);
    }

    [Fact]
    public void An_entry_applies_to_every_joint_of_its_name_and_only_the_first_entry_of_a_name_counts()
    {
        // Both entries carry the same name: the 40° one comes first and sets both hands, giving a
        // target of −40° about X, while the −70° one is ignored.
        controller.jointCollectionsSettings.Add(Pose("Wave", ("Hand", Bend(40)), ("Hand", Bend(-70))));
        h.Tick();
        controller.SetUpJointCollectionSettings(1);
        // With the default axes the drive target of a wish T from rest S is T⁻¹·S; the hands rest at identity.
        Assert.True(Off(Quat.Inverse(Bend(40)), leftHand.targetRotation) < 0.01f);
        Assert.True(Off(Quat.Inverse(Bend(40)), rightHand.targetRotation) < 0.01f);
        Assert.True(Off(Quat.Identity, thigh.targetRotation) < 0.01f, "a joint the pose does not name keeps its target");
    }

    [Fact]
    public void The_body_turns_to_the_pose_and_the_same_pose_asks_the_same_however_the_body_is_bent()
    {
        controller.jointCollectionsSettings.Add(Pose("Kneel", ("Shin", Bend(70))));
        h.Tick();
        controller.SetUpJointCollectionSettings(1);
        var asked = shin.targetRotation;
        h.Tick(90);
        // The drive target is the inverse of the wish, yet the shin itself must settle at the
        // wished +70°, within 2° after 90 ticks.
        Assert.True(Off(Bend(70), shin.LocalRotation) < 2f, $"shin at {QuatMath.ToEulerDegrees(shin.LocalRotation)}");

        // Bent elsewhere and asked again: the drive target does not depend on where the body is now.
        controller.SetUpJointCollectionSettings(0);
        h.Tick(90);
        controller.SetUpJointCollectionSettings(1);
        Assert.True(Off(asked, shin.targetRotation) < 0.01f);
    }

    [Fact]
    public void A_pose_naming_a_joint_the_body_lacks_is_logged_once_and_the_rest_of_it_applied()
    {
        using var log = Log.Capture();
        controller.jointCollectionsSettings.Add(Pose("Odd", ("Tail", Bend(10)), ("Shin", Bend(20))));
        // The NaN component makes this entry no rotation, so the thigh must keep a valid target
        // when the pose is applied.
        controller.jointCollectionsSettings.Add(Pose("Broken", ("Thigh", new Quat(float.NaN, 0, 0, 1))));
        h.Tick();
        // Odd is applied twice with the idle pose between, so the missing Tail is met twice but
        // logged once, and the Shin entry after it still takes effect.
        controller.SetUpJointCollectionSettings(1);
        controller.SetUpJointCollectionSettings(0);
        controller.SetUpJointCollectionSettings(1);
        Assert.Single(log.Errors, e => e.Contains("'Odd'") && e.Contains("'Tail'"));
        Assert.True(Off(Quat.Inverse(Bend(20)), shin.targetRotation) < 0.01f);

        controller.SetUpJointCollectionSettings(2);
        Assert.Single(log.Errors, e => e.Contains("'Broken'") && e.Contains("'Thigh'"));
        Assert.True(PoseMath.IsRotation(thigh.targetRotation), "a rotation that is not one is never handed to the joint");
    }

    [Fact]
    public void Recording_a_joint_stores_its_rotation_from_the_body_it_hangs_from_with_w_scaled_to_one()
    {
        h.Tick();
        shin.Node.LocalRotation = Bend(50);
        var s = new ConfigurableJointSettings();
        // A 50° bend is about x = 0.423, w = 0.906; divided by w it is stored as x = 0.466, w = 1,
        // which is the same rotation once normalized.
        s.Initialize(shin, "Kneel");
        Assert.Equal("Kneel_Shin", s.name);
        Assert.Equal("Shin", s.JointName);
        Assert.Equal(1f, s.TargetRotation.W);
        Assert.True(Off(Bend(50), s.TargetRotation) < 0.01f);

        // A half turn has w = 0 and is kept as it is.
        shin.Node.LocalRotation = Bend(180);
        // Dividing by a w this close to 0 would give huge or undefined components, hence the
        // exception for half turns.
        s.Initialize(shin, "Flip");
        Assert.True(PoseMath.IsRotation(s.TargetRotation) && Off(Bend(180), s.TargetRotation) < 0.01f);
    }
}
