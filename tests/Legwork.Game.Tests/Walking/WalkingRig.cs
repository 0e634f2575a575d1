using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

/// <summary>
/// A small walking fixture: ground, a rotation reference and feet whose pivots are each other
/// (or the next foot, for more than two), with a walker over them.
/// </summary>
public sealed class WalkingRig : IDisposable
{
    public const int GroundLayer = 8;
    public const int PlayerLayer = 9;
    public const int FinishLayer = 10;
    public const int DeadlyLayer = 11;

    public EngineHarness H { get; }
    public GameEngine Engine => H.Engine;
    public WalkSettings Settings { get; }
    public Node Reference { get; }
    public BoneController[] Feet { get; private set; } = [];
    public WalkController? Walker { get; private set; }

    public WalkingRig()
    {
        var project = new ProjectSettings();
        project.SetLayerName(GroundLayer, "Ground");
        project.SetLayerName(PlayerLayer, "PlayerBody");
        project.SetLayerName(FinishLayer, "Finish");
        project.SetLayerName(DeadlyLayer, "Deadly");
        H = new EngineHarness(project);
        Settings = new WalkSettings { allowedWalkMask = LayerBits.Of(GroundLayer), maxFeetStreatchDistance = 2f, fallDistanceThreashold = 0.5f };
        Reference = Engine.CreateObject("Reference").Node;
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>, centred on (x, z).</summary>
    public SceneObject Box(string name, Vec3 centreTop, Vec3 size, int layer = GroundLayer, bool trigger = false, BodyType? body = null)
    {
        var obj = Engine.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = centreTop - new Vec3(0, size.Y / 2, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        if (body != null) obj.AddComponent<PhysicsBody>().bodyType = body.Value;
        return obj;
    }

    public SceneObject Ground() => Box("Ground", Vec3.Zero, new Vec3(40, 1, 40));

    /// <summary>Feet at the given positions; each foot's pivot is the next foot.</summary>
    public BoneController[] MakeFeet(params Vec3[] positions)
    {
        Feet = new BoneController[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var obj = Engine.CreateObject($"Foot{i}");
            obj.Node.Position = positions[i];
            Feet[i] = obj.AddComponent<BoneController>();
            Feet[i].walkSettings = Settings;
            Feet[i].liftPositionDelta = new Vec3(0, 0.5f, 0);
        }
        for (var i = 0; i < positions.Length; i++) Feet[i].pivotTransform = Feet[(i + 1) % positions.Length].Node;
        return Feet;
    }

    public WalkController MakeWalker(params Vec3[] feet)
    {
        MakeFeet(feet);
        var obj = Engine.CreateObject("Walker");
        Walker = obj.AddComponent<WalkController>();
        Walker.rotationReference = Reference;
        Walker.feetBones = Feet;
        return Walker;
    }

    public void Tick(int frames = 1) => H.Tick(frames);

    public int TickUntil(Func<bool> done, int maxFrames = 2000) => H.TickUntil(done, maxFrames);

    /// <summary>Lifts, drags by <paramref name="offset"/> (in reference-frame metres) and releases the current foot; ticks until it lands.</summary>
    public void Step(Vec2 offset)
    {
        var walker = Walker!;
        var steps = walker.StepCount;
        walker.LiftCurrentFoot();
        Tick();
        walker.MoveCurrentFoot(offset);
        Tick(40);
        walker.ReleaseCurrentFoot();
        TickUntil(() => walker.StepCount > steps || walker.GetWalkState == WalkState.DEAD);
    }

    public void Dispose() => H.Dispose();
}
