/*
 * Sets up small physics scenes and checks how dynamic and kinematic bodies move after a known
 * number of fixed steps. Each test owns a PhysicsFixture and advances time only through its Steps
 * method, so the expected numbers follow from the step length of 0.02 s. A move or force asked for
 * on a body acts in the next step, so a test must step before it reads the outcome. Results are
 * read from the body, from its node and from rays, which show whether the collider went along.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void A_force_above_the_centre_pushes_and_spins_the_body_over_exactly_the_next_step()
    {
        using var f = new PhysicsFixture();
        // With no gravity, the pushed force is all that changes the velocity.
        f.Physics.Gravity = Vec3.Zero;
        var box = f.Box("Crate", new Vec3(0, 5, 0), new Vec3(1, 1, 1), BodyType.Dynamic, mass: 2f);
        var body = box.GetComponent<PhysicsBody>()!;
        f.Steps();

        // 10 N along +x, 0.5 m above the centre, for one 0.02 s step on 2 kg: dv = 10 * 0.02 / 2.
        body.AddForceAtPosition(new Vec3(10, 0, 0), new Vec3(0, 5.5f, 0));
        f.Steps();
        Assert.Equal(0.1f, body.Velocity.X, 3);
        // r × F = (0, 0.5, 0) × (10, 0, 0) points along −z: the top goes forward, the body turns about −z.
        Assert.True(body.AngularVelocity.Z < -0.1f, $"angular velocity {body.AngularVelocity}");
        // The cross product is (0, 0, −5), so nothing turns the box about x or y.
        Assert.Equal(0f, body.AngularVelocity.X, 4);
        Assert.Equal(0f, body.AngularVelocity.Y, 4);

        // The force acted once: the speed stays (no late second push).
        f.Steps();
        Assert.Equal(0.1f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_velocity_change_is_the_same_for_light_and_heavy_bodies()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vec3.Zero;
        var light = f.Box("Light", new Vec3(0, 5, 0), Vec3.One, BodyType.Dynamic, mass: 0.5f).GetComponent<PhysicsBody>()!;
        var heavy = f.Box("Heavy", new Vec3(5, 5, 0), Vec3.One, BodyType.Dynamic, mass: 50f).GetComponent<PhysicsBody>()!;
        f.Steps();
        light.AddVelocityChange(new Vec3(0, 0, 3));
        heavy.AddVelocityChange(new Vec3(0, 0, 3));
        // A velocity change shows at once, before any step, unlike the force in the test above.
        Assert.Equal(3f, light.Velocity.Z, 4);
        f.Steps(10);
        Assert.Equal(light.Velocity.Z, heavy.Velocity.Z, 4);
        // The masses differ a hundredfold, so any division by mass would set the two far apart.
        // They start 5 m apart along x and cannot touch.
        Assert.Equal(light.Position.Z, heavy.Position.Z, 4);
        Assert.InRange(light.Position.Z, 0.55f, 0.6f); // 3 m/s for 0.2 s, less damping
    }

    [Fact]
    public void A_kinematic_move_lands_exactly_and_carries_what_stands_on_it()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box("Platform", new Vec3(0, 0, 0), new Vec3(4, 0.2f, 4), BodyType.Kinematic);
        var body = platform.GetComponent<PhysicsBody>()!;
        // The platform's top is at 0.1 and the crate's half height is 0.5, so a centre at 0.6
        // rests on it without a drop.
        var crate = f.Box("Crate", new Vec3(0, 0.6f, 0), Vec3.One, BodyType.Dynamic);
        f.Steps(20);

        var target = Vec3.Zero;
        for (var i = 1; i <= 100; i++)
        {
            // The wave's sharpest vertical acceleration is 0.5 · 0.05² / 0.02², about 3.1 m/s².
            // That is well below earth gravity, so the crate stays on the platform; a steeper wave
            // could throw it off.
            target = new Vec3(0.013f * i, 0.5f * MathF.Sin(i * 0.05f), 0);
            body.MovePosition(target);
            Assert.NotEqual(target, platform.Node.Position); // takes effect at the step
            f.Steps();
            // This is an exact comparison: the node must get the target itself, not a position
            // integrated from a velocity, which would drift over 100 steps.
            Assert.Equal(target, platform.Node.Position);
        }
        Assert.Equal(target, body.Position);
        // The crate is carried by friction alone, so it may slip up to 0.2 m along x.
        Assert.InRange(crate.Node.Position.X, target.X - 0.2f, target.X + 0.2f);
        Assert.Equal(target.Y + 0.6f, crate.Node.Position.Y, 1);

        // A foot ray from above lands on the platform and names its node to attach to.
        var hit = new RaycastHit();
        // The ray starts 1.5 m to the side, clear of the crate, which reaches at most 0.7 m from
        // the platform's centre, but inside the platform's half width of 2 m.
        Assert.True(f.Physics.Raycast(target + new Vec3(1.5f, 2, 0), -Vec3.UnitY, 5f, LayerBits.All, ref hit));
        Assert.Same(platform.Node, hit.node);
        Assert.Equal(target.Y + 0.1f, hit.point.Y, 4);
    }

    [Fact]
    public void Many_kinematic_bodies_moved_in_one_step_each_get_the_velocity_of_their_own_move()
    {
        // More than the room the physics layer starts with for moving bodies, some moved through their
        // nodes, some with a move, a few turned too.
        using var f = new PhysicsFixture();
        const int count = 150;
        var objects = new SceneObject[count];
        // Boxes 1 m wide stand 3 m apart and move only in y and z, so no mover touches its
        // neighbour.
        for (var i = 0; i < count; i++) objects[i] = f.Box($"Mover {i}", new Vec3(3 * i, 1, 0), Vec3.One, BodyType.Kinematic);
        f.Steps(2);
        for (var step = 1; step <= 3; step++)
        {
            for (var i = 0; i < count; i++)
            {
                // The offset grows evenly with the step, so each mover has the same velocity in
                // all three steps, and a different one from any other mover. A velocity given to
                // the wrong body therefore shows.
                var to = new Vec3(3 * i, 1 + 0.01f * i * step, 0.002f * i * step);
                if (i % 2 == 0) objects[i].Node.Position = to;
                else objects[i].GetComponent<PhysicsBody>()!.MovePosition(to);
                // Multiples of 7 are both even and odd, so a turn through the node is combined
                // with both ways of moving.
                if (i % 7 == 0) objects[i].Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.001f * i * step);
            }
            f.Steps();
            for (var i = 0; i < count; i++)
            {
                var body = objects[i].GetComponent<PhysicsBody>()!;
                // Mover 100 goes 1 m up and 0.2 m along z in a step, so at 0.02 s it must report
                // 50 and 10 m/s.
                var expected = new Vec3(0, 0.01f * i, 0.002f * i) / f.Dt;
                // The tolerance grows with the speed, since rounding in the positions is magnified
                // by the division by the step length.
                Assert.True(Vec3.Distance(expected, body.Velocity) < 1e-3f * (1 + expected.Length()), $"step {step}, mover {i}: {body.Velocity}, not {expected}");
                Assert.Equal(i % 7 == 0 ? 0.001f * i / f.Dt : 0f, body.AngularVelocity.Y, 3);
            }
        }
    }

    [Fact]
    public void A_kinematic_turn_reaches_its_rotation_at_the_step()
    {
        using var f = new PhysicsFixture();
        var gate = f.Box("Gate", Vec3.Zero, new Vec3(2, 1, 0.1f), BodyType.Kinematic).GetComponent<PhysicsBody>()!;
        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.7f);
        gate.MoveRotation(turn);
        f.Steps();
        Assert.True(QuatMath.Angle(turn, gate.Rotation) < 0.01f);
        // Turning 0.7 rad within one 0.02 s step takes 35 rad/s.
        Assert.Equal(0.7f / f.Dt, gate.AngularVelocity.Y, 1);
        f.Steps();
        // The velocity belongs to the one step that turned the gate; with no new request it must
        // fall to exactly zero, or bodies touching the gate would still be pushed.
        Assert.Equal(Vec3.Zero, gate.AngularVelocity);
    }

    [Fact]
    public void A_hidden_body_neither_moves_nor_collides_and_starts_where_its_node_is_when_shown()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vec3(0, 3, 0), Vec3.One, BodyType.Dynamic);
        var ball = f.Sphere("Ball", new Vec3(0, 6, 0), 0.3f, BodyType.Dynamic);
        crate.SetActive(false);
        // 150 steps are 3 s, ample for the ball to fall. Had the hidden crate stopped it, it would
        // rest at 3.8 instead of 0.3.
        f.Steps(150);
        Assert.Equal(new Vec3(0, 3, 0), crate.Node.Position);
        Assert.Equal(0.3f, ball.Node.Position.Y, 1); // fell through the hidden crate to the ground
        var hit = new RaycastHit();
        // The ray passes through the place of the hidden crate, so hitting the ball shows that
        // rays skip the crate too.
        Assert.True(f.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.Equal("Ball", hit.collider!.SceneObject.Name);
        Assert.False(crate.GetComponent<PhysicsBody>()!.IsSimulated);

        // The node is moved while the body is out of the simulation. The velocity and the ray are
        // then checked before any step, so showing the object must itself put the body at the new
        // place: centre 2 plus half height 0.5 gives 2.5.
        crate.Node.Position = new Vec3(5, 2, 0);
        crate.SetActive(true);
        Assert.Equal(Vec3.Zero, crate.GetComponent<PhysicsBody>()!.Velocity);
        Assert.True(f.Physics.Raycast(new Vec3(5, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.Equal(2.5f, hit.point.Y, 4);
        f.Steps(60);
        Assert.Equal(0.5f, crate.Node.Position.Y, 1);
    }

    [Fact]
    public void A_compound_body_turns_about_its_centre_of_mass()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vec3.Zero;
        // A dumbbell whose node origin sits at one end: a push at the middle must not spin it.
        var root = f.Engine.CreateObject("Dumbbell");
        root.Node.Position = new Vec3(0, 5, 0);
        var body = PhysicsFixture.AddBody(root, BodyType.Dynamic, mass: 2f);
        var a = root.AddComponent<SphereCollider>();
        a.radius = 0.3f;
        var b = root.AddComponent<SphereCollider>();
        b.radius = 0.3f;
        // Two equal spheres at x = 0 and x = 2 put the centre of mass at x = 1, where the force is
        // applied. A body that turned about its node origin would spin.
        b.center = new Vec3(2, 0, 0);
        f.Steps();
        body.AddForceAtPosition(new Vec3(0, 0, 20), new Vec3(1, 5, 0));
        f.Steps(10);
        Assert.True(body.AngularVelocity.Length() < 1e-3f, $"spins: {body.AngularVelocity}");
        // 20 N for one step of 0.02 s on 2 kg gives 0.2 m/s.
        Assert.Equal(0.2f, body.Velocity.Z, 2);
        // Only z may change; x and y are compared exactly, so even a slight turn about the centre
        // of mass would move the origin and fail.
        Assert.Equal(new Vec3(0, 5, 0), root.Node.Position with { Z = 0 });
    }

    [Fact]
    public void A_kinematic_body_under_a_moving_kinematic_body_is_carried_along()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Box("Carrier", Vec3.Zero, new Vec3(2, 0.2f, 2), BodyType.Kinematic);
        // The rider is a child of the carrier's node and gets no move of its own, so all its
        // motion has to come through the parent.
        var rider = f.Box("Rider", new Vec3(0, 1, 0), new Vec3(0.5f, 0.5f, 0.5f), BodyType.Kinematic, parent: carrier.Node);
        var carrierBody = carrier.GetComponent<PhysicsBody>()!;
        for (var i = 1; i <= 20; i++)
        {
            carrierBody.MovePosition(new Vec3(0.1f * i, 0, 0));
            f.Steps();
        }
        f.Steps(2);
        Assert.Equal(new Vec3(2f, 1, 0), rider.Node.Position);
        var hit = new RaycastHit();
        // The node's position alone would not show that the collider followed; the ray finds its
        // top at 1 + 0.25.
        Assert.True(f.Physics.Raycast(new Vec3(2f, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.Equal("Rider", hit.collider!.SceneObject.Name);
        Assert.Equal(1.25f, hit.point.Y, 3);
    }

    [Fact]
    public void A_kinematic_arm_on_an_animated_pivot_turns_with_it_in_every_step()
    {
        using var f = new PhysicsFixture();
        var (_, _, arm, _) = f.SpinningArm(new Vec3(2, 0.3f, 0.3f), out _);
        var body = arm.GetComponent<PhysicsBody>()!;
        var hit = new RaycastHit();
        for (var s = 0; s < 60; s++)
        {
            f.Steps();
            if (s < 2) continue;
            // A quarter turn a second, round the post: the body is where the node is after each step.
            Assert.Equal(MathF.PI / 2, body.AngularVelocity.Y, 3);
            var tip = arm.Node.TransformPoint(new Vec3(0.45f, 0, 0));
            // A ray from 3 m above a point near the arm's end must meet the arm in each checked
            // step, so a collider that stayed behind while the node turned would soon be missed.
            Assert.True(f.Physics.Raycast(tip + new Vec3(0, 3, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit), $"step {s}: nothing under the tip {tip}");
            Assert.Equal("Arm", hit.collider!.SceneObject.Name);
        }
    }

    /// <summary>
    /// Both orders are run, so the collider that stays is once the older and once the newer of the
    /// two.
    /// </summary>
    public static TheoryData<string> Removed => ["first", "second"];

    /// <summary>A body's one collider is checked without the list: it must be whichever is left.</summary>
    [Theory]
    [MemberData(nameof(Removed))]
    public void A_body_left_with_one_of_two_colliders_follows_that_ones_size(string removed)
    {
        using var f = new PhysicsFixture();
        var crate = f.Engine.CreateObject("Crate");
        PhysicsFixture.AddBody(crate, BodyType.Kinematic);
        var first = f.Box("First", new Vec3(-2, 0, 0), Vec3.One, parent: crate.Node);
        f.Steps();
        // The second box joins after a step, so the body has already been simulated with one
        // collider and must go from one to two, then back to one.
        var second = f.Box("Second", new Vec3(2, 0, 0), Vec3.One, parent: crate.Node);
        f.Steps();
        var (gone, kept) = removed == "first" ? (first, second) : (second, first);
        f.Engine.DestroyImmediate(gone);
        f.Steps();
        kept.GetComponent<BoxCollider>()!.size = new Vec3(3, 1, 1);
        f.Steps();
        // The point lies 1.3 m outward from the kept box's centre: beyond its old half width of
        // 0.5, within the new 1.5, and away from the other box. For the first box that is x =
        // −3.3.
        var x = kept.Node.Position.X + 1.3f * MathF.Sign(kept.Node.Position.X);
        var hit = new RaycastHit();
        Assert.True(f.Physics.Raycast(new Vec3(x, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit), "the kept collider did not grow");
        Assert.Equal(kept.Name, hit.collider!.SceneObject.Name);
        // The grown box reaches only to 0.5 m from the middle on its own side, so a hit at the
        // removed box's place could come only from a collider left behind.
        Assert.False(f.Physics.Raycast(gone.Node.Position + new Vec3(0, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
    }
}
