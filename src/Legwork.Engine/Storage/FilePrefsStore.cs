using System.Buffers;
using System.Globalization;

namespace Legwork.Engine.Storage;

/// <summary>
/// A preferences store kept in one JSON file. A commit writes the whole store to a temporary file,
/// forces it to disk, keeps the previous good copy as <c>.bak</c>, then renames the new file over
/// the old one, so a kill at any moment leaves either the old or the new file, never a torn one.
/// A missing file is an empty store; an unreadable one is set aside (renamed, never deleted), the
/// backup is used when it is good, and the fault is logged as an error.
/// </summary>
public sealed class FilePrefsStore : PrefsStore
{
    private const int RetryAfterMilliseconds = 1000;

    // The last good file's bytes (the next backup) and the scratch a commit is written into: both
    // reused, so a save allocates next to nothing.
    private byte[] lastCommitted = [];
    private int lastCommittedLength = -1;
    private readonly ArrayBufferWriter<byte> pending = new(1024);
    private readonly PrefsFileFormat.Writer writer = new();
    private bool persistenceOff;
    private bool failing;
    private long retryAt;

    private FilePrefsStore(string path, IEnumerable<KeyValuePair<string, PrefsValue>> initial, byte[]? committed)
        : base(initial)
    {
        FilePath = path;
        BackupPath = path + ".bak";
        TempPath = path + ".tmp";
        BackupTempPath = BackupPath + ".tmp";
        DirectoryPath = Path.GetDirectoryName(path)!;
        if (committed != null) KeepCommitted(committed);
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    private string TempPath { get; }
    private string BackupTempPath { get; }
    private string DirectoryPath { get; }

    /// <summary>Where an unreadable file was moved when this store opened, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the store was rebuilt from the backup because the main file was unreadable.</summary>
    public bool RestoredFromBackup { get; private set; }

    public static new FilePrefsStore Open(string path)
    {
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Leftovers of a commit that was cut short never became the store; drop them.
        TryDelete(path + ".tmp");
        TryDelete(path + ".bak.tmp");

        if (!File.Exists(path)) return new FilePrefsStore(path, [], null);

        string reason;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FilePrefsStore(path, PrefsFileFormat.Read(bytes), bytes);
        }
        catch (FormatException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }

        var aside = SetAside(path);
        if (aside == null)
        {
            Log.Error($"Preferences file '{path}' is unreadable ({reason}) and could not be moved aside; "
                      + "playing with empty preferences that will not be saved this session");
            return new FilePrefsStore(path, [], null) { persistenceOff = true };
        }
        Log.Error($"Preferences file '{path}' is unreadable ({reason}); set aside as '{aside}'");

        var restored = TryReadBackup(path + ".bak");
        if (restored == null)
        {
            Log.Error("No good preferences backup; starting with empty preferences");
            return new FilePrefsStore(path, [], null) { SetAsidePath = aside };
        }

        Log.Info($"Preferences restored from backup '{path}.bak'");
        var store = new FilePrefsStore(path, restored.Value.values, restored.Value.bytes)
        {
            SetAsidePath = aside,
            RestoredFromBackup = true,
        };
        // Put the good copy back in place now, so the next start does not find the file missing.
        store.WriteAtomically(restored.Value.bytes, keepBackup: false);
        return store;
    }

    protected override bool Commit(IReadOnlyDictionary<string, PrefsValue> snapshot)
    {
        if (persistenceOff) return true;
        if (failing && Environment.TickCount64 < retryAt) return false;
        pending.ResetWrittenCount();
        writer.Write(snapshot, pending);
        var bytes = pending.WrittenSpan;
        try
        {
            WriteAtomically(bytes, keepBackup: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Error($"Could not save preferences to '{FilePath}': {e.Message}; retrying");
            failing = true;
            retryAt = Environment.TickCount64 + RetryAfterMilliseconds;
            return false;
        }
        if (failing) Log.Info($"Preferences saved to '{FilePath}' again");
        failing = false;
        KeepCommitted(bytes);
        return true;
    }

    private void KeepCommitted(ReadOnlySpan<byte> bytes)
    {
        if (lastCommitted.Length < bytes.Length) lastCommitted = new byte[Math.Max(bytes.Length, lastCommitted.Length * 2)];
        bytes.CopyTo(lastCommitted);
        lastCommittedLength = bytes.Length;
    }

    private void WriteAtomically(ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        WriteDurably(TempPath, bytes);
        if (keepBackup)
        {
            if (lastCommittedLength >= 0)
            {
                WriteDurably(BackupTempPath, lastCommitted.AsSpan(0, lastCommittedLength));
                File.Move(BackupTempPath, BackupPath, overwrite: true);
            }
            else
            {
                // No earlier good copy exists; an old backup would only bring back stale values.
                TryDelete(BackupPath);
            }
        }
        File.Move(TempPath, FilePath, overwrite: true);
        DirectorySync.Flush(DirectoryPath);
    }

    /// <summary>One unbuffered write and a flush to disk; a bare handle keeps a save from allocating stream buffers.</summary>
    private static void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, fileOffset: 0);
        RandomAccess.FlushToDisk(handle);
    }

    private static (Dictionary<string, PrefsValue> values, byte[] bytes)? TryReadBackup(string backup)
    {
        if (!File.Exists(backup)) return null;
        try
        {
            var bytes = File.ReadAllBytes(backup);
            return (PrefsFileFormat.Read(bytes), bytes);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = SetAside(backup);
            Log.Error($"Preferences backup '{backup}' is unreadable too ({e.Message})"
                      + (aside != null ? $"; set aside as '{aside}'" : ""));
            return null;
        }
    }

    /// <summary>Renames <paramref name="path"/> to a fresh .corrupt name; null when that fails.</summary>
    private static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var aside = n == 0 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
