/*
 * Checks how steps are judged and how the player dies. Course builds the ground, a finish pad, a
 * deadly pad, a two-footed walker, a body with its ragdoll copy, and a player wired to them.
 * Events of the player and the walker go into one list, so the tests can check their order as well
 * as their number. A test usually unlocks the player, clears the list, and then causes a step, a
 * fall, a direct kill or a touch by an obstacle that it moves by hand before each tick.
 */
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public class PlayerControllerTests
{
    /// <summary>A walker on ground with a finish pad and a deadly pad ahead, and a player judging both feet.</summary>
    private sealed class Course : IDisposable
    {
        public readonly WalkingRig Rig = new();
        public readonly PlayerController Player;
        public readonly RagdollController Ragdoll;
        public readonly List<string> Events = [];
        public readonly SceneObject Body, RagdollBody;

        public Course(Vec3 finishAt, Vec3 deadlyAt)
        {
            Rig.Ground();
            Rig.Box("Finish", finishAt + new Vec3(0, 0.05f, 0), new Vec3(1.2f, 0.1f, 0.6f), WalkingRig.FinishLayer, trigger: true);
            Rig.Box("Deadly", deadlyAt + new Vec3(0, 0.05f, 0), new Vec3(1.2f, 0.1f, 0.6f), WalkingRig.DeadlyLayer, trigger: true);
            var walker = Rig.MakeWalker(new Vec3(-0.2f, 0.3f, 0), new Vec3(0.2f, 0.3f, 0));
            Body = Rig.Engine.CreateObject("Body");
            RagdollBody = Rig.Engine.CreateObject("Ragdoll");
            // The ragdoll starts switched off because death swaps the two: the body goes off and
            // the ragdoll comes on.
            RagdollBody.SetActive(false);
            Ragdoll = Rig.Engine.CreateObject("RagdollSwitch").AddComponent<RagdollController>();
            Ragdoll.originalBody = Body;
            Ragdoll.ragdollBody = RagdollBody;

            var obj = Rig.Engine.CreateObject("Player");
            obj.SetActive(false); // wire before creation, as a scene file would
            Player = obj.AddComponent<PlayerController>();
            Player.walkController = walker;
            Player.ragdollController = Ragdoll;
            // Both feet are crossing bones, so one foot in the finish zone is not yet a win.
            Player.crossingLineBones = Rig.Feet;
            Player.successMask = LayerBits.Of(WalkingRig.FinishLayer);
            Player.killOnStepMask = LayerBits.Of(WalkingRig.DeadlyLayer);
            Player.succesSphereCheckRadius = 0.3f;
            // The listeners are attached while the player's object is still inactive, so the lock
            // raised at its creation is recorded too.
            Player.onDeath.AddListener(() => Events.Add("death"));
            Player.onSuccess.AddListener(() => Events.Add("success"));
            Player.lockPlayer.AddListener(() => Events.Add("lock"));
            Player.unlockPlayer.AddListener(() => Events.Add("unlock"));
            walker.onStep.AddListener(() => Events.Add("step"));
            obj.SetActive(true);
            Rig.Tick();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Created_locked_and_unlocked_once()
    {
        using var c = new Course(new Vec3(0, 0, 5), new Vec3(3, 0, 0));
        Assert.Equal(PlayerController.PlayerState.LOCKED, c.Player.State);
        c.Player.UnlockPlayer();
        // The player is already ALIVE here, so this call must not raise unlock again.
        c.Player.UnlockPlayer();
        Assert.Equal(["lock", "unlock"], c.Events);
        Assert.Equal(PlayerController.PlayerState.ALIVE, c.Player.State);
    }

    [Fact]
    public void Both_crossing_feet_in_the_finish_zone_win_once_and_the_verdict_comes_before_the_step()
    {
        using var c = new Course(new Vec3(0, 0, 0.8f), new Vec3(3, 0, 0));
        c.Player.UnlockPlayer();
        c.Events.Clear();
        c.Rig.Step(new Vec2(0, 0.8f)); // the first foot lands in the zone, the other still outside
        Assert.Equal(["step"], c.Events);
        // Now the other foot joins the first in the zone; lock and success must enter the list
        // before the walker's own step event.
        c.Rig.Step(new Vec2(0, 0.8f));
        Assert.Equal(["step", "lock", "success", "step"], c.Events);
    }

    [Fact]
    public void A_foot_on_deadly_ground_loses_even_with_the_other_in_the_finish_zone()
    {
        // The finish pad lies under the starting feet and the deadly one a single 0.8 step ahead,
        // so one step leaves a foot on each and the deadly one has to decide.
        using var c = new Course(new Vec3(0.2f, 0, 0), new Vec3(-0.2f, 0, 0.8f));
        c.Player.UnlockPlayer();
        c.Events.Clear();
        c.Rig.Step(new Vec2(0, 0.8f));
        Assert.Equal(["lock", "death", "step"], c.Events);
        // A losing verdict does not kill: a later fall still dies once, with the ragdoll.
        Assert.NotEqual(PlayerController.PlayerState.DEAD, c.Player.State);
        Assert.True(c.Body.ActiveSelf);
        c.Rig.Walker!.Fall();
        Assert.Equal(PlayerController.PlayerState.DEAD, c.Player.State);
        Assert.False(c.Body.ActiveSelf);
        Assert.True(c.RagdollBody.ActiveSelf);
        // Lock and death appear twice because the lost verdict raises them without entering DEAD,
        // which leaves the fall free to raise them again.
        Assert.Equal(["lock", "death", "step", "lock", "death"], c.Events);
    }

    [Fact]
    public void An_obstacles_blow_kills_the_walker_too_so_its_feet_stop_where_they_were()
    {
        using var c = new Course(new Vec3(0, 0, 3), new Vec3(0, 0, -3));
        c.Player.UnlockPlayer();
        // The blow comes after one foot has been lifted; both feet must end up LOOSE, not just the
        // one that was moving.
        c.Player.walkController!.LiftCurrentFoot();
        c.Rig.Tick(10);
        c.Player.Kill(new Vec3(0, 1, 0), new Vec3(0, 0, 5));
        Assert.Equal(WalkState.DEAD, c.Player.walkController.GetWalkState);
        Assert.All(c.Rig.Feet, f => Assert.Equal(BoneState.LOOSE, f.CurrentBoneState));
        Assert.Equal(1, c.Events.Count(e => e == "death"));
    }

    [Fact]
    public void A_second_death_does_nothing()
    {
        using var c = new Course(new Vec3(0, 0, 5), new Vec3(3, 0, 0));
        c.Player.UnlockPlayer();
        c.Events.Clear();
        c.Player.Kill(Vec3.Zero, Vec3.UnitZ);
        // These three calls reach the dead player by different routes: a fall of the walker, a
        // direct death and an unlock. None may raise an event, so unlocking does not bring the
        // player back.
        c.Rig.Walker!.Fall();
        c.Player.Dye();
        c.Player.UnlockPlayer();
        Assert.Equal(["lock", "death"], c.Events);
    }

    [Fact]
    public void An_obstacle_kills_a_player_body_it_touches_and_only_logs_other_layers()
    {
        using var c = new Course(new Vec3(0, 0, 5), new Vec3(3, 0, 0));
        c.Player.UnlockPlayer();
        // The shin carries no PlayerControllerLink; its place under the player's node is what ties
        // it to the player.
        var playerPart = c.Rig.Engine.CreateObject("Shin", c.Player.Node);
        playerPart.Layer = WalkingRig.PlayerLayer;
        playerPart.Node.Position = new Vec3(0, 0.6f, 0);
        playerPart.AddComponent<SphereCollider>().radius = 0.2f;
        var crate = c.Rig.Box("Crate", new Vec3(3, 0.6f, 2), new Vec3(0.3f, 0.3f, 0.3f), layer: 0, body: BodyType.Kinematic);

        var obstacle = c.Rig.Box("Log", new Vec3(-3, 0.9f, 0), new Vec3(0.5f, 0.5f, 0.5f), layer: 0, body: BodyType.Kinematic);
        var hitting = obstacle.AddComponent<HittingObstacle>();
        using var log = Log.Capture();
        c.Events.Clear();
        // At 0.05 per frame, 120 frames would carry the log from x = −3 to x = 3, past the shin at
        // 0; the death event ends the loop early.
        for (var i = 0; i < 120 && !c.Events.Contains("death"); i++)
        {
            obstacle.Node.Position += new Vec3(0.05f, 0, 0);
            crate.Node.Position += new Vec3(0, 0, -0.05f);
            c.Rig.Tick();
        }
        Assert.Equal(["lock", "death"], c.Events);
        Assert.Contains("Hitted Shin", log.Infos);
        Assert.Equal(PlayerController.PlayerState.DEAD, c.Player.State);
        _ = hitting;
    }

    [Fact]
    public void A_turned_obstacle_passes_other_layers_by_and_pushes_the_player_at_its_turned_hit_point()
    {
        using var c = new Course(new Vec3(0, 0, 5), new Vec3(3, 0, 0));
        c.Player.UnlockPlayer();
        var engine = c.Rig.Engine;
        var shin = engine.CreateObject("Shin", c.Player.Node);
        shin.Layer = WalkingRig.PlayerLayer;
        shin.Node.Position = new Vec3(0, 0.6f, 0);
        shin.AddComponent<SphereCollider>().radius = 0.2f;
        // In the obstacle's path before the player's body: a crate, and a part of the player on another layer.
        var crate = c.Rig.Box("Crate", new Vec3(-1.5f, 0.8f, 0), new Vec3(0.3f, 0.3f, 0.3f), layer: 0, body: BodyType.Kinematic);
        // Hanging under the player is not enough: the sleeve keeps its default layer, and the
        // layer decides whether a touch kills.
        var sleeve = engine.CreateObject("Sleeve", c.Player.Node);
        sleeve.Node.Position = new Vec3(-0.8f, 0.6f, 0);
        sleeve.AddComponent<SphereCollider>().radius = 0.15f;

        // Two ragdoll bones: one where the turned hit point lands (1 m along the obstacle's +Z, which points
        // along world +X), one where an unturned hit point would land.
        SceneObject Bone(string name, Vec3 at)
        {
            // The place is given to the original in the living body; the pair added below ties it
            // to the copy, which is not placed here.
            var original = engine.CreateObject("Original" + name, c.Body.Node);
            original.Node.Position = at;
            var copy = engine.CreateObject(name, c.RagdollBody.Node);
            copy.Layer = WalkingRig.PlayerLayer; // a ragdoll's bones are the player's body too
            copy.AddComponent<SphereCollider>().radius = 0.1f;
            // Without gravity, the velocity read after the hit comes from the push and not from
            // falling.
            copy.AddComponent<PhysicsBody>().useGravity = false;
            // A ragdoll bone is not under the player's node, so this link leads from the bone back
            // to its player.
            copy.AddComponent<PlayerControllerLink>().linkedController = c.Player;
            c.Ragdoll.transformPairs = [.. c.Ragdoll.transformPairs, new RagdollController.TransformPair { original = original.Node, copy = copy.Node }];
            return copy;
        }
        // The sweeper meets the shin at about x = −0.45, which puts the turned hit point near
        // (0.55, 3.3, 0), 0.3 from this bone. An unturned one would be near (−0.45, 3.3, 1), just
        // as close to the other bone, so the two speeds tell the cases apart.
        var near = Bone("Near", new Vec3(0.55f, 3f, 0));
        var elsewhere = Bone("Elsewhere", new Vec3(-0.45f, 3f, 1f));
        // Elsewhere is about 1.45 from the turned hit point, just inside this limit, so the test
        // allows it a weak push rather than none.
        c.Ragdoll.maxForceDistance = 1.5f;

        var obstacle = c.Rig.Box("Sweeper", new Vec3(-3, 0.9f, 0), new Vec3(0.5f, 0.5f, 0.5f), layer: 0, body: BodyType.Kinematic);
        // A quarter turn about Y takes local +Z to world +X: the hit point offset (0, 2.4, 1)
        // becomes (1, 2.4, 0) and the push (0, 0, 1) becomes (1, 0, 0).
        obstacle.Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
        var hitting = obstacle.AddComponent<HittingObstacle>();
        hitting.localHitPoint = new Vec3(0, 2.4f, 1);
        hitting.localForceDirection = new Vec3(0, 0, 1);
        hitting.hitForce = 50f;
        using var log = Log.Capture();
        c.Events.Clear();
        var passedCrate = false;
        Vec3 atDeath = default;
        c.Player.onDeath.AddListener(() => atDeath = obstacle.Node.Position);
        for (var i = 0; i < 120 && !c.Events.Contains("death"); i++)
        {
            obstacle.Node.Position += new Vec3(0.05f, 0, 0);
            c.Rig.Tick();
            // The flag turns true once the sweeper's centre is beyond the sleeve at x = −0.8,
            // which lies after the crate at −1.5, and then stays true. Up to that moment any event
            // fails the test.
            passedCrate |= obstacle.Node.Position.X > sleeve.Node.Position.X;
            if (!passedCrate) Assert.Empty(c.Events); // the crate and the sleeve were touched and nothing died
        }
        Assert.True(passedCrate);
        Assert.Equal(["lock", "death"], c.Events);
        Assert.Equal(["Hitted Shin"], log.Infos.Where(l => l.StartsWith("Hitted")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Message == "1  |  0"); // the crate's layer line, as debug

        c.Rig.Tick(10);
        // This point serves the failure message alone; the checks below rest on the two
        // velocities.
        var hitPoint = atDeath + Vec3.Transform(hitting.localHitPoint, obstacle.Node.Rotation);
        // The bone by the hit point flies along the turned push; the far one feels less the farther it is.
        var pushed = near.GetComponent<PhysicsBody>()!.Velocity;
        var other = elsewhere.GetComponent<PhysicsBody>()!.Velocity;
        // A push that ignored the obstacle's turn would point along Z, so Z has to stay below a
        // fifth of X.
        Assert.True(pushed.X > 0.5f && MathF.Abs(pushed.Z) < 0.2f * pushed.X, $"near bone {pushed}, hit point {hitPoint}");
        Assert.True(other.Length() < 0.2f * pushed.Length(), $"the bone away from the hit point moves at {other}, the near one at {pushed}");

        // Sweeping on through the dead player's ragdoll blames nobody again: detail for debugging only.
        obstacle.Node.Position = near.Node.Position - new Vec3(1.5f, 0, 0);
        for (var i = 0; i < 60; i++)
        {
            obstacle.Node.Position += new Vec3(0.05f, 0, 0);
            c.Rig.Tick();
        }
        Assert.Equal(["Hitted Shin"], log.Infos.Where(l => l.StartsWith("Hitted")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Message == "Hitted Near (the player is already dead)");
    }

    [Fact]
    public void An_obstacle_hitting_a_player_layer_body_without_a_player_logs_an_error()
    {
        using var rig = new WalkingRig();
        var stray = rig.Engine.CreateObject("Stray");
        stray.Layer = WalkingRig.PlayerLayer;
        stray.AddComponent<SphereCollider>().radius = 0.3f;
        var obstacle = rig.Box("Log", new Vec3(-2, 0.25f, 0), new Vec3(0.5f, 0.5f, 0.5f), layer: 0, body: BodyType.Kinematic);
        obstacle.AddComponent<HittingObstacle>();
        using var log = Log.Capture();
        // The log covers 4 in 80 frames, from x = −2 to x = 2, and so runs through the stray body,
        // which has no player above it and no link to one.
        for (var i = 0; i < 80; i++) { obstacle.Node.Position += new Vec3(0.05f, 0, 0); rig.Tick(); }
        // The list is searched for the whole message, so the trailing space counts.
        Assert.Contains("Hitted 'Stray' but didn't find PlayerController ", log.Errors);
    }
}
