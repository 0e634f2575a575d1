namespace Legwork.Engine.Audio;

/// <summary>
/// One tone of a synthesised sound: a waveform gliding from one frequency to another, shaped by a quick
/// attack and a decay to silence at its end, optionally low-passed, starting after a delay.
/// </summary>
[Serializable]
public sealed class SynthLayer
{
    /// <summary>Sine, Triangle, Square, Saw or Noise.</summary>
    public Waveform waveform = Waveform.Sine;

    /// <summary>Hz at the start and at the end; the glide between them is exponential (even in pitch).</summary>
    public float startFrequency = 440f;
    public float endFrequency = 440f;

    /// <summary>Seconds from the sound's start to this layer's.</summary>
    public float delay;

    /// <summary>Seconds the layer lasts, attack included.</summary>
    public float duration = 0.2f;

    /// <summary>Seconds to full level (a few milliseconds avoid a click).</summary>
    public float attack = 0.004f;

    /// <summary>How fast the level falls after the attack: 0 is a straight fade, larger is a sharper tail.</summary>
    public float decay = 4f;

    /// <summary>Level of this layer, 0 to 4.</summary>
    public float gain = 1f;

    /// <summary>Cut-off of a one-pole low-pass in Hz; 0 leaves the tone as it is.</summary>
    public float lowPass;

    public const float MinFrequency = 20f;
    public const float MaxFrequency = 20000f;
    public const float MaxSeconds = 5f;

    /// <summary>Why this layer cannot be synthesised, or null.</summary>
    public string? Problem()
    {
        if (!(duration > 0f) || duration > MaxSeconds) return $"duration must be more than 0 and at most {MaxSeconds} s, found {duration}";
        if (!(delay >= 0f) || delay + duration > MaxSeconds) return $"delay + duration must end within {MaxSeconds} s, found {delay} + {duration}";
        if (!(attack >= 0f) || attack > duration) return $"attack must be 0 to the duration ({duration} s), found {attack}";
        if (!(decay >= 0f) || decay > 100f) return $"decay must be 0 to 100, found {decay}";
        if (!(gain >= 0f) || gain > 4f) return $"gain must be 0 to 4, found {gain}";
        if (!(lowPass >= 0f) || lowPass > MaxFrequency) return $"lowPass must be 0 (off) to {MaxFrequency} Hz, found {lowPass}";
        if (waveform != Waveform.Noise && !(InRange(startFrequency) && InRange(endFrequency)))
            return $"frequencies must be {MinFrequency} to {MaxFrequency} Hz, found {startFrequency} → {endFrequency}";
        return null;
    }

    private static bool InRange(float hz) => hz >= MinFrequency && hz <= MaxFrequency;
}
