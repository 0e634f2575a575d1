using System.Buffers.Binary;

namespace Legwork.Engine.Audio;

/// <summary>
/// Writes the mix to a WAV file: 16-bit PCM, mono, <see cref="AudioMixer.SampleRate"/>. The header's sizes
/// are brought up to date about once a second and at the end, so a run that is killed still leaves a
/// file that plays up to that point. A write that fails is logged once and the game goes on silent here.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    private const int HeaderBytes = 44;

    private readonly FileStream file;
    private readonly string path;
    private byte[] bytes = new byte[4096 * 2];
    private long dataBytes;
    private long sinceHeader;
    private bool failed;

    /// <summary>Creates (or replaces) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public WavFileOutput(string path)
    {
        this.path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        file = new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        file.Write(header);
    }

    public string FullPath => path;

    /// <summary>Samples written so far.</summary>
    public long SampleCount => dataBytes / 2;

    public void Write(ReadOnlySpan<short> samples)
    {
        if (failed) return;
        if (bytes.Length < samples.Length * 2) bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        try
        {
            file.Write(bytes, 0, samples.Length * 2);
            dataBytes += samples.Length * 2;
            sinceHeader += samples.Length;
            if (sinceHeader >= AudioMixer.SampleRate)
            {
                sinceHeader = 0;
                UpdateHeader();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Log.Error($"Writing sound to '{path}' failed, the rest of the run is not recorded: {e.Message}");
        }
    }

    private void UpdateHeader()
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, dataBytes);
        var end = file.Position;
        file.Position = 0;
        file.Write(header);
        file.Position = end;
    }

    private static void WriteHeader(Span<byte> h, long dataBytes)
    {
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);        // format chunk size
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);         // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);         // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);         // bytes per sample frame
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);        // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    public void Dispose()
    {
        try
        {
            if (!failed) UpdateHeader();
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Finishing the sound file '{path}' failed: {e.Message}");
        }
    }
}
