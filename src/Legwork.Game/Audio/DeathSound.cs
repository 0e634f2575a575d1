using Legwork.Engine.Content;
using Legwork.Game.Walking;

namespace Legwork.Game.Audio;

/// <summary>
/// Bound to the player's death: a walker that fell (a foot stretched too far, or put down over nothing)
/// plays the fall sound; one that was hit or stepped on deadly ground plays the death sound.
/// </summary>
public sealed class DeathSound : Component, IContentChecked
{
    /// <summary>The walker whose fall tells the two apart.</summary>
    public WalkController? walker;
    /// <summary>Played when the walker fell.</summary>
    public SoundPlayer? fall;
    /// <summary>Played when it was hit or stepped on deadly ground.</summary>
    public SoundPlayer? death;

    public void Play()
    {
        var fell = walker is { IsAlive: true } && walker.GetWalkState == WalkState.DEAD;
        var player = fell ? fall : death;
        if (player is { IsAlive: true }) player.Play();
        else Log.Error($"DeathSound on '{Node.Path}' has no {(fell ? nameof(fall) : nameof(death))} sound");
    }

    public void CheckContent(ContentCheck check)
    {
        if (walker == null) check.Error(nameof(walker), "needs the walker, to tell a fall from a death");
        if (fall == null) check.Error(nameof(fall), "needs a SoundPlayer");
        if (death == null) check.Error(nameof(death), "needs a SoundPlayer");
    }
}
