using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Legwork.Engine.Storage;

/// <summary>
/// The few file calls a save makes, straight to libc on Linux with each path encoded once, so saving
/// during play allocates nothing (the managed calls allocate a handle object and path strings every
/// time). Each returns false when it did not do its work — the call failed, or this is not Linux —
/// and the caller then does the work the managed way, which also raises the usual exception.
/// </summary>
internal static unsafe partial class NativeFileCalls
{
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    private const int EINTR = 4;

    private static readonly bool Available = OperatingSystem.IsLinux();
    private static bool missing;
    private static readonly ConditionalWeakTable<string, byte[]> Encoded = new();

    public static bool WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (!Usable) return false;
        try
        {
            fixed (byte* p = Path(path))
            {
                var fd = open(p, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0x1A4 /* 0644 */);
                if (fd < 0) return false;
                var ok = WriteAll(fd, bytes) && fsync(fd) == 0;
                close(fd);
                return ok;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    public static bool Rename(string from, string to)
    {
        if (!Usable) return false;
        try
        {
            fixed (byte* f = Path(from))
            fixed (byte* t = Path(to))
                return rename(f, t) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    /// <summary>fsync of a folder (its entries: a rename); false when it could not be opened.</summary>
    public static bool FlushDirectory(string path)
    {
        if (!Usable) return false;
        try
        {
            fixed (byte* p = Path(path))
            {
                var fd = open(p, 0, 0);
                if (fd < 0) return false;
                fsync(fd);
                close(fd);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    private static bool Usable => Available && !missing;

    private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = write(fd, start + done, (nint)(bytes.Length - done));
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    return false;
                }
                done += (int)n;
            }
        }
        return true;
    }

    /// <summary>Encodes <paramref name="path"/> ahead of its first call.</summary>
    public static void Prepare(string path)
    {
        if (Available) Path(path);
    }

    /// <summary>The path as NUL-terminated UTF-8, made once per path string (the store keeps its paths).</summary>
    private static byte[] Path(string path)
    {
        if (Encoded.TryGetValue(path, out var bytes)) return bytes;
        bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        Encoded.AddOrUpdate(path, bytes);
        return bytes;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "rename")]
    private static partial int rename(byte* from, byte* to);
}
