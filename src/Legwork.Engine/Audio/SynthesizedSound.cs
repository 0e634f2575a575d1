using Legwork.Engine.Content;

namespace Legwork.Engine.Audio;

/// <summary>
/// A sound effect described by its recipe rather than recorded: layers of tones and noise mixed into one
/// clip the first time it is asked for (a scene asks while it loads, so play costs nothing). Every
/// sound of the game is made this way, so there are no audio files to license.
/// </summary>
public sealed class SynthesizedSound : DataAsset, IContentChecked
{
    /// <summary>Level of the whole sound, 0 to 4 (the result is kept within full scale).</summary>
    public float volume = 1f;
    /// <summary>The tones and noises mixed into the sound, each with its own start and length.</summary>
    public SynthLayer[] layers = [];

    private SoundClip? clip;

    /// <summary>The synthesised clip (made once, then shared). A recipe with a bad layer gives silence and logs why.</summary>
    public SoundClip GetClip() => clip ??= Synthesize();

    private SoundClip Synthesize()
    {
        foreach (var layer in layers)
        {
            if (layer?.Problem() is not { } problem) continue;
            Log.Error($"Sound '{name}' cannot be made: {problem}");
            return new SoundClip(name, []);
        }
        var seconds = 0f;
        foreach (var layer in layers) seconds = MathF.Max(seconds, layer.delay + layer.duration);
        var samples = new float[(int)MathF.Ceiling(seconds * AudioMixer.SampleRate)];
        for (var i = 0; i < layers.Length; i++) AddLayer(samples, layers[i], (uint)(i + 1) * 2654435761u);
        var level = Math.Clamp(volume, 0f, 4f);
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] * level, -1f, 1f);
        return new SoundClip(name, samples);
    }

    private static void AddLayer(float[] into, SynthLayer layer, uint seed)
    {
        const float Rate = AudioMixer.SampleRate;
        var start = (int)(layer.delay * Rate);
        var length = Math.Min((int)(layer.duration * Rate), into.Length - start);
        var attack = layer.attack * Rate;
        var ratio = layer.waveform == Waveform.Noise ? 1f : layer.endFrequency / layer.startFrequency;
        var lowPass = layer.lowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * layer.lowPass / Rate) : 1f;
        var noise = seed | 1u;
        var phase = 0.0;
        var filtered = 0f;
        for (var i = 0; i < length; i++)
        {
            var u = (float)i / length;
            var frequency = layer.startFrequency * MathF.Pow(ratio, u);
            phase += frequency / Rate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float wave;
            switch (layer.waveform)
            {
                case Waveform.Sine: wave = MathF.Sin(2f * MathF.PI * p); break;
                case Waveform.Triangle: wave = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Waveform.Square: wave = p < 0.5f ? 1f : -1f; break;
                case Waveform.Saw: wave = 2f * p - 1f; break;
                default:
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    wave = noise / (float)uint.MaxValue * 2f - 1f;
                    break;
            }
            filtered += (wave - filtered) * lowPass;
            var envelope = i < attack ? i / attack : Tail((i - attack) / MathF.Max(1f, length - attack), layer.decay);
            into[start + i] += filtered * envelope * layer.gain;
        }
    }

    /// <summary>1 at the end of the attack, falling to 0 at the layer's end.</summary>
    private static float Tail(float u, float decay) => (1f - u) * MathF.Exp(-decay * u);

    public void CheckContent(ContentCheck check)
    {
        if (layers.Length == 0) check.Error(nameof(layers), "a sound needs at least one layer");
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i] == null) check.Error(nameof(layers), $"layer {i} is empty");
            else if (layers[i].Problem() is { } problem) check.Error(nameof(layers), $"layer {i}: {problem}");
        }
        if (!(volume >= 0f) || volume > 4f) check.Error(nameof(volume), $"must be 0 to 4, found {volume}");
    }
}
