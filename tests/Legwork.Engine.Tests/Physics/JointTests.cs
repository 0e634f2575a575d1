/*
 * Exercises joints both in a whole ragdoll and singly. The ragdoll tests build one with
 * RagdollFixture and use WorstJointGap to measure how far any joint has been pulled apart, after a
 * fall and after being hidden, moved and shown again. The other two switch gravity off, so that
 * movement can come only from the joint or from a collision. They check that joined bodies ignore
 * each other and that a drive turns its body the right way.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

public sealed class JointTests
{
    [Fact]
    public void An_eleven_body_ragdoll_dropped_on_the_ground_stays_connected_for_500_steps()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Starts the ragdoll leaning by 0.4 rad, about 23°, so that it topples rather than landing
        // upright.
        var tilt = Quat.CreateFromAxisAngle(Vector3Axis(0.3f, 0, 1), 0.4f);
        var root = RagdollFixture.Build(f.Engine, new Vec3(0, 1, 0), tilt);
        var bodies = root.GetComponentsInChildren<PhysicsBody>();
        Assert.Equal(11, bodies.Length);
        // One joint fewer than bodies: each body but the root hangs from one other.
        Assert.Equal(10, root.GetComponentsInChildren<PhysicsJoint>().Length);

        var worst = 0f;
        for (var i = 0; i < 500; i++)
        {
            f.Steps();
            // Taken after every step, since a joint that opens on impact and closes again would
            // not show at the end.
            worst = MathF.Max(worst, RagdollFixture.WorstJointGap(root));
        }
        Assert.True(worst < 0.03f, $"a joint opened by {worst:0.000} m");
        foreach (var body in bodies)
        {
            var y = body.Position.Y;
            Assert.InRange(y, -0.05f, 1.2f); // fell and lies on the ground, nothing sank or flew off
        }
        Assert.True(root.Node.Position.Y < 0.5f, "the ragdoll fell over");
    }

    [Fact]
    public void A_hidden_ragdoll_does_not_simulate_and_shown_at_a_pose_starts_from_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var root = RagdollFixture.Build(f.Engine, new Vec3(0, 0, 0), Quat.Identity);
        root.SetActive(false);
        f.Steps(50);
        // Build was given the origin and the root sits 1 m above it. After 50 steps it has not
        // fallen at all, hence the exact comparison.
        Assert.Equal(new Vec3(0, 1, 0), root.Node.Position);

        // Pose it elsewhere, as the switch copies the animated pose, then show it.
        root.Node.Position = new Vec3(3, 2, 0);
        var shin = root.Node.Find("ThighL/ShinL")!;
        // Read after the root was moved, so it holds the shin's place in the new pose. One step
        // after showing, the shin must still be there and not where its body was before hiding.
        var shinBefore = shin.Position;
        root.SetActive(true);
        f.Steps();
        Assert.True(Vec3.Distance(shinBefore, shin.Position) < 0.02f);
        Assert.True(RagdollFixture.WorstJointGap(root) < 0.01f);
        f.Steps(200);
        Assert.True(root.Node.Position.Y < 1.2f);
        Assert.True(RagdollFixture.WorstJointGap(root) < 0.03f);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_with_each_other()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vec3.Zero;
        // Two overlapping boxes joined at a shared point: without the exclusion they would fly apart.
        var a = f.Box("A", new Vec3(0, 5, 0), Vec3.One, BodyType.Dynamic);
        var b = f.Box("B", new Vec3(0.5f, 5, 0), Vec3.One, BodyType.Dynamic);
        var joint = b.AddComponent<BallSocketJoint>();
        joint.connectedBody = a.GetComponent<PhysicsBody>();
        // These limits leave swing and twist fully open, so the joint's limits cannot push the
        // boxes.
        joint.swingLimit = 180f;
        joint.lowTwistLimit = -180f;
        joint.highTwistLimit = 180f;
        var log = a.AddComponent<ContactRecorder>();
        f.Steps(30);
        Assert.Empty(log.begins);
        Assert.True(a.GetComponent<PhysicsBody>()!.Velocity.Length() < 1e-4f);
        // The boxes are 1 m wide and 0.5 m apart, so they overlap by half; any collision response
        // would widen this distance.
        Assert.Equal(0.5f, b.Node.Position.X - a.Node.Position.X, 4);
    }

    [Fact]
    public void A_drive_joint_turns_its_body_to_the_target_given_in_its_axis_frame()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vec3.Zero;
        var arm = f.Box("Arm", new Vec3(0, 5, 0), new Vec3(0.2f, 1, 0.2f), BodyType.Dynamic);
        var drive = arm.AddComponent<DriveJoint>();
        // Axis frame: x = local z, y = local y, so the frame's z is local −x.
        drive.axis = Vec3.UnitZ;
        drive.secondaryAxis = Vec3.UnitY;
        // No target has been set yet, so choosing another axis frame must not by itself turn the
        // arm.
        f.Steps(5);
        Assert.True(QuatMath.Angle(Quat.Identity, arm.Node.Rotation) < 0.5f);

        // A target of +60° about the frame's x (local z) asks the body for −60° about local z.
        drive.targetRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 3);
        f.Steps(150);
        // The body turns by the inverse of the target: +60° asked about the frame's x, which is
        // local z, ends as -60° about z.
        var expected = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 3);
        Assert.True(QuatMath.Angle(expected, arm.Node.Rotation) < 2f, $"rotation {arm.Node.EulerAngles}");
        Assert.True(Vec3.Distance(new Vec3(0, 5, 0), arm.Node.Position) < 0.01f);
    }

    /// <summary>
    /// Normalized because a rotation built from an axis and an angle needs an axis of unit length.
    /// </summary>
    private static Vec3 Vector3Axis(float x, float y, float z) => Vec3.Normalize(new Vec3(x, y, z));
}
