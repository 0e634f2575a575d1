using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Physics;

/// <summary>Builds small physics scenes in code and steps them one physics step at a time.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(ProjectSettings? settings = null)
    {
        Harness = new EngineHarness(settings);
    }

    public EngineHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public PhysicsWorld Physics => Engine.Physics;
    public float Dt => Engine.Time.FixedDeltaTime;

    /// <summary>Runs whole frames of exactly one physics step each.</summary>
    public void Steps(int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.Tick(Dt);
    }

    public SceneObject Box(string name, Vec3 position, Vec3 size, BodyType? body = null, int layer = 0, bool trigger = false, float mass = 1f, Node? parent = null)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Node.Position = position;
        obj.Layer = layer;
        if (body is { } type) AddBody(obj, type, mass);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return obj;
    }

    public SceneObject Sphere(string name, Vec3 position, float radius, BodyType? body = null, int layer = 0, bool trigger = false, float mass = 1f)
    {
        var obj = Engine.CreateObject(name);
        obj.Node.Position = position;
        obj.Layer = layer;
        if (body is { } type) AddBody(obj, type, mass);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return obj;
    }

    public static PhysicsBody AddBody(SceneObject obj, BodyType type, float mass = 1f)
    {
        var body = obj.AddComponent<PhysicsBody>();
        body.bodyType = type;
        body.mass = mass;
        return body;
    }

    /// <summary>A wide static floor whose top is at y = 0.</summary>
    /// <summary>
    /// A kinematic box arm 1.5 m out from a pivot 1 m up a post, spun a quarter turn a second by an
    /// animation on the post that moves physics (clip "Spin", its one track <paramref name="spin"/>).
    /// </summary>
    public (SceneObject post, SceneObject pivot, SceneObject arm, AnimationPlayer player) SpinningArm(Vec3 armSize, out AnimationTrack spin)
    {
        var post = Engine.CreateObject("Post");
        var pivot = Engine.CreateObject("Pivot", post.Node);
        pivot.Node.LocalPosition = new Vec3(0, 1, 0);
        var arm = Box("Arm", Vec3.Zero, armSize, BodyType.Kinematic, parent: pivot.Node);
        arm.Node.LocalPosition = new Vec3(1.5f, 0, 0);
        var player = post.AddComponent<AnimationPlayer>();
        player.animatePhysics = true;
        spin = new AnimationTrack { path = "Pivot", property = AnimatedProperty.LocalRotation, y = new Curve(new CurveKey(0, 0, 90, 90), new CurveKey(4, 360, 90, 90)) };
        player.clips = [new AnimationClip { name = "Spin", tracks = [spin] }];
        return (post, pivot, arm, player);
    }

    public SceneObject Ground(int layer = 0) => Box("Ground", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40), layer: layer);

    public void Dispose() => Harness.Dispose();
}

/// <summary>Records the physics calls a component gets.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<(string other, int otherLayer, Vec3 point, Vec3 normal, Node otherNode, Collider? otherCollider)> begins = [];
    public readonly List<(string other, bool enter)> triggers = [];

    protected override void OnCollisionBegin(Collision collision) =>
        begins.Add((collision.OtherName, collision.OtherLayer, collision.ContactPoint, collision.Normal, collision.OtherNode, collision.OtherCollider));

    protected override void OnTriggerEnter(Collider other) => triggers.Add((other.SceneObject.Name, true));

    protected override void OnTriggerLeave(Collider other) => triggers.Add((other.SceneObject.Name, false));
}
