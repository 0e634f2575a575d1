namespace Legwork.Engine.Audio;

/// <summary>
/// A short mono sound held in memory as samples in −1..1 at <see cref="AudioMixer.SampleRate"/>, ready
/// to be played any number of times at once.
/// </summary>
public sealed class SoundClip
{
    private readonly float[] samples;

    public SoundClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        this.samples = samples;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => samples;

    public int Length => samples.Length;

    public float Seconds => samples.Length / (float)AudioMixer.SampleRate;

    /// <summary>How often the game asked for this clip (muted or not).</summary>
    public int PlayCount { get; internal set; }
}
