using Legwork.Game.Walking;

namespace Legwork.Game.Ui;

/// <summary>
/// Passes how far the walker has come along the course (0..1) to its bound listeners every frame, so a
/// progress bar follows the walk without code of its own.
/// </summary>
public sealed class ProgressBarFeed : Component
{
    [Required] public LevelProgressionController? progression;
    public SerializableFloatEvent onProgress = new();

    private bool reported;

    protected override void OnUpdate()
    {
        if (progression is not { IsAlive: true })
        {
            if (!reported) Log.Error($"{nameof(ProgressBarFeed)} on '{Node.Path}': no {nameof(progression)} set, the bar stays empty");
            reported = true;
            return;
        }
        onProgress.Invoke(progression.GetProgressionRange());
    }
}
