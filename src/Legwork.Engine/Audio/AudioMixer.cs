namespace Legwork.Engine.Audio;

/// <summary>
/// The engine's software mixer. The game asks for sounds during the frame; at the end of every frame the
/// mixer renders exactly as many samples as the frame lasted on the unscaled clock (so a pause of the
/// game's time does not stop a button's click) and hands the block to every output. The same mix goes to
/// the sound device and to a WAV file, headless runs included, so what a player hears can be checked
/// without a sound card. Muted, it renders silence. Nothing is allocated once running.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Sounds that can play at once; a new one beyond this replaces the one nearest its end.</summary>
    public const int MaxVoices = 24;

    /// <summary>Headroom so a few loud sounds together rarely clip.</summary>
    private const float MasterGain = 0.8f;

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly List<IAudioOutput> outputs = [];
    private readonly List<SoundClip> clipsPlayed = new(16);
    private float[] mix = new float[4096];
    private short[] block = new short[4096];
    private double owedSamples;
    private int voiceCount;
    private bool muted;

    /// <summary>Silences everything now playing and everything asked for until unmuted.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (value) voiceCount = 0;
        }
    }

    /// <summary>Master volume, 0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Sounds asked for since the engine started, muted ones included.</summary>
    public long PlayRequests { get; private set; }

    /// <summary>Samples rendered since the engine started (one per 1/44100 s of unscaled time).</summary>
    public long SamplesMixed { get; private set; }

    /// <summary>Sounds playing right now.</summary>
    public int ActiveVoices => voiceCount;

    /// <summary>Every clip asked for at least once, in the order first asked for.</summary>
    public IReadOnlyList<SoundClip> ClipsPlayed => clipsPlayed;

    public int OutputCount => outputs.Count;

    /// <summary>Adds an output; the mixer disposes it with itself.</summary>
    public void AddOutput(IAudioOutput output) => outputs.Add(output);

    /// <summary>Starts <paramref name="clip"/> at the start of this frame's block.</summary>
    /// <param name="volume">0..1 (more is allowed but may clip).</param>
    /// <param name="pitch">Playback rate: 1 as recorded, 2 an octave up.</param>
    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayRequests++;
        if (clip.PlayCount++ == 0) clipsPlayed.Add(clip);
        if (muted || clip.Length == 0 || !(volume > 0f) || !(pitch > 0f) || !float.IsFinite(pitch)) return;
        var slot = voiceCount < MaxVoices ? voiceCount++ : NearestToEnd();
        voices[slot] = new Voice(clip, 0.0, pitch, volume);
    }

    /// <summary>Stops every sound now playing.</summary>
    public void StopAll() => voiceCount = 0;

    private int NearestToEnd()
    {
        var best = 0;
        var least = double.MaxValue;
        for (var i = 0; i < voiceCount; i++)
        {
            var left = (voices[i].Clip.Length - voices[i].Position) / voices[i].Rate;
            if (left < least) { least = left; best = i; }
        }
        return best;
    }

    /// <summary>Renders <paramref name="unscaledSeconds"/> of sound and writes it to the outputs.</summary>
    internal void EndFrame(float unscaledSeconds)
    {
        owedSamples += Math.Max(0.0, unscaledSeconds) * SampleRate;
        var count = (int)owedSamples;
        if (count <= 0) return;
        owedSamples -= count;
        SamplesMixed += count;
        if (outputs.Count == 0)
        {
            Advance(count);
            return;
        }
        if (mix.Length < count)
        {
            // A long frame (a stall) once; kept from then on.
            mix = new float[count];
            block = new short[count];
        }
        var buffer = mix.AsSpan(0, count);
        buffer.Clear();
        if (voiceCount > 0) Render(buffer);
        var samples = block.AsSpan(0, count);
        var gain = MasterGain * Math.Clamp(Volume, 0f, 1f) * 32767f;
        for (var i = 0; i < count; i++)
        {
            var v = buffer[i] * gain;
            samples[i] = (short)(v >= 32767f ? 32767 : v <= -32767f ? -32767 : (int)v);
        }
        for (var i = 0; i < outputs.Count; i++) outputs[i].Write(samples);
    }

    private void Render(Span<float> buffer)
    {
        for (var v = voiceCount - 1; v >= 0; v--)
        {
            ref var voice = ref voices[v];
            var source = voice.Clip.Samples;
            var last = source.Length - 1;
            var position = voice.Position;
            for (var i = 0; i < buffer.Length; i++)
            {
                var at = (int)position;
                if (at >= last)
                {
                    if (at == last) buffer[i] += source[last] * voice.Gain;
                    position = source.Length;
                    break;
                }
                var t = (float)(position - at);
                buffer[i] += (source[at] + (source[at + 1] - source[at]) * t) * voice.Gain;
                position += voice.Rate;
            }
            voice.Position = position;
            if (position >= source.Length) RemoveVoice(v);
        }
    }

    private void Advance(int count)
    {
        for (var v = voiceCount - 1; v >= 0; v--)
        {
            voices[v].Position += count * (double)voices[v].Rate;
            if (voices[v].Position >= voices[v].Clip.Length) RemoveVoice(v);
        }
    }

    private void RemoveVoice(int index)
    {
        voiceCount--;
        voices[index] = voices[voiceCount];
        voices[voiceCount] = default;
    }

    public void Dispose()
    {
        foreach (var output in outputs)
        {
            try { output.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Closing an audio output failed: {e.Message}"); }
        }
        outputs.Clear();
        voiceCount = 0;
    }

    private struct Voice(SoundClip clip, double position, float rate, float gain)
    {
        public readonly SoundClip Clip = clip;
        public double Position = position;
        public readonly float Rate = rate;
        public readonly float Gain = gain;
    }
}
