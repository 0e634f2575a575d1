namespace Legwork.Game.Camera;

/// <summary>
/// Keeps this object at the offset from a target node that it had on creation, snapping or easing
/// once per physics step (so the easing does not depend on the frame rate). Moves world position only.
/// </summary>
public sealed class TranslateBasedOnTarget : Component
{
    [Required] public Node? target;
    /// <summary>Smooth times in seconds; the one at the current index is in force.</summary>
    public float[] followTime = [0.4f];
    public bool lockY;
    public bool lockX;
    public bool _smoothDamp = true;

    private int followTimeIndex;
    private Vec3 currentPosition;
    private Vec3 targetPosition;
    private Vec3 deltaPosition;
    private Vec3 refSpeed;

    /// <summary>Easing is allowed and the smooth time in force is usable; otherwise the follower snaps.</summary>
    public bool smootDamp => _smoothDamp && followTimeIndex >= 0 && followTimeIndex < followTime.Length && followTime[followTimeIndex] > 0.001f;

    protected override void OnCreate()
    {
        refSpeed = Vec3.Zero;
        if (target == null || !target.IsAlive)
        {
            Log.Error($"TranslateBasedOnTarget on '{Node.Path}' has no target: it follows with no offset");
            return;
        }
        deltaPosition = Node.Position - target.Position;
    }

    /// <summary>Unchecked: an index outside the list makes the follower snap.</summary>
    public void SetFollowTimeIndex(int targetIndex) => followTimeIndex = targetIndex;

    /// <summary>Jumps onto the offset on all three axes (the locks do not apply); a running follow carries on from there.</summary>
    public void HardSetOnTarget()
    {
        if (target == null || !target.IsAlive)
        {
            Log.Error($"TranslateBasedOnTarget on '{Node.Path}' has no target to set on");
            return;
        }
        Node.Position = target.Position + deltaPosition;
    }

    public void FollowTarget()
    {
        StopAllRoutines();
        StartRoutine(FollowTargetRoutine());
    }

    /// <summary>Follows another node with the offset measured on creation.</summary>
    public void FollowTarget(Node target)
    {
        StopAllRoutines();
        this.target = target;
        StartRoutine(FollowTargetRoutine());
    }

    public void SetTarget(Node target) => this.target = target;

    /// <summary>Holds (or frees) the follower's own height from the next step, e.g. to stay above a body that falls.</summary>
    public void SetLockY(bool locked) => lockY = locked;

    public void StopFollowingTarget() => StopAllRoutines();

    private IEnumerator<Wait> FollowTargetRoutine()
    {
        refSpeed = Vec3.Zero;
        while (target != null && target.IsAlive)
        {
            var node = Node;
            var p = node.Position;
            targetPosition = target.Position + deltaPosition;
            if (lockX) targetPosition.X = p.X;
            if (lockY) targetPosition.Y = p.Y;
            currentPosition = smootDamp
                ? CriticalDamp.Smooth(p, targetPosition, ref refSpeed, followTime[followTimeIndex], float.MaxValue, Time.FixedDeltaTime)
                : targetPosition;
            node.Position = currentPosition;
            yield return Wait.PhysicsStep;
        }
    }
}
