using Legwork.Engine.Content;
using Legwork.Engine.Ui;

namespace Legwork.Game.Audio;

/// <summary>
/// Gives every button below this object (hidden screens included) the press sound, so a designer adds
/// a button without wiring its sound.
/// </summary>
public sealed class ButtonSounds : Component, IContentChecked
{
    /// <summary>The press sound.</summary>
    public SoundPlayer? click;

    private Action? play;

    protected override void OnStart()
    {
        if (click == null)
        {
            Log.Error($"ButtonSounds on '{Node.Path}' has no click sound");
            return;
        }
        play ??= () => { if (click is { IsAlive: true }) click.Play(); };
        foreach (var button in SceneObject.GetComponentsInChildren<UiButton>(includeInactive: true)) button.onClick.AddListener(play);
    }

    public void CheckContent(ContentCheck check)
    {
        if (click == null) check.Error(nameof(click), "needs a SoundPlayer");
    }
}
