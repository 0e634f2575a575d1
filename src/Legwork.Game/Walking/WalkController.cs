/*
 * A small state machine lets one foot act at a time: TryLiftCurrentFoot goes from IDLE to MOVING,
 * MoveCurrentFoot steers, ReleaseCurrentFoot goes to LOCKED, and the landing callback returns to
 * IDLE with the next foot current. OnStart has to come first, since it hands each foot the Fall
 * callback, subscribes to its landing and makes the markers. Until Fall sets DEAD, every physics
 * step reads the feet to update the markers and the centred nodes.
 */
namespace Legwork.Game.Walking;

/// <summary>
/// Turns press, drag and release into foot-by-foot walking: only the current foot steps, control
/// passes to the next foot on landing, and any lost foot makes the whole walker fall. Keeps ground
/// markers under lifted feet and designer-chosen nodes centred on the feet.
/// </summary>
public sealed partial class WalkController : Component
{
    public SceneObject? footPositionVisualsTemplate;
    [Required] public Node? rotationReference;
    [Required] public BoneController[] feetBones = [];
    public Node[] centeredBodies = [];
    public float moveSpeed = 1f;
    public float boneVisualsFullScaleHeight = 0.5f;
    public float boneVisualsScaleSmoothTime = 0.2f;
    public float visualsDistanceFromGround = 0.01f;

    public readonly CallbackList OnFall = new();

    /// <summary>
    /// Two slots per foot: the marker at 2 * i and its first child, the stalk, at 2 * i + 1, so
    /// foot 1 owns slots 2 and 3. Slots stay null without a template, and the array is empty until
    /// OnStart.
    /// </summary>
    private Node?[] feetPositionVisuals = [];
    /// <summary>
    /// The smoothing speed of each marker's scale, kept between steps because CriticalDamp.Smooth
    /// continues from it.
    /// </summary>
    private float[] refVisualsScaleVelocities = [];
    private int currentBoneIndex;
    private int stepCount;
    private WalkState walkState = WalkState.IDLE;

    public BoundEvent onStep = new();

    public WalkState GetWalkState => walkState;
    public int StepCount => stepCount;
    public int CurrentBoneIndex => currentBoneIndex;

    protected override void OnStart()
    {
        var n = feetBones.Length;
        stepCount = 0;
        refVisualsScaleVelocities = new float[n];
        var r = rotationReference!.Rotation;
        var visualsRoot = Engine.CreateObject("BoneDebugs", Vec3.Zero, Quat.Identity);
        feetPositionVisuals = new Node?[2 * n];
        var sum = Vec3.Zero;
        for (var i = 0; i < n; i++)
        {
            var foot = feetBones[i];
            if (!foot.TryInitializing(rotationReference, Fall))
            {
                // Fall gives up only on DEAD, so from IDLE it runs in full and loosens every foot,
                // including those this loop has not reached.
                walkState = WalkState.IDLE;
                Log.Error("Not all bones were grounded on awake");
                Fall();
                return;
            }
            foot.OnLandBone.Subscribe(OnLandCurrentBone);
            var fi = foot.Node.Position;
            sum += fi;
            if (footPositionVisualsTemplate != null)
            {
                var marker = Engine.Instantiate(footPositionVisualsTemplate, fi, r, visualsRoot.Node);
                if (!marker.ActiveSelf) marker.SetActive(true);
                marker.Name = "Bone " + i;
                marker.Node.LocalScale = Vec3.Zero;
                feetPositionVisuals[2 * i] = marker.Node;
                feetPositionVisuals[2 * i + 1] = marker.Node.ChildCount > 0 ? marker.Node.GetChild(0) : null;
            }
        }
        walkState = WalkState.IDLE;
        PlaceCentredBodies(sum / n);
    }

