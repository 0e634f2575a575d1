namespace Legwork.Engine.Storage;

/// <summary>What is at a path, as far as the preferences store cares.</summary>
public enum PrefsPathKind
{
    Missing,
    File,
    Directory,
}

/// <summary>
/// The file operations a <see cref="FilePrefsStore"/> makes, one virtual call each, so tests can make any
/// of them fail the way a full disk, a read-only folder or a broken file system would.
/// </summary>
public class PrefsFiles
{
    public static readonly PrefsFiles Disk = new();

    public virtual PrefsPathKind KindOf(string path)
        => File.Exists(path) ? PrefsPathKind.File : Directory.Exists(path) ? PrefsPathKind.Directory : PrefsPathKind.Missing;

    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <summary>One unbuffered write and a flush to disk; on Linux straight to libc, so a save allocates nothing.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (NativeFileCalls.WriteDurably(path, bytes)) return;
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, fileOffset: 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Renames a file over another (atomic on one file system).</summary>
    public virtual void Replace(string from, string to)
    {
        if (!NativeFileCalls.Rename(from, to)) File.Move(from, to, overwrite: true);
    }

    /// <summary>Renames a file or a folder to a name that must not exist yet.</summary>
    public virtual void MoveAside(string path, string to)
    {
        if (Directory.Exists(path)) Directory.Move(path, to);
        else File.Move(path, to, overwrite: false);
    }

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Forces a folder's entries (a rename) to disk.</summary>
    public virtual void FlushDirectory(string path) => DirectorySync.Flush(path);
}
