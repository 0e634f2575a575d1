using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Legwork.Desktop.Audio;

/// <summary>
/// ALSA prints its own complaints to stderr when a machine has no sound card ("Cannot get card index"),
/// which reads like a failure of the game. Before the sound device is opened its messages are sent to a
/// handler that drops them; the outcome is reported in the game's log instead.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler takes a printf-style list after these; on the C calling convention the extra
    // arguments are the caller's to clean up, so a handler that ignores them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { } // no ALSA: the sound library falls back on its own and says nothing
        catch (EntryPointNotFoundException) { }
    }
}
