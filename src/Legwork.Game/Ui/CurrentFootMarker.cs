using Legwork.Game.Walking;

namespace Legwork.Game.Ui;

/// <summary>
/// Marks the foot the next press will lift: a ring under it, breathing gently, shown while the walker
/// waits for the player (alive, unlocked, no foot moving) and hidden otherwise, when the lifted-foot
/// marker takes over. Switching the component off (at the level's end) hides the ring.
/// </summary>
public sealed class CurrentFootMarker : Component
{
    [Required] public WalkController? walker;
    [Required] public PlayerController? player;
    /// <summary>The ring, moved under the current foot.</summary>
    [Required] public Node? marker;
    /// <summary>Height of the ring above the ground under the foot, metres.</summary>
    public float heightAboveGround = 0.015f;
    [Range(Above = 0)] public float pulsePeriod = 1.1f;
    /// <summary>How much larger the ring grows at the top of a breath.</summary>
    [Range(Min = 0)] public float pulseGrowth = 0.18f;

    private Vec3 restScale = Vec3.One;
    private float clock;

    public bool Showing => marker is { } m && m.SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        if (marker != null) restScale = marker.LocalScale;
    }

    protected override void OnDisable()
    {
        if (marker is { } m && !m.SceneObject.IsDestroyed && m.SceneObject.ActiveSelf) m.SceneObject.SetActive(false);
    }

    // After the updates, so the ring sits where the feet ended the frame.
    protected override void OnLateUpdate()
    {
        if (marker == null) return;
        var show = walker is { IsAlive: true, GetWalkState: WalkState.IDLE } w && player is { IsAlive: true, State: PlayerController.PlayerState.ALIVE }
                   && w.feetBones.Length > 0 && w.feetBones[w.CurrentBoneIndex].CurrentBoneState == BoneState.IDLE;
        if (marker.SceneObject.ActiveSelf != show) marker.SceneObject.SetActive(show);
        if (!show)
        {
            clock = 0f;
            return;
        }
        var foot = walker!.feetBones[walker.CurrentBoneIndex];
        var up = walker.rotationReference?.Up ?? Vec3.UnitY;
        var lift = foot.walkSettings?.IdleDistanceFromGround ?? 0f;
        marker.Position = foot.Node.Position - up * (lift - heightAboveGround);
        clock = (clock + Time.DeltaTime) % pulsePeriod;
        var breath = 0.5f - 0.5f * MathF.Cos(clock / pulsePeriod * 2f * MathF.PI);
        marker.LocalScale = restScale * (1f + pulseGrowth * breath);
    }
}
