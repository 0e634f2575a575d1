using System.Runtime.InteropServices;

namespace Legwork.Engine.Storage;

/// <summary>
/// Forces a directory's entries (a rename) to disk on Unix, so a committed file survives a power cut
/// as well as a killed process. Elsewhere, or when the call is unavailable, it does nothing.
/// </summary>
internal static partial class DirectorySync
{
    private static bool unavailable;

    public static void Flush(string directory)
    {
        if (unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        if (NativeFileCalls.FlushDirectory(directory)) return;
        try
        {
            var fd = open(directory, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
