/*
 * Steps a foot through IDLE, LIFTING, HANGING, GROUNDING and back to IDLE, with LOOSE as the end
 * of a lost one. TryInitializing has to succeed first, since it supplies the rotation reference
 * and moves the state out of LOOSE. Lift, Move and Release change just the state and the
 * controlled offset; OnPhysicsStep then turns these into node movement and decides on landing or
 * loss. The raycasts share one hit field, so its values must be read before the next cast.
 */
using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// One foot target. Planted while idle, lifted beside its pivot, moved by the player's drag while it
/// hangs (gliding over the ground, stopping short of walkable geometry in its way), sunk onto the
/// ground when released, and lost when stretched too far. Reports landings and losses.
/// </summary>
public sealed class BoneController : Component
{
    [Required] public Node? pivotTransform;
    [Required] public WalkSettings? walkSettings;
    /// <summary>
    /// Offset from the pivot in the rotation reference's frame; its Y is also the lowest height
    /// above the pivot that a hanging foot aims for.
    /// </summary>
    public Vec3 liftPositionDelta = new(0.5f, 0.5f, 0.5f);
    public bool debug;
    [RunTime] public Vec3 debugTargetPosition;
    [RunTime] public Vec3 debugProjectedTargetPosition;

    private Node? rotationReference;
    private const float backwardsStep = 0.1f;
    private const float upwardsStep = 0.1f;
    /// <summary>
    /// Compared with squared lengths, so a foot has arrived within 0.01 units of its target.
    /// </summary>
    private const float ArrivalSqrDistance = 0.0001f;
    /// <summary>
    /// Smoothing velocity, zeroed in Lift and then carried through hanging and grounding so that a
    /// change of state does not jerk the foot.
    /// </summary>
    private Vec3 refVelocity;
    /// <summary>
    /// Offset from the pivot in the rotation reference's frame. Y stays 0, because height comes
    /// from the ground probe and the lift offset.
    /// </summary>
    private Vec3 localControlledPosition;
    private RaycastHit hit;
    private BoneState boneState = BoneState.LOOSE;

    public readonly CallbackList OnLooseBone = new();
    public readonly CallbackList OnLandBone = new();

    private bool haveGroundPosition;
    private Vec3 groundPosition;

    public BoneState CurrentBoneState => boneState;

    /// <summary>The controlled offset (for inspection and tests).</summary>
    public Vec3 LocalControlledPosition => localControlledPosition;
    public bool HaveGroundPosition => haveGroundPosition;

    /// <summary>
    /// The ground point is current only while HaveGroundPosition is true; otherwise it is left over
    /// from an earlier probe.
    /// </summary>
    public void GetBonePositions(out Vec3 position, out Vec3 groundPosition, out BoneState boneState)
    {
        position = Node.Position;
        groundPosition = this.groundPosition;
        boneState = this.boneState;
    }

    /// <summary>
    /// Probes down from the node's present position and, on a hit, plants the foot there. The
    /// callback is subscribed only on success, and a failure is reported by the return value and
    /// the log, not through OnLooseBone.
    /// </summary>
    public bool TryInitializing(Node rotationReference, Action? onLooseBoneAction)
    {
        this.rotationReference = rotationReference;
        var settings = walkSettings!;
        var up = rotationReference.Up;
        var found = TryGetGroundedPosition(Node.Position, up, settings.MaxFeetStreatchDistance, out groundPosition, out var parent);
        if (found)
        {
            boneState = BoneState.IDLE;
            haveGroundPosition = true;
            Node.Position = groundPosition + up * settings.IdleDistanceFromGround;
            Node.SetParent(parent);
            if (onLooseBoneAction != null) OnLooseBone.Subscribe(onLooseBoneAction);
            return true;
        }
        boneState = BoneState.LOOSE;
        haveGroundPosition = false;
        Node.SetParent(null);
        Log.Error("Unable to ground bone on start: " + SceneObject.Name);
        return false;
    }

    public void Lift()
    {
        if (boneState != BoneState.IDLE) return;
        boneState = BoneState.LIFTING;
        // Detached from the ground node, so moving ground no longer carries the foot.
        Node.SetParent(null);
        refVelocity = Vec3.Zero;
        localControlledPosition = Vec3.Zero;
    }

