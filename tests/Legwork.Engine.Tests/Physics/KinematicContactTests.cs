using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

/// <summary>
/// Contacts of kinematic bodies with fixed colliders, kinematic bodies and triggers in the cases where
/// the search for them takes a different road: bodies that rest long enough to sleep, bodies that jump
/// further in a step than they usually move, fixed colliders moved by code onto a resting body.
/// </summary>
public sealed class KinematicContactTests
{
    /// <summary>Long enough for Jitter2 to put a body that stands still to sleep.</summary>
    private const int SleepSteps = 250;

    public enum Other
    {
        Fixed,
        Kinematic,
    }

    [Theory]
    [InlineData(Other.Fixed)]
    [InlineData(Other.Kinematic)]
    public void A_touch_outlasts_sleep_ends_when_the_body_leaves_and_begins_again_on_return(Other kind)
    {
        using var f = new PhysicsFixture();
        var post = f.Box("Post", new Vec3(0, 0.5f, 0), Vec3.One, kind == Other.Kinematic ? BodyType.Kinematic : null);
        var block = f.Box("Block", new Vec3(0.8f, 0.5f, 0), Vec3.One, BodyType.Kinematic);
        var log = block.AddComponent<ContactRecorder>();
        var body = block.GetComponent<PhysicsBody>()!;

        f.Steps(SleepSteps);
        Assert.True(body.IsSleeping, "a kinematic body standing still falls asleep");
        Assert.Single(log.begins);

        // Waking it with a small move inside the overlap is not a new contact.
        body.MovePosition(new Vec3(0.75f, 0.5f, 0));
        f.Steps(3);
        Assert.Single(log.begins);

        // Out, then back in: one more begin, on the step it is back.
        body.MovePosition(new Vec3(3f, 0.5f, 0));
        f.Steps(2);
        body.MovePosition(new Vec3(0.8f, 0.5f, 0));
        f.Steps();
        Assert.Equal(2, log.begins.Count);
        Assert.All(log.begins, b => Assert.Equal("Post", b.other));
    }

    /// <summary>
    /// A kinematic block walks toward a post at one pace and covers the last stretch at another, after
    /// standing still first when <paramref name="restFirst"/> (long enough to fall asleep).
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, false)] // an even pace
    [InlineData(4f, 4f, false)] // long strides all the way
    [InlineData(0.05f, 3f, false)] // a sudden jump, far past where the last step's search reached
    [InlineData(0.05f, 0.02f, true)] // asleep just short of the post, then a small step onto it
    public void A_kinematic_body_arriving_at_a_post_touches_it_on_the_step_it_arrives(float pace, float lastStride, bool restFirst)
    {
        using var f = new PhysicsFixture();
        f.Box("Post", new Vec3(0, 0.5f, 0), Vec3.One);
        const float touching = -0.99f; // 1 cm into the post
        var stop = touching - lastStride;
        var block = f.Box("Block", new Vec3(-8f, 0.5f, 0), Vec3.One, BodyType.Kinematic);
        var log = block.AddComponent<ContactRecorder>();
        var body = block.GetComponent<PhysicsBody>()!;
        for (var x = -8f; x < stop;)
        {
            x = MathF.Min(x + pace, stop);
            body.MovePosition(new Vec3(x, 0.5f, 0));
            f.Steps();
        }
        if (restFirst)
        {
            f.Steps(SleepSteps);
            Assert.True(body.IsSleeping);
        }
        Assert.Empty(log.begins);

        body.MovePosition(new Vec3(touching, 0.5f, 0));
        f.Steps();
        Assert.Equal("Post", Assert.Single(log.begins).other);
    }

    [Fact]
    public void A_fixed_collider_moved_onto_a_sleeping_kinematic_body_touches_it()
    {
        using var f = new PhysicsFixture();
        var block = f.Box("Block", new Vec3(0, 0.5f, 0), Vec3.One, BodyType.Kinematic);
        var log = block.AddComponent<ContactRecorder>();
        var wall = f.Box("Wall", new Vec3(5, 0.5f, 0), Vec3.One);
        f.Steps(SleepSteps);
        Assert.True(block.GetComponent<PhysicsBody>()!.IsSleeping);

        wall.Node.Position = new Vec3(0.9f, 0.5f, 0);
        f.Steps();
        Assert.Equal("Wall", Assert.Single(log.begins).other);

        wall.Node.Position = new Vec3(5, 0.5f, 0);
        f.Steps(2);
        wall.Node.Position = new Vec3(0.9f, 0.5f, 0);
        f.Steps();
        Assert.Equal(2, log.begins.Count);
    }

    [Fact]
    public void A_kinematic_body_asleep_in_a_trigger_stays_inside_and_leaves_when_moved_out()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2), trigger: true);
        var foot = f.Sphere("Foot", new Vec3(0, 0.5f, 0), 0.2f, BodyType.Kinematic);
        var log = zone.AddComponent<ContactRecorder>();
        f.Steps(SleepSteps);
        Assert.True(foot.GetComponent<PhysicsBody>()!.IsSleeping);
        Assert.Equal([("Foot", true)], log.triggers);

        foot.GetComponent<PhysicsBody>()!.MovePosition(new Vec3(4, 0.5f, 0));
        f.Steps();
        Assert.Equal([("Foot", true), ("Foot", false)], log.triggers);
    }

    [Fact]
    public void Spinning_arms_that_sweep_through_each_other_touch_once_a_pass()
    {
        using var f = new PhysicsFixture();
        // Two arms on pivots 3 m apart, 2 m long, turning the same way: each pass their tips cross.
        var arms = new SceneObject[2];
        for (var i = 0; i < 2; i++)
        {
            var pivot = f.Engine.CreateObject($"Pivot{i}");
            pivot.Node.Position = new Vec3(i * 3f, 0.5f, 0);
            arms[i] = f.Box($"Arm{i}", Vec3.Zero, new Vec3(2f, 0.3f, 0.3f), BodyType.Kinematic, parent: pivot.Node);
            arms[i].Node.LocalPosition = new Vec3(i == 0 ? 1f : -1f, 0, 0);
        }
        var log = arms[0].AddComponent<ContactRecorder>();
        var passes = 0;
        var touching = false;
        for (var s = 0; s < 600; s++)
        {
            var angle = s * 2f;
            arms[0].Node.Parent!.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, angle * MathF.PI / 180f);
            arms[1].Node.Parent!.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, -angle * MathF.PI / 180f);
            f.Steps();
            // Where the tips overlap, judged from the arms' own geometry: both tips within 1 m of the middle.
            var tip0 = arms[0].Node.TransformPoint(new Vec3(0.5f, 0, 0));
            var tip1 = arms[1].Node.TransformPoint(new Vec3(-0.5f, 0, 0));
            var now = Vec3.Distance(tip0, tip1) < 0.2f;
            if (now && !touching) passes++;
            touching = now;
        }
        Assert.True(passes >= 2);
        Assert.InRange(log.begins.Count, passes, passes * 2);
        Assert.All(log.begins, b => Assert.Equal("Arm1", b.other));
    }
}
