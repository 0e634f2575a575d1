using Legwork.Engine.Ui;

namespace Legwork.Game.Flow;

/// <summary>
/// Says on screen that the level the game wanted could not be loaded (no level in the order, a level
/// scene that does not exist or has errors), instead of leaving the scene that asked for it blank: shows
/// <see cref="notice"/> and writes the first line of the failure into <see cref="detail"/>. The full
/// errors are in the log. Sits in the boot scene, which stays up when its level does not load.
/// </summary>
public sealed class LevelLoadNotice : Component
{
    /// <summary>Shown when a load fails (kept switched off until then).</summary>
    [Required] public SceneObject? notice;
    /// <summary>Receives what failed, in one line.</summary>
    [Required] public UiText? detail;

    /// <summary>Characters per line of the detail: labels break only at line breaks, so the text is wrapped here.</summary>
    private const int LineLength = 36;

    private int failures;
    private bool showWanted;

    /// <summary>Loads that failed while this notice listened.</summary>
    public int Failures => failures;

    protected override void OnEnable() => Engine.Scenes.LoadFailed += Show;

    protected override void OnDisable() => Engine.Scenes.LoadFailed -= Show;

    private void Show(string scene, string message)
    {
        failures++;
        // A scene's own errors follow its first line; they go to the log, too long for a screen.
        var end = message.IndexOf('\n');
        if (detail is { IsAlive: true }) detail.Text = Wrap(end < 0 ? message : message[..end].TrimEnd(), LineLength);
        showWanted = true;
    }

    // Shown once no other load is on its way: the game manager may already have moved on to the next level.
    protected override void OnUpdate()
    {
        if (!showWanted || Engine.Scenes.IsLoadPending) return;
        showWanted = false;
        if (notice is { IsDestroyed: false, ActiveSelf: false }) notice.SetActive(true);
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="width"/> characters (longer words stay whole).</summary>
    internal static string Wrap(string text, int width)
    {
        var lines = new System.Text.StringBuilder(text.Length + 8);
        var lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var lineLength = lines.Length - lineStart;
            if (lineLength > 0 && lineLength + 1 + word.Length > width)
            {
                lines.Append('\n');
                lineStart = lines.Length;
            }
            else if (lineLength > 0) lines.Append(' ');
            lines.Append(word);
        }
        return lines.ToString();
    }
}
