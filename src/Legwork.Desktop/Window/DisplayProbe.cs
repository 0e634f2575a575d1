using System.Runtime.InteropServices;

namespace Legwork.Desktop.Window;

/// <summary>
/// Checks that an X display answers before raylib opens a window: without one raylib goes on with no
/// GL context and the process dies in native code, which .NET cannot catch.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display answers, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            return string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland)";
        }
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"cannot open display '{name}'";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed";
        }
    }
}
