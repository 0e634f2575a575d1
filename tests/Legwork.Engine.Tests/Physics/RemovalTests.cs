using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

/// <summary>
/// What leaves the world leaves nothing behind: after a body, a collider, a joint or a whole ragdoll is
/// destroyed or hidden, the simulation holds exactly what it held before it came, on our side and
/// Jitter2's (bodies, shapes in the broad phase, constraints, the maps that tie them to components).
/// </summary>
public sealed class RemovalTests
{
    public static TheoryData<string> Removals => ["body", "collider", "joint", "ragdoll destroyed", "ragdoll hidden"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_part_gives_back_the_world_as_it_was_before_the_part_came(string removal)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Crate", new Vec3(3, 0.5f, 0), Vec3.One, BodyType.Dynamic);
        f.Steps(5);
        var before = f.Physics.TakeCensus();

        Action remove;
        switch (removal)
        {
            case "body":
            {
                var ball = f.Sphere("Ball", new Vec3(0, 2, 0), 0.3f, BodyType.Dynamic);
                remove = () => f.Engine.DestroyImmediate(ball);
                break;
            }
            case "collider":
            {
                // A second shape on the crate's body: removing it keeps the crate and drops the shape.
                var crate = f.Engine.Find("Crate")!;
                var extra = f.Engine.CreateObject("Handle", crate.Node);
                extra.Node.LocalPosition = new Vec3(0, 0.7f, 0);
                var sphere = extra.AddComponent<SphereCollider>();
                sphere.radius = 0.2f;
                remove = () => f.Engine.DestroyImmediate(extra);
                break;
            }
            case "joint":
            {
                var a = f.Sphere("A", new Vec3(-2, 2, 0), 0.2f, BodyType.Dynamic);
                var b = f.Sphere("B", new Vec3(-2, 2.5f, 0), 0.2f, BodyType.Dynamic);
                f.Steps();
                before = f.Physics.TakeCensus(); // the two bodies stay; only the joint comes and goes
                var joint = b.AddComponent<BallSocketJoint>();
                joint.connectedBody = a.GetComponent<PhysicsBody>();
                remove = joint.Destroy;
                break;
            }
            default:
            {
                var ragdoll = RagdollFixture.Build(f.Engine, new Vec3(0, 1, 0), Quat.Identity);
                remove = removal == "ragdoll hidden" ? () => ragdoll.SetActive(false) : () => f.Engine.DestroyImmediate(ragdoll);
                break;
            }
        }
        f.Steps(10);
        Assert.NotEqual(before, f.Physics.TakeCensus());

        remove();
        f.Steps(10);
        Assert.Equal(before, f.Physics.TakeCensus());
    }
}
