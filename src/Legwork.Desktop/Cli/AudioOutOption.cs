using System.CommandLine;
using Legwork.Engine;
using Legwork.Engine.Audio;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>--audio-out FILE.wav</c>: what the mixer plays, written as a 16-bit PCM WAV file (headless runs
/// too), so the game's sound can be checked without a sound card.
/// </summary>
public static class AudioOutOption
{
    public static Option<string?> Create()
        => CliOptions.Text("--audio-out", "a file", "Write the game's sound, as mixed, to FILE (a 16-bit PCM mono WAV at 44100 Hz); works headless.");

    /// <summary>Opens the file and sends the mix to it; false (with a message) when it cannot be written.</summary>
    public static bool TryAttach(GameEngine engine, string? path, TextWriter stderr)
    {
        if (path == null) return true;
        try
        {
            engine.Audio.AddOutput(new WavFileOutput(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"legwork: --audio-out: cannot write '{path}': {e.Message}");
            return false;
        }
    }
}