    public void Move(Vec2 delta)
    {
        // Written as a negation so that a NaN delta is rejected along with a zero one.
        if (!(delta.LengthSquared() > 0f)) return;
        // Must come before the addition: HangBone overwrites the offset with the foot's current
        // place, which would discard this delta.
        if (boneState == BoneState.LIFTING) HangBone();
        localControlledPosition += new Vec3(delta.X, 0f, delta.Y);
        var m = walkSettings!.MaxFeetStreatchDistance;
        if (localControlledPosition.LengthSquared() > m * m)
            localControlledPosition = Vec3.Normalize(localControlledPosition) * m;
    }

    public void Release()
    {
        if (boneState is not (BoneState.LIFTING or BoneState.HANGING)) return;
        boneState = BoneState.GROUNDING;
    }

    /// <summary>
    /// The state is set before the callbacks run, so a landing handler already sees IDLE. Parenting
    /// to the ground node makes the planted foot travel with it.
    /// </summary>
    public void GroundBone(Node? parent)
    {
        if (boneState == BoneState.LOOSE) return;
        boneState = BoneState.IDLE;
        Node.SetParent(parent);
        if (OnLandBone.Count > 0) OnLandBone.Invoke();
    }

    public void LooseBone()
    {
        // A foot already lost returns here, so its loss is reported once, even if a handler calls
        // back in.
        if (boneState == BoneState.LOOSE) return;
        boneState = BoneState.LOOSE;
        if (OnLooseBone.Count > 0) OnLooseBone.Invoke();
    }

    private void HangBone()
    {
        if (boneState != BoneState.LIFTING) return;
        boneState = BoneState.HANGING;
        SetControlledPosition(Node.Position);
    }

    protected override void OnPhysicsStep()
    {
        if (rotationReference == null || walkSettings == null || pivotTransform == null) return;
        var settings = walkSettings;
        var u = rotationReference.Up;
        var m = settings.MaxFeetStreatchDistance;
        var f = Node.Position;
        var p = pivotTransform.Position;
        var s = settings.SqrFeetDistanceToFall;
        var dt = Time.FixedDeltaTime;

        switch (boneState)
        {
            case BoneState.IDLE:
                if (settings.DyeFromStreatchingDuringIdle && (f - p).LengthSquared() > s) LooseBone();
                break;

            case BoneState.LIFTING:
            {
                // The controlled offset is still zero here, because the first real Move switches
                // to HANGING.
                var target = p + Vec3.Transform(liftPositionDelta + localControlledPosition, rotationReference.Rotation);
                f = CriticalDamp.Smooth(f, target, ref refVelocity, settings.FootLiftSmoothTime, dt);
                Node.Position = f;
                if ((f - target).LengthSquared() < ArrivalSqrDistance) HangBone();
                debugTargetPosition = target;
                break;
            }

            case BoneState.HANGING:
            {
                GetTargetPosition(p, f, u, m, out var t, 3);
                var v = t - p;
                // Keeps the sideways part and raises the height to at least the lift height: with
                // a lift Y of 0.5, a target 0.1 above the pivot becomes 0.5, while one at 0.8
                // stays.
                var target = p + Flat(v, u) + u * MathF.Max(liftPositionDelta.Y, Vec3.Dot(v, u));
                debugTargetPosition = target;
                debugProjectedTargetPosition = p + Flat(target - p, u);
                Node.Position = CriticalDamp.Smooth(f, target, ref refVelocity, settings.FootMovementSmoothTime, dt);
                break;
            }

            case BoneState.GROUNDING:
            {
                var found = TryGetGroundedPosition(f, u, 2f * m, out groundPosition, out var parent);
                // With no ground below, the target stays a fixed distance under the foot, so it
                // keeps sinking until the distance check loosens it.
                var target = found ? groundPosition + u * settings.IdleDistanceFromGround : f - u * (2f * m);
                f = CriticalDamp.Smooth(f, target, ref refVelocity, settings.GroundingSmoothTime, dt);
                Node.Position = f;
                f = Node.Position;
                // Stretch is tested before arrival, so a foot reaching ground too far from its
                // pivot is lost, not landed.
                if ((f - p).LengthSquared() > s) LooseBone();
                else if ((f - target).LengthSquared() < ArrivalSqrDistance) GroundBone(found ? parent : null);
                break;
            }
        }

        // Reads the state as the switch left it, so a foot that has just landed or been lost is
        // not probed. The range test relies on the enum's order.
        if (boneState is >= BoneState.LIFTING and <= BoneState.GROUNDING)
            haveGroundPosition = TryGetGroundedPosition(Node.Position, u, 2f * m, out groundPosition, out _);
        else
            haveGroundPosition = false;
    }

