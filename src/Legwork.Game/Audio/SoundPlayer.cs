using Legwork.Engine.Audio;
using Legwork.Engine.Content;

namespace Legwork.Game.Audio;

/// <summary>
/// Plays one sound effect when a bound event calls <see cref="Play"/> (a step, a win, a button). The
/// sound is synthesised while the scene loads, so playing it costs nothing. A small random change of
/// pitch keeps a sound that repeats (footsteps) from sounding mechanical.
/// </summary>
public sealed class SoundPlayer : Component, IContentChecked
{
    /// <summary>The sound (a SynthesizedSound asset).</summary>
    public SynthesizedSound? sound;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Each play's pitch is 1 ± up to this much (0.05 = about a semitone either way).</summary>
    public float pitchVariation;

    private SoundClip? clip;
    private uint random = 0x9E3779B9u;

    protected override void OnCreate()
    {
        clip = sound?.GetClip();
        // Its own sequence, seeded by where it sits, so sound never draws from the game's shared random.
        foreach (var c in Node.Path) random = (random ^ c) * 16777619u;
        random |= 1u;
    }

    public void Play()
    {
        if (clip == null)
        {
            if (sound == null) { Log.Error($"SoundPlayer on '{Node.Path}' has no sound to play"); return; }
            clip = sound.GetClip();
        }
        var pitch = 1f;
        if (pitchVariation > 0f) pitch += (NextUnit() * 2f - 1f) * pitchVariation;
        Engine.Audio.Play(clip, volume, pitch);
    }

    private float NextUnit()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }

    public void CheckContent(ContentCheck check)
    {
        if (sound == null) check.Error(nameof(sound), "needs a sound (a SynthesizedSound asset)");
        if (!(volume >= 0f) || volume > 1f) check.Error(nameof(volume), $"must be 0 to 1, found {volume}");
        if (!(pitchVariation >= 0f) || pitchVariation > 0.5f) check.Error(nameof(pitchVariation), $"must be 0 to 0.5, found {pitchVariation}");
    }
}
