using Legwork.Engine.Content;
using Legwork.Game.Walking;

namespace Legwork.Game.Audio;

/// <summary>
/// Bound to the player's death: a walker that fell (a foot stretched too far, or put down over nothing)
/// plays the fall sound; one that was hit or stepped on deadly ground plays the death sound. The player
/// says how it died (a blow also makes the walker fall, so the walker's state cannot tell).
/// </summary>
public sealed class DeathSound : Component, IContentChecked
{
    /// <summary>The player whose cause of death tells the two apart.</summary>
    public PlayerController? player;
    /// <summary>Played when the walker fell.</summary>
    public SoundPlayer? fall;
    /// <summary>Played when it was hit or stepped on deadly ground.</summary>
    public SoundPlayer? death;

    public void Play()
    {
        var fell = player is { IsAlive: true } && player.LastDeathCause == DeathCause.Fall;
        var sound = fell ? fall : death;
        if (sound is { IsAlive: true }) sound.Play();
        else Log.Error($"DeathSound on '{Node.Path}' has no {(fell ? nameof(fall) : nameof(death))} sound");
    }

    public void CheckContent(ContentCheck check)
    {
        if (player == null) check.Error(nameof(player), "needs the player, to tell a fall from a death");
        if (fall == null) check.Error(nameof(fall), "needs a SoundPlayer");
        if (death == null) check.Error(nameof(death), "needs a SoundPlayer");
    }
}