    /// <summary>The ground probe: a ray down from a little above <paramref name="position"/>.</summary>
    private bool TryGetGroundedPosition(Vec3 position, Vec3 up, float maxDistance, out Vec3 groundPosition, out Node? parent)
    {
        // Starting 0.1 higher catches ground level with the position, and the equally longer ray
        // still ends maxDistance below it.
        if (Engine.Physics.Raycast(position + up * upwardsStep, -up, maxDistance + upwardsStep, walkSettings!.AllowedWalkMask, ref hit))
        {
            groundPosition = hit.point;
            parent = hit.node;
            return true;
        }
        groundPosition = position;
        parent = null;
        return false;
    }

    /// <summary>The hanging target above the controlled offset, pulled back from walkable geometry in the way.</summary>
    private void GetTargetPosition(Vec3 pivotPosition, Vec3 position, Vec3 up, float maxExtension, out Vec3 targetPosition, int allowedRecursions)
    {
        // Each blocked pass pulls the offset back and tries again; 3 allowed recursions give at
        // most four passes. After the last one, the new offset takes effect in the next physics
        // step.
        while (true)
        {
            var r = rotationReference!.Rotation;
            var o = Vec3.Transform(localControlledPosition, r);
            var b = pivotPosition + Flat(o, up);
            // Without ground under the offset, the foot keeps its present height.
            var h = Vec3.Dot(position - pivotPosition, up);
            // Past full stretch the root is of a negative number: treat the reach as zero.
            var reach = MathF.Sqrt(MathF.Max(0f, maxExtension * maxExtension - localControlledPosition.LengthSquared()));
            // Starts just above the highest point within reach: with an extension of 1 and an
            // offset of 0.6, reach is 0.8, so the ray runs from 0.9 above the pivot to 1.2 below.
            if (Engine.Physics.Raycast(b + up * (reach + upwardsStep), -up, 2f * maxExtension + upwardsStep, walkSettings!.AllowedWalkMask, ref hit))
            {
                b = hit.point;
                h = walkSettings.WalkDistanceFromGround;
            }
            targetPosition = b + up * h;

            var d = targetPosition - position;
            var length = d.Length();
            if (length <= 0f) return;
            var dir = d / length;
            // Begins slightly behind the foot so that a surface it already touches still blocks
            // it.
            if (!Engine.Physics.Raycast(position - dir * backwardsStep, dir, length + backwardsStep, walkSettings.AllowedWalkMask, ref hit)) return;
            // Overwrites the stored offset, so dragging against an obstacle does not build up
            // distance behind it.
            SetControlledPosition(hit.point - dir * walkSettings.IdleDistanceFromGround);
            if (allowedRecursions <= 0) return;
            allowedRecursions--;
        }
    }

    private void SetControlledPosition(Vec3 targetPosition)
    {
        var p = pivotTransform!.Position;
        var local = Vec3.Transform(targetPosition - p, Quat.Inverse(rotationReference!.Rotation));
        localControlledPosition = new Vec3(local.X, 0f, local.Z);
    }

    /// <summary>
    /// Removes the part of v along up, which must be a unit vector: (1, 2, 3) with up (0, 1, 0)
    /// gives (1, 0, 3).
    /// </summary>
    private static Vec3 Flat(Vec3 v, Vec3 up) => v - up * Vec3.Dot(v, up);
}
