using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Legwork.Engine.Physics;

namespace Legwork.Bench.Twins;

/// <summary>
/// A plain Jitter2 world holding copies of one of our worlds' bodies, shapes and joints: what a user of
/// bare Jitter2 would build for the same scene. <see cref="Twin"/> maps each of our Jitter2 bodies to its copy.
/// Jointed bodies are kept from colliding by a pair filter, installed only when there are joints unless
/// <paramref name="alwaysFilter"/> (the physics group's figures have always been taken with it).
/// </summary>
internal sealed class JitterMirror : IDisposable
{
    private readonly Dictionary<RigidBody, RigidBody> map = [];

    public JitterMirror(PhysicsWorld physics, bool alwaysFilter = false)
    {
        var source = physics.JitterWorld;
        World = new World { SolveMode = source.SolveMode };
        var jointed = new JointedPairs();
        map[source.NullBody] = World.NullBody;
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody) continue;
            var twin = World.CreateRigidBody();
            foreach (var shape in body.Shapes) twin.AddShape(Clone(shape), MassInertiaUpdateMode.Preserve);
            twin.MotionType = body.MotionType;
            twin.AffectedByGravity = body.AffectedByGravity;
            twin.Damping = body.Damping;
            if (body.MotionType == MotionType.Dynamic) twin.SetMassInertia(body.InverseInertia, 1f / body.Mass, true);
            twin.Position = body.Position;
            twin.Orientation = body.Orientation;
            if (body.MotionType != MotionType.Static)
            {
                twin.Velocity = body.Velocity;
                twin.AngularVelocity = body.AngularVelocity;
            }
            map[body] = twin;
        }
        foreach (var joint in physics.LiveJoints)
        {
            if (!joint.built) continue;
            var own = map[joint.ownSim!.rb];
            var other = joint.otherSim != null ? map[joint.otherSim.rb] : World.NullBody;
            var kept = joint.constraints.Count;
            joint.Build(World, other, own);
            joint.constraints.RemoveRange(kept, joint.constraints.Count - kept);
            jointed.Add(own, other);
        }
        if (alwaysFilter || jointed.Count > 0) World.BroadPhaseFilter = jointed;
    }

    public World World { get; }

    public RigidBody Twin(RigidBody ours) => map[ours];

    public void Dispose() => World.Dispose();

    /// <summary>What a plain Jitter2 user needs too: jointed bodies must not collide.</summary>
    private sealed class JointedPairs : IBroadPhaseFilter
    {
        private readonly HashSet<(RigidBody, RigidBody)> pairs = [];

        public int Count => pairs.Count;

        public void Add(RigidBody a, RigidBody b)
        {
            pairs.Add((a, b));
            pairs.Add((b, a));
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !pairs.Contains((a.RigidBody, b.RigidBody));
    }

    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException(shape.GetType().Name),
    };
}
