using Legwork.Engine;
using Legwork.Engine.Audio;
using Raylib_cs;

namespace Legwork.Desktop.Audio;

/// <summary>
/// The mixer's output played on the sound device through a raylib audio stream. The engine hands over a
/// block per frame; the device takes fixed buffers at its own pace, so blocks wait in a short ring (a
/// late device drops the oldest samples rather than drifting behind; an early one gets silence). Without
/// a sound device there is no output and the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 1024;
    // About 90 ms: more than this waiting means the device fell behind.
    private const int MaxQueued = BufferFrames * 4;

    private readonly AudioStream stream;
    private readonly short[] ring = new short[MaxQueued * 2];
    private readonly short[] chunk = new short[BufferFrames];
    private int head, queued;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the default sound device, or returns null (and says so in the log) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // A machine without a sound card is normal here (servers, CI): keep raylib's own complaint quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Silence();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device: the game runs silent");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Info("The sound device would not take a stream: the game runs silent");
                return null;
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            if (queued == ring.Length) { head = (head + 1) % ring.Length; queued--; }
            ring[(head + queued) % ring.Length] = samples[i];
            queued++;
        }
        while (queued > MaxQueued) { head = (head + 1) % ring.Length; queued--; }
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            var n = Math.Min(queued, BufferFrames);
            for (var i = 0; i < n; i++) chunk[i] = ring[(head + i) % ring.Length];
            Array.Clear(chunk, n, BufferFrames - n);
            head = (head + n) % ring.Length;
            queued -= n;
            fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
