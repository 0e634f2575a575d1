using Legwork.Engine.Rendering;

namespace Legwork.Game.Ui.Hooks;

/// <summary>
/// Holds the animation player on this object at its first pose for <see cref="delay"/> seconds of game
/// time, then lets it play at the speed it had and switches itself off. The delay counts down in place.
/// </summary>
public sealed class DelayedAnimatorStart : Component
{
    public float delay = 1f;

    private float animatorSpeed;
    private AnimationPlayer? player;

    protected override void OnStart()
    {
        player = GetComponent<AnimationPlayer>();
        if (player == null)
        {
            Log.Error($"DelayedAnimatorStart on '{Node.Path}' needs an AnimationPlayer on the same object");
            Enabled = false;
            return;
        }
        animatorSpeed = player.speed;
        player.speed = 0f;
    }

    protected override void OnUpdate()
    {
        delay -= Time.DeltaTime;
        if (delay > 0f) return;
        if (player != null && player.IsAlive) player.speed = animatorSpeed;
        Enabled = false;
    }
}
