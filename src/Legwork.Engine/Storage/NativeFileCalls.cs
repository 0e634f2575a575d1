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
internal static unsafe class NativeFileCalls
{
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    private const int EINTR = 4;

    private static readonly bool Available = OperatingSystem.IsLinux();
    private static readonly ConditionalWeakTable<string, byte[]> Encoded = new();

    public static bool WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (!Usable) return false;
        fixed (byte* p = Path(path))
        {
            var fd = Libc.Open(p, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0x1A4 /* 0644 */);
            if (fd < 0) return false;
            var ok = WriteAll(fd, bytes) && Libc.Fsync(fd) == 0;
            Libc.Close(fd);
            return ok;
        }
    }

    public static bool Rename(string from, string to)
    {
        if (!Usable) return false;
        fixed (byte* f = Path(from))
        fixed (byte* t = Path(to))
            return Libc.Rename(f, t) == 0;
    }

    /// <summary>fsync of a folder (its entries: a rename); false when it could not be opened.</summary>
    public static bool FlushDirectory(string path)
    {
        if (!Usable) return false;
        fixed (byte* p = Path(path))
        {
            var fd = Libc.Open(p, 0, 0);
            if (fd < 0) return false;
            Libc.Fsync(fd);
            Libc.Close(fd);
            return true;
        }
    }

    private static bool Usable => Available && Libc.Loaded;

    private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = Libc.Write(fd, start + done, (nint)(bytes.Length - done));
                if (n < 0)
                {
                    if (Marshal.GetLastSystemError() == EINTR) continue;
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
        if (Usable) Path(path);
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

    // The calls go through function pointers looked up once, when the first store opens: a declared
    // native call is bound on its first call, and again after the code calling it is recompiled in a
    // higher tier, each binding allocating (32 B) in whatever frame it falls, once a run at a random save.
    private static class Libc
    {
        public static readonly delegate* unmanaged<byte*, int, int, int> Open;
        public static readonly delegate* unmanaged<int, byte*, nint, nint> Write;
        public static readonly delegate* unmanaged<int, int> Fsync;
        public static readonly delegate* unmanaged<int, int> Close;
        public static readonly delegate* unmanaged<byte*, byte*, int> Rename;
        public static readonly bool Loaded;

        static Libc()
        {
            if (!OperatingSystem.IsLinux()) return;
            if (!NativeLibrary.TryLoad("libc.so.6", out var lib) && !NativeLibrary.TryLoad("libc", typeof(Libc).Assembly, null, out lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "open", out var open) || !NativeLibrary.TryGetExport(lib, "write", out var write)
                || !NativeLibrary.TryGetExport(lib, "fsync", out var fsync) || !NativeLibrary.TryGetExport(lib, "close", out var close)
                || !NativeLibrary.TryGetExport(lib, "rename", out var rename)) return;
            Open = (delegate* unmanaged<byte*, int, int, int>)open;
            Write = (delegate* unmanaged<int, byte*, nint, nint>)write;
            Fsync = (delegate* unmanaged<int, int>)fsync;
            Close = (delegate* unmanaged<int, int>)close;
            Rename = (delegate* unmanaged<byte*, byte*, int>)rename;
            Loaded = true;
        }
    }
}
