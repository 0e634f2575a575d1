using System.Buffers;
using System.Globalization;

namespace Legwork.Engine.Storage;

/// <summary>
/// A preferences store kept in one JSON file. A commit writes the whole store to a temporary file,
/// forces it to disk, keeps the previous good copy as <c>.bak</c>, then renames the new file over
/// the old one, so a kill at any moment leaves either the old or the new file, never a torn one.
/// Nothing good is ever deleted: the backup is replaced only by an older good copy once a newer one is
/// written, and a main file that cannot be used (unreadable, not JSON, a folder) is set aside under a
/// new name, reported once, and the backup is used instead. A commit that fails (a full disk) leaves
/// both files as they were and is retried.
/// </summary>
public sealed class FilePrefsStore : PrefsStore
{
    private const int RetryAfterMilliseconds = 1000;

    private readonly PrefsFiles files;
    // The last good file's bytes (the next backup) and the scratch a commit is written into: both
    // reused, so a save allocates next to nothing.
    private byte[] lastCommitted = new byte[1024];
    private int lastCommittedLength = -1;
    private readonly ArrayBufferWriter<byte> pending = new(1024);
    private readonly PrefsFileFormat.Writer writer = new();
    private bool failing;
    private long retryAt;

    private FilePrefsStore(string path, PrefsFiles files, IEnumerable<KeyValuePair<string, PrefsValue>> initial, byte[]? committed)
        : base(initial)
    {
        this.files = files;
        FilePath = path;
        BackupPath = path + ".bak";
        TempPath = path + ".tmp";
        BackupTempPath = BackupPath + ".tmp";
        DirectoryPath = Path.GetDirectoryName(path)!;
        // Encoded for the system calls now, so the first save during play allocates nothing.
        foreach (var p in (ReadOnlySpan<string>)[FilePath, BackupPath, TempPath, BackupTempPath, DirectoryPath]) NativeFileCalls.Prepare(p);
        if (committed != null) KeepCommitted(committed);
        writer.Attach(pending);
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    private string TempPath { get; }
    private string BackupTempPath { get; }
    private string DirectoryPath { get; }

    /// <summary>Where an unusable main file was moved when this store opened, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the store was rebuilt from the backup because the main file was unusable or missing.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>False when nothing can be saved this session (the main path is unusable and could not be moved aside).</summary>
    public bool Saving { get; private set; } = true;

    public static new FilePrefsStore Open(string path) => Open(path, PrefsFiles.Disk);

    /// <summary>Opens the store at <paramref name="path"/> through <paramref name="files"/> (tests pass failing ones).</summary>
    public static FilePrefsStore Open(string path, PrefsFiles files)
    {
        path = Path.GetFullPath(path);
        try { files.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot make the folder of the preferences file '{path}' ({e.Message}); playing with empty preferences that are not saved this session");
            return new FilePrefsStore(path, files, [], null) { Saving = false };
        }
        // Leftovers of a commit that was cut short never became the store; drop them.
        TryDelete(files, path + ".tmp");
        TryDelete(files, path + ".bak.tmp");

        string reason;
        switch (files.KindOf(path))
        {
            case PrefsPathKind.Missing:
                return OpenWithoutMainFile(path, files);
            case PrefsPathKind.Directory:
                reason = "it is a folder, not a file";
                break;
            default:
                try
                {
                    var bytes = files.ReadAll(path);
                    return new FilePrefsStore(path, files, PrefsFileFormat.Read(bytes), bytes);
                }
                catch (FormatException e) { reason = e.Message; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
                break;
        }
        return OpenFromBackup(path, files, reason);
    }

    /// <summary>
    /// No main file: a fresh store, unless a good backup exists (a restore cut short, or the file lost),
    /// in which case the backup is the player's progress and is put back.
    /// </summary>
    private static FilePrefsStore OpenWithoutMainFile(string path, PrefsFiles files)
    {
        if (files.KindOf(path + ".bak") == PrefsPathKind.Missing) return new FilePrefsStore(path, files, [], null);
        var restored = TryReadBackup(files, path + ".bak");
        if (restored == null) return new FilePrefsStore(path, files, [], null);
        Log.Error($"Preferences file '{path}' is missing; restored from the backup '{path}.bak'");
        return Restore(path, files, restored.Value, aside: null);
    }

    private static FilePrefsStore OpenFromBackup(string path, PrefsFiles files, string reason)
    {
        var aside = SetAside(files, path);
        var restored = TryReadBackup(files, path + ".bak");
        if (aside == null)
        {
            // The unusable file stays in the way, so nothing could be renamed over it: play, but save nothing.
            Log.Error($"Preferences file '{path}' cannot be used ({reason}) and could not be moved aside; "
                      + (restored != null ? $"playing with the backup '{path}.bak'" : "playing with empty preferences")
                      + ", and nothing is saved this session");
            return new FilePrefsStore(path, files, restored?.values ?? [], restored?.bytes)
            {
                Saving = false,
                RestoredFromBackup = restored != null,
            };
        }
        Log.Error($"Preferences file '{path}' cannot be used ({reason}); set aside as '{aside}'");
        if (restored == null)
        {
            Log.Error("No good preferences backup; starting with empty preferences");
            return new FilePrefsStore(path, files, [], null) { SetAsidePath = aside };
        }
        return Restore(path, files, restored.Value, aside);
    }

    private static FilePrefsStore Restore(string path, PrefsFiles files, (Dictionary<string, PrefsValue> values, byte[] bytes) restored, string? aside)
    {
        Log.Info($"Preferences restored from backup '{path}.bak'");
        var store = new FilePrefsStore(path, files, restored.values, restored.bytes)
        {
            SetAsidePath = aside,
            RestoredFromBackup = true,
        };
        // Put the good copy back in place now, so the next start finds it; the backup stays as it is.
        try
        {
            store.WriteAtomically(restored.bytes, keepBackup: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.CleanUpAfterFailedWrite();
            store.ReportFailure(e);
            store.MarkDirty();
        }
        return store;
    }

    protected override bool Commit(IReadOnlyDictionary<string, PrefsValue> snapshot, bool retryNow)
    {
        if (!Saving) return true; // reported when the store opened
        if (failing && !retryNow && Environment.TickCount64 < retryAt) return false;
        pending.ResetWrittenCount();
        writer.Write(snapshot, pending);
        var bytes = pending.WrittenSpan;
        try
        {
            WriteAtomically(bytes, keepBackup: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CleanUpAfterFailedWrite();
            ReportFailure(e);
            return false;
        }
        if (failing) Log.Info($"Preferences saved to '{FilePath}' again");
        failing = false;
        KeepCommitted(bytes);
        return true;
    }

    private void ReportFailure(Exception e)
    {
        if (!failing) Log.Error($"Could not save preferences to '{FilePath}': {e.Message}; the last saved copy is kept and saving is retried");
        failing = true;
        retryAt = Environment.TickCount64 + RetryAfterMilliseconds;
    }

    private void KeepCommitted(ReadOnlySpan<byte> bytes)
    {
        if (lastCommitted.Length < bytes.Length) lastCommitted = new byte[Math.Max(bytes.Length, lastCommitted.Length * 2)];
        bytes.CopyTo(lastCommitted);
        lastCommittedLength = bytes.Length;
    }

    /// <summary>
    /// New file to a temporary name and to disk; the previous good copy becomes the backup; the new file
    /// is renamed into place. Without a previous good copy the backup is left alone: it is still the
    /// newest good copy there is besides the new file.
    /// </summary>
    private void WriteAtomically(ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        files.WriteDurably(TempPath, bytes);
        if (keepBackup && lastCommittedLength >= 0)
        {
            files.WriteDurably(BackupTempPath, lastCommitted.AsSpan(0, lastCommittedLength));
            files.Replace(BackupTempPath, BackupPath);
        }
        files.Replace(TempPath, FilePath);
        files.FlushDirectory(DirectoryPath);
    }

    private void CleanUpAfterFailedWrite()
    {
        TryDelete(files, TempPath);
        TryDelete(files, BackupTempPath);
    }

    private static (Dictionary<string, PrefsValue> values, byte[] bytes)? TryReadBackup(PrefsFiles files, string backup)
    {
        var kind = files.KindOf(backup);
        if (kind == PrefsPathKind.Missing) return null;
        string reason;
        if (kind == PrefsPathKind.Directory) reason = "it is a folder, not a file";
        else
        {
            try
            {
                var bytes = files.ReadAll(backup);
                return (PrefsFileFormat.Read(bytes), bytes);
            }
            catch (FormatException e) { reason = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
        }
        var aside = SetAside(files, backup);
        Log.Error($"Preferences backup '{backup}' is unusable too ({reason})" + (aside != null ? $"; set aside as '{aside}'" : ""));
        return null;
    }

    /// <summary>Renames <paramref name="path"/> (a file or a folder) to a fresh .corrupt name; null when that fails.</summary>
    private static string? SetAside(PrefsFiles files, string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var aside = n == 0 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{n}";
            if (files.KindOf(aside) != PrefsPathKind.Missing) continue;
            try
            {
                files.MoveAside(path, aside);
                return aside;
            }
            catch (IOException) when (files.KindOf(aside) != PrefsPathKind.Missing) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static void TryDelete(PrefsFiles files, string path)
    {
        if (files.KindOf(path) != PrefsPathKind.File) return;
        try { files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
