namespace Legwork.Game.Walking;

/// <summary>
/// The character's fate: judges each landing of the crossing-line feet (all in the finish zone wins,
/// one on deadly ground loses) and turns a fall or an obstacle's blow into death and a ragdoll.
/// </summary>
public sealed partial class PlayerController : Component
{
    [Required] public BoneController[] crossingLineBones = [];
    [Required] public WalkController? walkController;
    public RagdollController? ragdollController;
    [Required] public LayerBits successMask;
    public LayerBits killOnStepMask;
    [Range(Above = 0)] public float succesSphereCheckRadius = 1f;
    public BoundEvent onDeath = new();
    public BoundEvent onSuccess = new();
    public BoundEvent lockPlayer = new();
    public BoundEvent unlockPlayer = new();

    private PlayerState playerState = PlayerState.LOCKED;

    public PlayerState State => playerState;

    /// <summary>How the player last died; set before <see cref="onDeath"/> fires.</summary>
    public DeathCause LastDeathCause { get; private set; }

    protected override void OnCreate()
    {
        playerState = PlayerState.LOCKED;
        walkController?.OnFall.Subscribe(Dye);
        lockPlayer.Invoke();
        foreach (var bone in crossingLineBones) bone.OnLandBone.Subscribe(CheckSuccess);
    }

    public void UnlockPlayer()
    {
        if (playerState != PlayerState.LOCKED) return;
        unlockPlayer.Invoke();
        playerState = PlayerState.ALIVE;
    }

    public void Dye()
    {
        if (playerState == PlayerState.DEAD) return;
        playerState = PlayerState.DEAD;
        LastDeathCause = DeathCause.Fall;
        lockPlayer.Invoke();
        ragdollController?.ActivateRagdoll();
        onDeath.Invoke();
    }

    public void Kill(Vec3 hitPosition, Vec3 hitForce)
    {
        if (playerState == PlayerState.DEAD) return;
        playerState = PlayerState.DEAD;
        LastDeathCause = DeathCause.Obstacle;
        lockPlayer.Invoke();
        if (ragdollController != null) _ = ragdollController.ActivateRagdollWithForce(hitPosition, hitForce);
        // The walker dies with its body: its feet let go and its ground markers go (its fall is guarded by DEAD above).
        walkController?.Fall();
        onDeath.Invoke();
    }

    private void CheckSuccess()
    {
        var result = StepResult.SUCCESS;
        var physics = Engine.Physics;
        foreach (var bone in crossingLineBones)
        {
            if (bone.CurrentBoneState != BoneState.IDLE)
            {
                result = StepResult.NONE;
                continue;
            }
            var position = bone.Node.Position;
            if (physics.CheckSphere(position, succesSphereCheckRadius, killOnStepMask))
            {
                result = StepResult.FAIL;
                break;
            }
            if (result == StepResult.SUCCESS && !physics.CheckSphere(position, succesSphereCheckRadius, successMask))
                result = StepResult.NONE;
        }
        if (result == StepResult.SUCCESS)
        {
            lockPlayer.Invoke();
            onSuccess.Invoke();
        }
        else if (result == StepResult.FAIL)
        {
            LastDeathCause = DeathCause.DeadlyGround;
            lockPlayer.Invoke();
            onDeath.Invoke();
        }
    }
}
