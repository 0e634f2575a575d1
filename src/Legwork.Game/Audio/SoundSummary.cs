namespace Legwork.Game.Audio;

/// <summary>The run summary's "sound" section: whether sound was off, what the game played and how much was mixed.</summary>
public static class SoundSummary
{
    public static void Add(GameEngine engine, RunSummary summary) => summary.AddSection("sound", w =>
    {
        var mixer = engine.Audio;
        w.WriteStartObject();
        w.WriteBoolean("muted", mixer.Muted);
        w.WriteNumber("requests", mixer.PlayRequests);
        w.WriteStartObject("played");
        foreach (var clip in mixer.ClipsPlayed) w.WriteNumber(clip.Name, clip.PlayCount);
        w.WriteEndObject();
        w.WriteNumber("secondsMixed", Math.Round(mixer.SamplesMixed / (double)Legwork.Engine.Audio.AudioMixer.SampleRate, 3));
        w.WriteNumber("outputs", mixer.OutputCount);
        w.WriteEndObject();
    });
}
