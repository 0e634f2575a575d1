using Legwork.Desktop.Cli;
using Legwork.Engine;

namespace Legwork.Desktop.Boot;

/// <summary>
/// The data folder of a run (prefs, analytics, logs, screenshots), held from start to exit. One copy of
/// the game at a time may use a folder: two would overwrite each other's saves (the stored level going
/// backwards) and interleave their logs, so a second copy refuses to start. The hold is a lock on
/// <see cref="LockFileName"/> that the system drops when the process ends, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "legwork.lock";

    private readonly FileStream holder;
    private readonly Log.Scope runLog;

    private DataFolder(string path, FileStream holder)
    {
        Path = path;
        this.holder = holder;
        // The run's own log while the folder is held: engines made meanwhile write to it and its file.
        runLog = Log.Use(RunLog.Create());
    }

    public string Path { get; }

    public string LogPath => System.IO.Path.Combine(Path, "logs", "legwork.log");

    /// <summary>
    /// Makes the folder if need be, takes it, and opens the log in it (a log that cannot be written goes to
    /// <paramref name="stderr"/>). Null, with one line printed and the exit code set, when it cannot be used.
    /// </summary>
    public static DataFolder? TryOpen(string path, TextWriter stderr, out int exitCode)
    {
        exitCode = LegworkCommand.ExitUsage;
        if (File.Exists(path))
        {
            stderr.WriteLine($"legwork: the data folder '{path}' is a file; give --data-dir a folder");
            return null;
        }
        FileStream holder;
        try
        {
            Directory.CreateDirectory(path);
            // FileShare.None is an exclusive lock (flock on Unix) held while the stream is open.
            holder = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (IsHeldByAnother(path))
        {
            stderr.WriteLine($"legwork: another copy of Legwork is using the data folder '{path}'; close it first, or give this one another --data-dir");
            exitCode = LegworkCommand.ExitFailed;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"legwork: cannot use '{path}' as the data folder: {e.Message}");
            return null;
        }
        try
        {
            // Who holds it, for a person looking at the folder.
            holder.SetLength(0);
            holder.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            holder.Flush();
        }
        catch (IOException) { /* the lock is what matters */ }

        var folder = new DataFolder(path, holder);
        Log.OpenFile(folder.LogPath, stderr);
        Log.ResetCounts();
        exitCode = LegworkCommand.ExitOk;
        return folder;
    }

    /// <summary>True when the lock file exists and opening it again is refused: a live process holds it.</summary>
    private static bool IsHeldByAnother(string path)
    {
        var file = System.IO.Path.Combine(path, LockFileName);
        if (!File.Exists(file)) return false;
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        Log.CloseFile();
        runLog.Dispose();
        holder.Dispose();
    }
}
