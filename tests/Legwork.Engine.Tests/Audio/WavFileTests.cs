/*
 * Writes sound through WavFileOutput, both from a ticking engine and by direct calls, and reads
 * the bytes back with a small parser that relies on a 44-byte header. The output has to be
 * disposed before Read sees the full sample count, since the sizes in the header lag behind the
 * data while the file is open. Failures are covered in two places: creating the file throws, while
 * a failed write is logged and the engine goes on.
 */
using System.Buffers.Binary;
using Legwork.Engine.Tests.Support;
using Legwork.Engine.Audio;

namespace Legwork.Engine.Tests.Audio;

/// <summary>WAV files of the mix: a standard 16-bit PCM header, readable while still being written, and a failing disk does not stop the game.</summary>
public sealed class WavFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-wav-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    internal static (int channels, int rate, int bits, short[] samples) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20))); // PCM
        var dataBytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        // Reduces to: the RIFF size equals dataBytes + 36. For 1000 data bytes it must be 1036.
        // Bytes past the counted data cancel out, so a file with samples not yet counted in its
        // header passes too.
        Assert.Equal(bytes.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) + (bytes.Length - 44 - dataBytes));
        var samples = new short[dataBytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        return (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)), (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)), samples);
    }

    [Fact]
    public void The_file_holds_every_sample_mixed_as_mono_16_bit_at_the_mixer_rate()
    {
        var path = Path.Combine(dir, "run.wav");
        // Leaving this block disposes the engine and with it the output, which completes the
        // header before Read.
        using (var harness = new EngineHarness())
        {
            harness.Engine.Audio.AddOutput(new WavFileOutput(path));
            harness.Engine.Audio.Play(new SoundClip("beep", Enumerable.Range(0, 500).Select(i => i % 2 == 0 ? 0.5f : -0.5f).ToArray()));
            harness.Tick(120);
        }

        var (channels, rate, bits, samples) = Read(path);
        Assert.Equal((1, AudioMixer.SampleRate, 16), (channels, rate, bits));
        // 120 frames are two seconds, 88200 samples, or one fewer through rounding.
        Assert.InRange(samples.Length, 2 * AudioMixer.SampleRate - 1, 2 * AudioMixer.SampleRate);
        Assert.Equal((short)(0.5f * 0.8f * 32767f), samples[0]);
        // The cast truncates toward zero, so the two levels mirror each other: 13106 and -13106.
        Assert.Equal((short)(-0.5f * 0.8f * 32767f), samples[1]);
        Assert.All(samples.Skip(500), s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_run_that_is_never_closed_leaves_a_file_that_plays_up_to_its_last_second()
    {
        var path = Path.Combine(dir, "killed.wav");
        var output = new WavFileOutput(path);
        // Just over a second in one write, which brings the header up to date; the 5000 samples
        // after it are too few to do so again. The open file therefore counts 44110 samples, 88220
        // bytes, and closing it raises that to 49110.
        output.Write(new short[AudioMixer.SampleRate + 10]);
        output.Write(new short[5000]);

        // Read while still open (as after a kill): the header already counts the first second and more.
        using var copy = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[44];
        copy.ReadExactly(header);
        Assert.Equal((uint)(AudioMixer.SampleRate + 10) * 2, BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(40)));
        output.Dispose();
        Assert.Equal(AudioMixer.SampleRate + 5010, Read(path).samples.Length);
    }

    [Fact]
    public void A_disk_that_fills_up_is_logged_once_and_the_frames_go_on()
    {
        // Where the device is missing the test passes without checking anything. Where it exists,
        // opening succeeds and the writes fail.
        if (!File.Exists("/dev/full")) return; // Linux only: a device that is always full
        using var log = Log.Capture();
        using var harness = new EngineHarness();
        harness.Engine.Audio.AddOutput(new WavFileOutput("/dev/full"));
        // Three seconds of sound, so frames keep coming long after the first failure; the single
        // log entry shows that it is not repeated.
        harness.Tick(180);

        Assert.Single(log.Errors, e => e.Contains("Writing sound to '/dev/full' failed"));
        Assert.Equal(180, harness.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_path_that_cannot_be_created_throws_at_once()
    {
        // A plain file stands where a folder is needed, so nothing can be created below it.
        // ThrowsAny accepts subclasses of IOException as well.
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "");
        Assert.ThrowsAny<IOException>(() => new WavFileOutput(Path.Combine(file, "below.wav")));
    }
}
