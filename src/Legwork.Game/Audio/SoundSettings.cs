using Legwork.Engine.Input;

namespace Legwork.Game.Audio;

/// <summary>
/// The player's sound switch: the mute key (M) turns every sound off or on, and the choice is kept in
/// the preferences store ("SoundMuted", 1 when off), so it holds across restarts. Lives with the
/// persistent managers; a later copy removes itself.
/// </summary>
public sealed class SoundSettings : Component
{
    public const string MutedKey = "SoundMuted";

    /// <summary>The live instance of the running engine.</summary>
    public static SoundSettings? Singleton => GameEngine.Current?.SingletonOf<SoundSettings>();

    /// <summary>The key that turns the sound off and on.</summary>
    public Key muteKey = Key.M;

    protected override void OnCreate()
    {
        var existing = Engine.SingletonOf<SoundSettings>();
        if (existing != null && existing != this)
        {
            Destroy();
            return;
        }
        Engine.SetSingleton(this);
        Engine.Audio.Muted = Engine.Prefs.GetInt(MutedKey, 0) != 0;
        if (Engine.Audio.Muted) Log.Info("Sound is off (M turns it on)");
    }

    protected override void OnDestroy()
    {
        if (Engine.SingletonOf<SoundSettings>() == this) Engine.SetSingleton<SoundSettings>(null);
    }

    protected override void OnUpdate()
    {
        if (Engine.SingletonOf<SoundSettings>() == this && Engine.Input.WentDown(muteKey)) ToggleMute();
    }

    public bool Muted => Engine.Audio.Muted;

    public void ToggleMute() => SetMuted(!Engine.Audio.Muted);

    public void SetMuted(bool muted)
    {
        Engine.Audio.Muted = muted;
        Engine.Prefs.SetInt(MutedKey, muted ? 1 : 0);
        Log.Info(muted ? "Sound off" : "Sound on");
    }
}
