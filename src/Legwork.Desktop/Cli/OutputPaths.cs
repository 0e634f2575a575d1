namespace Legwork.Desktop.Cli;

/// <summary>
/// The files a run writes (summary, recording, screenshot, sound) are checked before it starts, so
/// a path that cannot be written is a usage error at once instead of a failure after the whole run.
/// </summary>
public static class OutputPaths
{
    public static bool CheckWritable(RunOptions options, TextWriter stderr)
    {
        foreach (var (flag, path) in new[] { ("--summary", options.SummaryPath), ("--record", options.RecordPath), ("--screenshot", options.ScreenshotPath), ("--audio-out", options.AudioOutPath) })
        {
            if (path == null || (flag == "--summary" && path == "-")) continue;
            var why = WhyNotWritable(path);
            if (why == null) continue;
            stderr.WriteLine($"legwork: {flag}: cannot write '{path}': {why}");
            return false;
        }
        return true;
    }

    /// <summary>Null when <paramref name="path"/> can be written (its folder made if need be); else the reason.</summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            for (var parent = Path.GetDirectoryName(full); parent != null; parent = Path.GetDirectoryName(parent))
                if (File.Exists(parent)) return $"'{parent}' is a file, not a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var existed = File.Exists(full);
            // Opened without truncating: an old file stays as it is until the run replaces it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
