using Jitter2;
using Jitter2.Dynamics;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>
/// The physics world of one running engine, stepped at the fixed step on the main thread. Bodies,
/// colliders and joints join it when their objects become active and leave it when they are hidden or
/// destroyed; the Jitter2 side is built lazily, before the next step or query.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameEngine engine;
    private readonly World world;
    private readonly List<PhysicsBody> liveBodies = [];
    private readonly List<Collider> liveColliders = [];
    private readonly List<PhysicsJoint> liveJoints = [];
    private readonly List<SimBody> sims = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly Dictionary<long, int> jointedPairs = [];
    private static readonly Comparison<SimBody> SimOrder = (x, y) =>
    {
        // Parents before children, so that writing a parent's pose never moves a child afterwards.
        var byDepth = x.depth.CompareTo(y.depth);
        return byDepth != 0 ? byDepth : x.id.CompareTo(y.id);
    };
    private bool structureDirty;
    private bool homesDirty;
    private bool orderDirty;
    private int nextId = 1;
    private bool disposed;
    private float stepDelta;
    private readonly uint[] collisionMatrix;

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
        stepDelta = engine.Settings.PhysicsStep;
        collisionMatrix = engine.Settings.CollisionMatrix;
        world = new World();
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new ContactFilter(this, world.NarrowPhaseFilter);
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
    }

    /// <summary>Step on Jitter2's worker threads (worth it from a few hundred bodies). Off by default.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Solve in a fixed order so that a run repeats exactly (slower). Off by default.</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public Vec3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Bodies in the simulation, the fixed ones made for colliders without a body included.</summary>
    public int SimulatedBodyCount
    {
        get
        {
            Flush();
            return sims.Count;
        }
    }

    /// <summary>Collider outlines and contact points of the last step, when <see cref="CollectDebugView"/> is on.</summary>
    public PhysicsDebugView? DebugView { get; private set; }

    public bool CollectDebugView
    {
        get => DebugView != null;
        set => DebugView = value ? DebugView ?? new PhysicsDebugView() : null;
    }

    internal World JitterWorld => world;

    internal IReadOnlyList<PhysicsJoint> LiveJoints => liveJoints;

    /// <summary>Advances the simulation one fixed step and delivers contacts and triggers.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        // An empty world has nothing to simulate; Jitter2's fixed cost per step is not worth paying.
        if (liveBodies.Count == 0 && liveColliders.Count == 0 && !structureDirty && !homesDirty) return;
        stepDelta = dt;
        Flush();
        BeforeStep(dt);
        world.Step(dt, MultiThreaded);
        AfterStep();
        FindKinematicContacts();
        UpdateTriggers();
        Deliver();
        DebugView?.Capture(this);
    }

    // ---- membership (called by the components as they go live and dormant) ----

    internal void AddBody(PhysicsBody body)
    {
        if (disposed || body.liveIndex >= 0) return;
        body.liveIndex = liveBodies.Count;
        liveBodies.Add(body);
        structureDirty = homesDirty = true;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.liveIndex < 0) return;
        SwapRemove(liveBodies, body.liveIndex, static (b, i) => b.liveIndex = i);
        body.liveIndex = -1;
        body.hasMovePosition = body.hasMoveRotation = false;
        if (disposed) return;
        if (body.sim != null) DestroySim(body.sim);
        body.sim = null;
        structureDirty = homesDirty = true;
    }

    internal void AddCollider(Collider collider)
    {
        if (disposed || collider.liveIndex >= 0 || collider.Form.Kind == ShapeKind.None) return;
        collider.id = nextId++;
        collider.liveIndex = liveColliders.Count;
        collider.needsHome = true;
        liveColliders.Add(collider);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.liveIndex < 0) return;
        SwapRemove(liveColliders, collider.liveIndex, static (c, i) => c.liveIndex = i);
        collider.liveIndex = -1;
        collider.needsHome = false;
        if (disposed) return;
        Detach(collider);
    }

    internal void AddJoint(PhysicsJoint joint)
    {
        if (disposed || joint.liveIndex >= 0) return;
        joint.liveIndex = liveJoints.Count;
        liveJoints.Add(joint);
        structureDirty = true;
    }

    internal void RemoveJoint(PhysicsJoint joint)
    {
        if (joint.liveIndex < 0) return;
        SwapRemove(liveJoints, joint.liveIndex, static (j, i) => j.liveIndex = i);
        joint.liveIndex = -1;
        if (disposed) return;
        Unbuild(joint);
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- body operations ----

    internal void AddForce(PhysicsBody body, Vec3 force, Vec3 worldPoint, bool atPoint)
    {
        var rb = DynamicBodyOf(body);
        if (rb == null || !IsFinite(force) || !IsFinite(worldPoint)) return;
        // Jitter2's own AddForce lands a step late; an impulse of F·dt now gives the force's effect over
        // exactly the coming step.
        var impulse = force * stepDelta;
        if (atPoint) rb.ApplyImpulse(impulse, worldPoint, true);
        else rb.ApplyImpulse(impulse, true);
    }

    internal void AddVelocityChange(PhysicsBody body, Vec3 delta)
    {
        var rb = DynamicBodyOf(body);
        if (rb == null || !IsFinite(delta)) return;
        rb.Velocity = (Vec3)rb.Velocity + delta;
        rb.SetActivationState(true);
    }

    internal Vec3 GetVelocity(PhysicsBody body, bool angular)
    {
        if (body.liveIndex < 0 || disposed) return Vec3.Zero;
        Flush();
        var rb = body.sim?.rb;
        if (rb == null) return Vec3.Zero;
        return angular ? rb.AngularVelocity : rb.Velocity;
    }

    internal void SetVelocity(PhysicsBody body, Vec3 value, bool angular)
    {
        var rb = DynamicBodyOf(body);
        if (rb == null || !IsFinite(value)) return;
        if (angular) rb.AngularVelocity = value;
        else rb.Velocity = value;
        rb.SetActivationState(true);
    }

    internal bool IsSleeping(PhysicsBody body)
    {
        if (body.liveIndex < 0 || disposed) return false;
        Flush();
        return body.sim is { } sim && !sim.rb.IsActive;
    }

    private RigidBody? DynamicBodyOf(PhysicsBody body)
    {
        if (body.liveIndex < 0 || disposed) return null;
        Flush();
        return body.sim is { type: BodyType.Dynamic } sim ? sim.rb : null;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