    protected override void OnPhysicsStep()
    {
        // Only DEAD lies above LOCKED, so the order of the enum decides this test.
        if (walkState > WalkState.LOCKED || rotationReference == null) return;
        var u = rotationReference.Up;
        var sum = Vec3.Zero;
        var dt = Time.FixedDeltaTime;
        for (var i = 0; i < feetBones.Length; i++)
        {
            feetBones[i].GetBonePositions(out var fi, out var gi, out var state);
            sum += fi;
            var v = fi - gi;
            var h = v.Length();
            var s = 0f;
            var marker = feetPositionVisuals.Length > 2 * i ? feetPositionVisuals[2 * i] : null;
            if (state is BoneState.LIFTING or BoneState.HANGING)
            {
                // With the default height of 0.5, a foot 0.25 above its ground aims for scale 0.5,
                // and anything from 0.5 up gives 1. In other states the target stays 0, so the
                // marker shrinks away where it last stood.
                s = Math.Clamp(h / boneVisualsFullScaleHeight, 0f, 1f);
                if (marker != null)
                {
                    marker.Position = gi + u * visualsDistanceFromGround;
                    // A foot exactly on its ground point gives a zero vector, which has no
                    // direction to look along, so the last rotation is kept.
                    if (h > 0f) marker.Rotation = QuatMath.LookRotation(v, Vec3.UnitY);
                }
            }
            if (marker != null)
            {
                var size = CriticalDamp.Smooth(marker.LocalScale.X, s, ref refVisualsScaleVelocities[i], boneVisualsScaleSmoothTime, dt);
                marker.LocalScale = new Vec3(size, size, size);
                var stalk = feetPositionVisuals[2 * i + 1];
                if (stalk != null) stalk.LocalScale = new Vec3(1f, h, 1f);
            }
        }
        PlaceCentredBodies(sum / feetBones.Length);
    }

    private void PlaceCentredBodies(Vec3 centre)
    {
        for (var i = 0; i < centeredBodies.Length; i++) centeredBodies[i].Position = centre;
    }

    public bool TryLiftCurrentFoot()
    {
        if (walkState != WalkState.IDLE) return false;
        var foot = feetBones[currentBoneIndex];
        if (foot.CurrentBoneState != BoneState.IDLE) return false;
        foot.Lift();
        walkState = WalkState.MOVING;
        return true;
    }

    public void LiftCurrentFoot() => TryLiftCurrentFoot();

    public void MoveCurrentFoot(Vec2 delta)
    {
        if (walkState == WalkState.MOVING)
        {
            var d = delta * moveSpeed;
            var foot = feetBones[currentBoneIndex];
            if (d.LengthSquared() > 0f && foot.CurrentBoneState is BoneState.LIFTING or BoneState.HANGING) foot.Move(d);
        }
        else if (walkState == WalkState.IDLE)
        {
            // A drag on an idle walker lifts the foot first. The lift has set MOVING, so the
            // repeated call takes the branch above and goes no deeper.
            if (TryLiftCurrentFoot()) MoveCurrentFoot(delta);
        }
    }

    public void ReleaseCurrentFoot()
    {
        if (walkState != WalkState.MOVING) return;
        // Locked before the release, so that a landing reported from inside Release would keep the
        // IDLE it sets.
        walkState = WalkState.LOCKED;
        feetBones[currentBoneIndex].Release();
    }

    /// <summary>The markers belong to the walking body: once it is gone (fallen, a ragdoll) none stays behind in the air.</summary>
    private void HideFootMarkers()
    {
        // Even slots hold the markers; a stalk is its marker's child and shrinks with it.
        for (var i = 0; i < feetPositionVisuals.Length; i += 2)
            if (feetPositionVisuals[i] is { IsAlive: true } marker) marker.LocalScale = Vec3.Zero;
        Array.Clear(refVisualsScaleVelocities);
    }

    private void OnLandCurrentBone()
    {
        // Wraps round: with two feet, index 1 is followed by (1 + 1) % 2 = 0. The index, count and
        // state are all updated before onStep, so a handler sees the next foot ready to lift.
        currentBoneIndex = (currentBoneIndex + 1) % feetBones.Length;
        stepCount += 1;
        walkState = WalkState.IDLE;
        onStep.Invoke();
    }

    public void Fall()
    {
        if (walkState == WalkState.DEAD) return;
        // Set before the feet are loosened and OnFall runs, so a nested call to Fall stops at the
        // check above.
        walkState = WalkState.DEAD;
        HideFootMarkers();
        foreach (var foot in feetBones) foot.LooseBone();
        if (OnFall.Count > 0) OnFall.Invoke();
    }
}
