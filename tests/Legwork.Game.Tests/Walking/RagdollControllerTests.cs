/*
 * Checks the switch from an animated body to its physics ragdoll, with and without a push. Make
 * builds flat pairs of original and copy bones, wires them to a RagdollController and ticks once,
 * and the nested case builds its own hierarchy because parenting is what it tests. Activation
 * turns the original off and the copy on with matching poses. The push arrives later through a
 * task, so those tests must keep ticking until it completes before they read velocities.
 */
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public class RagdollControllerTests
{
    /// <summary>
    /// Creates one bone pair per distance, placed that far along X at height 5 and turned by the
    /// same number of radians. The copies stay at the origin, so they match only if activation
    /// moves them. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (EngineHarness h, RagdollController ragdoll, PhysicsBody[] bodies, Node[] originals) Make(params float[] distances)
    {
        var h = new EngineHarness();
        var original = h.Engine.CreateObject("Original");
        var copy = h.Engine.CreateObject("Copy");
        copy.SetActive(false);
        var pairs = new List<RagdollController.TransformPair>();
        var bodies = new List<PhysicsBody>();
        var originals = new List<Node>();
        foreach (var d in distances)
        {
            var o = h.Engine.CreateObject($"Bone {d}", original.Node);
            o.Node.Position = new Vec3(d, 5, 0);
            o.Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, d);
            var c = h.Engine.CreateObject($"Copy {d}", copy.Node);
            c.AddComponent<SphereCollider>().radius = 0.05f;
            var body = c.AddComponent<PhysicsBody>();
            // Without gravity, a velocity seen later comes from the switch or the push and not
            // from falling.
            body.useGravity = false;
            bodies.Add(body);
            originals.Add(o.Node);
            pairs.Add(new RagdollController.TransformPair { original = o.Node, copy = c.Node });
        }
        var ragdoll = h.Engine.CreateObject("Switch").AddComponent<RagdollController>();
        ragdoll.transformPairs = pairs.ToArray();
        ragdoll.originalBody = original;
        ragdoll.ragdollBody = copy;
        h.Tick();
        return (h, ragdoll, bodies.ToArray(), originals.ToArray());
    }

    [Fact]
    public void The_switch_poses_the_ragdoll_like_the_body_and_swaps_them_without_pushing()
    {
        var (h, ragdoll, bodies, originals) = Make(0f, 1f);
        using var _ = h;
        ragdoll.ActivateRagdoll();
        Assert.False(ragdoll.originalBody!.ActiveSelf);
        Assert.True(ragdoll.ragdollBody!.ActiveSelf);
        for (var i = 0; i < bodies.Length; i++)
        {
            Assert.True(Vec3.Distance(originals[i].Position, bodies[i].Node.Position) < 1e-4f);
            Assert.True(QuatMath.Angle(originals[i].Rotation, bodies[i].Node.Rotation) < 0.1f);
        }
        // Letting physics run exposes a velocity left over from moving the bodies into place,
        // which would not show straight after the switch.
        h.Tick(10);
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 1e-3f));
    }

    [Fact]
    public void A_nested_ragdoll_is_posed_like_the_body_whatever_the_order_of_its_pairs()
    {
        using var h = new EngineHarness();
        var original = h.Engine.CreateObject("Body");
        var thigh = h.Engine.CreateObject("Thigh", original.Node).Node;
        var shin = h.Engine.CreateObject("Shin", thigh).Node;
        thigh.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.6f);
        shin.LocalPosition = new Vec3(0, -0.9f, 0); // stretched past the copy's own length
        shin.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, -1.1f);
        var copy = h.Engine.CreateObject("Ragdoll");
        var rThigh = h.Engine.CreateObject("RThigh", copy.Node).Node;
        var rShin = h.Engine.CreateObject("RShin", rThigh).Node;
        // The copy's shin is 0.5 long while the original's is 0.9, so copying rotations alone
        // would leave it 0.4 short.
        rShin.LocalPosition = new Vec3(0, -0.5f, 0);
        copy.SetActive(false);
        var ragdoll = h.Engine.CreateObject("Switch").AddComponent<RagdollController>();
        // the child's pair first: posing the parent afterwards must not carry the child away
        ragdoll.transformPairs = [new() { original = shin, copy = rShin }, new() { original = thigh, copy = rThigh }];
        ragdoll.originalBody = original;
        ragdoll.ragdollBody = copy;
        h.Tick();
        ragdoll.ActivateRagdoll();
        Assert.True(Vec3.Distance(shin.Position, rShin.Position) < 1e-4f, $"{shin.Position} vs {rShin.Position}");
        Assert.True(QuatMath.Angle(shin.Rotation, rShin.Rotation) < 0.01f);
        // Both thighs sit at the origin, so the matched shin ends 0.9 from its parent in local
        // space, replacing the copy's own 0.5.
        Assert.Equal(0.9f, rShin.LocalPosition.Length(), 4);
    }

    [Theory]
    [InlineData(RagdollController.HitForceMode.VELOCITY)]
    [InlineData(RagdollController.HitForceMode.AT_POSITION)]
    public void The_push_drops_with_distance_and_stops_at_the_radius(RagdollController.HitForceMode mode)
    {
        // bodies at the impact, half-way and exactly at the radius
        var (h, ragdoll, bodies, _) = Make(0f, 1.5f, 3f);
        using var _ = h;
        ragdoll.hitForceMode = mode;
        // The impact is at (0, 5, 0), level with the bones, so a body's distance from it equals
        // the value given to Make: 0, 1.5 and 3.
        var task = ragdoll.ActivateRagdollWithForce(new Vec3(0, 5, 0), new Vec3(0, 0, 10));
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 1e-4f)); // the push comes later
        h.TickUntil(() => task.IsCompleted, 30);
        // A frame lasts about 1/60 s, shorter than the 0.02 s physics step. Two frames cover at
        // least one step, so a force applied as the task ends has turned into velocity.
        h.Tick(2);
        var near = bodies[0].Velocity.Z;
        var half = bodies[1].Velocity.Z;
        // a velocity change is the push itself; a force acts over one 0.02 s step on a 1 kg body
        var full = mode == RagdollController.HitForceMode.VELOCITY ? 10f : 10f * 0.02f;
        // The accepted range is 9.7 to 10.1 for a velocity change and 0.194 to 0.202 for a force.
        Assert.InRange(near, full * 0.97f, full * 1.01f); // the solver damps a little
        // Dividing by the nearest body's speed cancels the mode and the shared damping: 5 / 10 and
        // 0.1 / 0.2 both give 0.5.
        Assert.InRange(half / near, 0.4f, 0.6f); // the default drop curve is 0.5 at half the radius
        Assert.True(MathF.Abs(bodies[2].Velocity.Z) < 1e-4f, "the radius is exclusive");
    }
}
