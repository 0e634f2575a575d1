/*
 * Plays through two situations from a game and one debugging aid. A leg collider is moved by its
 * node under a kinematic pelvis and must keep a single contact with a wall. A collision callback
 * swaps a player for its ragdoll while the step's contacts are being delivered, and the world must
 * carry on with sound joints. The last test reads back the outlines and contact points that the
 * physics layer collects when CollectDebugView is on.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

/// <summary>How the game uses the physics layer: a kinematic walker with animated body parts, a death switch.</summary>
public sealed class GameUseTests
{
    private const int PlayerBody = 10;

    [Fact]
    public void Animated_parts_of_a_kinematic_body_follow_their_nodes_without_restarting_contacts()
    {
        using var f = new PhysicsFixture();
        var pelvis = f.Engine.CreateObject("Pelvis");
        pelvis.Layer = PlayerBody;
        pelvis.Node.Position = new Vec3(0, 1, 0);
        PhysicsFixture.AddBody(pelvis, BodyType.Kinematic);
        // Has a collider but no body of its own, so it belongs to the pelvis's body above it;
        // events and ray hits name the pelvis.
        var leg = f.Box("Leg", new Vec3(0, 0.5f, 0), new Vec3(0.2f, 0.8f, 0.2f), layer: PlayerBody, parent: pelvis.Node);
        var wall = f.Box("Wall", new Vec3(0.6f, 0.5f, 0), new Vec3(0.2f, 2, 2), BodyType.Kinematic);
        var wallLog = wall.AddComponent<ContactRecorder>();
        var hit = new RaycastHit();

        // Swing the leg into the wall and keep it there, a little more each step.
        for (var i = 0; i < 60; i++)
        {
            // The leg's half width is 0.1 and the wall's face is at x = 0.5, so they meet at about
            // 0.4, near i = 20. From i = 28 the leg stays at 0.55, still overlapping the wall.
            leg.Node.LocalPosition = new Vec3(MathF.Min(0.02f * i, 0.55f), -0.5f, 0);
            f.Steps();
        }
        var begin = Assert.Single(wallLog.begins);
        Assert.Equal("Pelvis", begin.other); // the body the leg belongs to
        Assert.Equal(PlayerBody, begin.otherLayer);
        Assert.Same(leg.GetComponent<BoxCollider>(), begin.otherCollider);

        // The shape is where the leg's node is now.
        Assert.True(f.Physics.Raycast(new Vec3(0.55f, 3, 0), -Vec3.UnitY, 5f, LayerBits.Of(PlayerBody), ref hit));
        // The leg's top is 0.5 + 0.4 = 0.9. The wall also lies under this ray and is taller, but
        // the layer mask leaves it out.
        Assert.Equal(0.9f, hit.point.Y, 3);
        Assert.Same(pelvis.Node, hit.node);
    }

    [Fact]
    public void A_collision_that_hides_the_body_and_shows_its_ragdoll_mid_step_is_safe()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var player = f.Box("Player", new Vec3(0, 1, 0), new Vec3(0.4f, 2, 0.4f), layer: PlayerBody);
        var ragdoll = RagdollFixture.Build(f.Engine, new Vec3(0, 0.05f, 0), Quat.Identity, layer: PlayerBody);
        ragdoll.SetActive(false);
        var obstacle = f.Box("Obstacle", new Vec3(-2, 1, 0), new Vec3(0.5f, 0.5f, 0.5f), BodyType.Kinematic);
        var killer = obstacle.AddComponent<Killer>();
        killer.ragdoll = ragdoll;

        var obstacleBody = obstacle.GetComponent<PhysicsBody>()!;
        for (var i = 0; i < 120; i++)
        {
            obstacleBody.MovePosition(obstacleBody.Position + new Vec3(0.05f, 0, 0));
            f.Steps();
        }
        // The obstacle keeps moving for many steps after the first blow, so this also shows that
        // touching the ragdoll does not trigger a second swap.
        Assert.Equal(1, killer.kills);
        Assert.False(player.ActiveSelf);
        Assert.True(ragdoll.ActiveInHierarchy);
        var pelvis = ragdoll.GetComponent<PhysicsBody>()!;
        Assert.True(pelvis.Position.X > 0.3f, "the pushed ragdoll moved along the blow");
        Assert.True(RagdollFixture.WorstJointGap(ragdoll) < 0.03f);
    }

    /// <summary>
    /// Swaps the struck player for the ragdoll from inside the collision callback.
    /// </summary>
    private sealed class Killer : Component
    {
        public SceneObject? ragdoll;
        public int kills;

        protected override void OnCollisionBegin(Collision collision)
        {
            // The ragdoll shares the player's layer, so the layer check alone would let its own
            // contacts through; its being active marks the swap as done.
            if (collision.OtherLayer != PlayerBody || ragdoll == null || ragdoll.ActiveSelf) return;
            kills++;
            collision.Other.SetActive(false);
            // Shown before the forces are applied, so that they act on bodies that are already
            // taking part in the simulation.
            ragdoll.SetActive(true);
            foreach (var body in ragdoll.GetComponentsInChildren<PhysicsBody>())
                body.AddForceAtPosition(new Vec3(300, 0, 0), collision.ContactPoint);
        }
    }

    [Fact]
    public void The_debug_view_lists_collider_outlines_and_contact_points()
    {
        using var f = new PhysicsFixture();
        // Switched on before the steps, so the view is filled while they run.
        f.Physics.CollectDebugView = true;
        f.Ground();
        var capsule = f.Engine.CreateObject("Capsule");
        capsule.Node.Position = new Vec3(0, 2, 0);
        PhysicsFixture.AddBody(capsule, BodyType.Dynamic);
        var c = capsule.AddComponent<CapsuleCollider>();
        c.direction = CapsuleDirection.X;
        c.radius = 0.25f;
        c.height = 1.5f;
        f.Steps(100);

        var view = f.Physics.DebugView!;
        Assert.Equal(2, view.Colliders.Count);
        var outline = Assert.Single(view.Colliders, o => o.Shape == PhysicsDebugView.ShapeType.Capsule);
        // For a capsule this holds the radius and the length of the straight part without its
        // caps: 1.5 - 2 × 0.25 = 1.
        Assert.Equal(new Vec3(0.25f, 1f, 0), outline.Size);
        // Lying along x: its length axis (local y of the outline) points along world x.
        Assert.True(MathF.Abs(Vec3.Transform(Vec3.UnitY, outline.Rotation).X) > 0.99f);
        Assert.Equal(0.25f, outline.Center.Y, 1);
        Assert.NotEmpty(view.Contacts);
        Assert.All(view.Contacts, p => Assert.Equal(0f, p.Point.Y, 1));
    }
}
