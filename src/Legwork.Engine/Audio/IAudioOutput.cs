namespace Legwork.Engine.Audio;

/// <summary>
/// Where the mixer's output goes: a sound device, a WAV file. Receives every frame's block of mono 16-bit
/// samples at <see cref="AudioMixer.SampleRate"/>, silence included, in order.
/// </summary>
public interface IAudioOutput : IDisposable
{
    void Write(ReadOnlySpan<short> samples);
}
