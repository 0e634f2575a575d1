/*
 * Checks which contact and trigger events reach components, and how often, when bodies meet, pass
 * through zones, sleep, are hidden or have layers that ignore each other. Each test builds a small
 * scene with PhysicsFixture, adds a ContactRecorder to the objects of interest, steps the world
 * and then reads the recorded lists. Recorders have to be added before the steps whose events
 * matter. Trigger entries pair the other object's name with true for entering and false for
 * leaving.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

public sealed class ContactTests
{
    private const int PlayerBody = 10;

    public enum Target
    {
        Dynamic,
        Kinematic,
        /// <summary>
        /// Maps to a null body type, so the target is a collider with no PhysicsBody of its own.
        /// </summary>
        Bodyless,
    }

    /// <summary>A kinematic obstacle sweeps along +x into a body standing in its way.</summary>
    [Theory]
    [InlineData(Target.Dynamic)]
    [InlineData(Target.Kinematic)]
    [InlineData(Target.Bodyless)]
    public void A_kinematic_obstacle_sweeping_into_a_body_begins_one_collision_on_both_sides(Target target)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        BodyType? type = target switch { Target.Dynamic => BodyType.Dynamic, Target.Kinematic => BodyType.Kinematic, _ => null };
        var player = f.Box("Player", new Vec3(2, 0.5f, 0), Vec3.One, type, layer: PlayerBody);
        var obstacle = f.Box("Obstacle", new Vec3(-1, 0.5f, 0), new Vec3(1, 0.8f, 0.8f), BodyType.Kinematic);
        var playerLog = player.AddComponent<ContactRecorder>();
        var obstacleLog = obstacle.AddComponent<ContactRecorder>();
        f.Steps(10);
        playerLog.begins.Clear(); // a dynamic body lands on the ground first

        // Moved by code each step, as an animation would; 2 m/s reaches the player after about 0.5 s.
        for (var i = 0; i < 150; i++)
        {
            obstacle.Node.Position += new Vec3(2f * f.Dt, 0, 0);
            f.Steps();
        }

        // Exactly one begin is allowed, although the obstacle goes on pushing the player or moving
        // through it for many steps after the first touch.
        var hit = Assert.Single(obstacleLog.begins);
        Assert.Equal("Player", hit.other);
        Assert.Equal(PlayerBody, hit.otherLayer);
        Assert.Same(player.Node, hit.otherNode);
        Assert.True(hit.normal.X < -0.9f, $"normal {hit.normal} should point from the player back toward the obstacle");
        // Filtered by name, so a further contact with the ground would not be counted here.
        var back = Assert.Single(playerLog.begins, b => b.other == "Obstacle");
        Assert.True(back.normal.X > 0.9f, $"normal {back.normal}");
        // The player's near face is at 2 - 0.5 = 1.5, the middle of this range.
        Assert.InRange(back.point.X, 0.9f, 2.1f);
        // Only a dynamic body may be moved by the contact; the other two must stay at exactly x =
        // 2, so the comparison has no tolerance.
        if (target == Target.Dynamic) Assert.True(player.Node.Position.X > 3f, "the obstacle pushes a dynamic body along");
        else Assert.Equal(2f, player.Node.Position.X);
    }

    /// <summary>
    /// The zone fills y from 2.5 to 3.5 and the ball starts at 6, so it begins outside, crosses the
    /// whole zone and comes to rest well below it, its centre one radius (0.25) above the ground.
    /// </summary>
    [Fact]
    public void A_ball_falling_through_a_trigger_enters_once_and_leaves_once()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Box("Zone", new Vec3(0, 3, 0), new Vec3(2, 1, 2), trigger: true);
        var ball = f.Sphere("Ball", new Vec3(0, 6, 0), 0.25f, BodyType.Dynamic);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ballLog = ball.AddComponent<ContactRecorder>();

        f.Steps(150);

        Assert.Equal([("Ball", true), ("Ball", false)], zoneLog.triggers);
        Assert.Equal([("Zone", true), ("Zone", false)], ballLog.triggers);
        Assert.Empty(zoneLog.begins);
        Assert.Equal(0.25f, ball.Node.Position.Y, 1); // a trigger does not stop anything
        Assert.Equal("Ground", Assert.Single(ballLog.begins).other);
    }

    [Fact]
    public void A_ball_resting_in_a_trigger_stays_inside_while_asleep_and_leaves_when_hidden()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Box("Zone", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2), trigger: true);
        var ball = f.Sphere("Ball", new Vec3(0, 1, 0), 0.25f, BodyType.Dynamic);
        var zoneLog = zone.AddComponent<ContactRecorder>();

        // Long enough for the ball to land and fall asleep at y = 0.25, inside a zone that reaches
        // from 0 to 1. Falling asleep must not look like leaving.
        f.Steps(400);
        Assert.True(ball.GetComponent<PhysicsBody>()!.IsSleeping);
        Assert.Equal([("Ball", true)], zoneLog.triggers);

        ball.SetActive(false);
        // The leave event is expected from the first step after hiding, not only once something
        // else moves.
        f.Steps();
        Assert.Equal([("Ball", true), ("Ball", false)], zoneLog.triggers);
    }

    [Fact]
    public void A_kinematic_body_entering_a_fixed_trigger_is_reported()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Finish", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2), trigger: true);
        var foot = f.Sphere("Foot", new Vec3(-3, 0.5f, 0), 0.2f, BodyType.Kinematic);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var body = foot.GetComponent<PhysicsBody>()!;
        for (var i = 0; i < 100; i++)
        {
            // Moves 0.1 m a step from x = -3, about 10 m in all, which carries the foot right
            // through the zone between -1 and 1 and out again.
            body.MovePosition(body.Position + new Vec3(0.1f, 0, 0));
            f.Steps();
        }
        Assert.Equal([("Foot", true), ("Foot", false)], zoneLog.triggers);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_and_other_layers_still_land()
    {
        var settings = new ProjectSettings();
        // Set before the fixture is built from these settings. The crate on layer 4 is the
        // control: it shows that only the pair 3 and 0 was switched off.
        settings.SetLayersCollide(3, 0, false);
        using var f = new PhysicsFixture(settings);
        f.Ground();
        var ghost = f.Box("Ghost", new Vec3(0, 2, 0), Vec3.One, BodyType.Dynamic, layer: 3);
        var crate = f.Box("Crate", new Vec3(3, 2, 0), Vec3.One, BodyType.Dynamic, layer: 4);
        f.Steps(60);
        Assert.True(ghost.Node.Position.Y < -2f);
        Assert.Equal(0.5f, crate.Node.Position.Y, 1);
    }

    [Fact]
    public void Contacts_are_delivered_in_collider_order_whatever_the_creation_order()
    {
        static List<string> Run(bool reversed)
        {
            using var f = new PhysicsFixture();
            var log = new List<string>();
            var names = new[] { "A", "B", "C" };
            if (reversed) Array.Reverse(names);
            f.Ground();
            foreach (var n in names)
            {
                // The place follows from the letter (A at -2, B at 0, C at 2), so both runs have
                // the same layout and differ only in creation order. All boxes start at the same
                // height with 1 m between them, so they land together and touch only the ground.
                var x = n[0] - 'B';
                var box = f.Box(n, new Vec3(x * 2, 0.7f, 0), Vec3.One, BodyType.Dynamic);
                box.AddComponent<OrderProbe>().log = log;
            }
            f.Steps(30);
            return log;
        }
        // The boxes are made in order, so their colliders' order is the creation order.
        Assert.Equal(["A", "B", "C"], Run(reversed: false));
        Assert.Equal(["C", "B", "A"], Run(reversed: true));
    }

    private sealed class OrderProbe : Component
    {
        public List<string> log = [];
        /// <summary>
        /// All probes of a run append to one shared list, which therefore shows the order of
        /// delivery; a second begin for any box would also break the expected list.
        /// </summary>
        protected override void OnCollisionBegin(Collision collision) => log.Add(Name);
    }
}
