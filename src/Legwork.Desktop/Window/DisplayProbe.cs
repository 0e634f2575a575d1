using System.Runtime.InteropServices;

namespace Legwork.Desktop.Window;

/// <summary>Why a window cannot open; <paramref name="Install"/> is the command that fixes it, null when the display itself is missing.</summary>
internal sealed record DisplayProblem(string Reason, string? Install);

/// <summary>
/// Checks, before raylib opens a window, everything the window needs from the machine: an X display
/// that answers, the X and OpenGL libraries, and an OpenGL driver that makes a context on that display.
/// Without any of them raylib goes on with no GL context and the process dies in native code, which
/// .NET cannot catch; here each is named with the package that provides it. The libraries are looked up
/// the way the window's own loader does (libGLX.so.0 before libGL.so.1).
/// </summary>
internal static unsafe class DisplayProbe
{
    // GLX attribute and value names (glx.h).
    private const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1, GLX_RENDER_TYPE = 0x8011,
        GLX_RGBA_BIT = 0x1, GLX_DOUBLEBUFFER = 5, GLX_RGBA_TYPE = 0x8014, None = 0;

    [ThreadStatic] private static int xErrors;

    /// <summary>Null when a display answers, else why not (for messages that give their own advice).</summary>
    public static string? WhyNoDisplay() => Check()?.Reason;

    /// <summary>Null when a window can open here, else what is missing and how to get it.</summary>
    public static DisplayProblem? Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            return new(string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland)", null);
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return new("libX11.so.6 (the X client library) is not installed", "sudo apt-get install libx11-6");
        var display = IntPtr.Zero;
        try
        {
            var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* n = nameBytes) display = openDisplay(n);
            if (display == IntPtr.Zero) return new($"cannot open display '{name}'", null);
            var problem = CheckOpenGl(x11, display, name);
            // A display that passed stays open for the process (one of them): closing it would have Mesa
            // unload its driver, which the window then loads again, about 20 ms of a start.
            if (problem == null && keptDisplay == IntPtr.Zero) (keptDisplay, display) = (display, IntPtr.Zero);
            return problem;
        }
        finally
        {
            // The libraries stay loaded: the window loads the same ones next, and unloading GL is not safe.
            if (display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
        }
    }

    private static IntPtr keptDisplay;

    private static DisplayProblem? CheckOpenGl(IntPtr x11, IntPtr display, string name)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
            return new("the OpenGL library (libGL.so.1) is not installed", "sudo apt-get install libgl1 libgl1-mesa-dri");
        {
            if (!TryExport(gl, "glXQueryExtension", out var queryExtension) || !TryExport(gl, "glXChooseFBConfig", out var chooseConfig)
                || !TryExport(gl, "glXCreateNewContext", out var createContext) || !TryExport(gl, "glXDestroyContext", out var destroyContext))
                return new("the OpenGL library has no GLX (OpenGL for X)", "sudo apt-get install libgl1 libglx-mesa0");
            int errorBase, eventBase;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryExtension)(display, &errorBase, &eventBase) == 0)
                return new($"display '{name}' offers no OpenGL (GLX)", "sudo apt-get install libglx-mesa0 libgl1-mesa-dri");

            var screen = ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(display);
            int* attributes = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, None };
            int count;
            var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseConfig)(display, screen, attributes, &count);
            if (configs == null || count == 0)
                return new($"display '{name}' has no OpenGL window format", "sudo apt-get install libgl1-mesa-dri");

            // A failed context is an X error, whose default handler would end the process: count it instead.
            var setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            xErrors = 0;
            var previous = setHandler(&CountXError);
            var context = ((delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)createContext)(display, configs[0], GLX_RGBA_TYPE, IntPtr.Zero, 1);
            sync(display, 0);
            if (context != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(display, context);
            sync(display, 0);
            setHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
            ((delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree"))(configs);
            if (context == IntPtr.Zero || xErrors > 0)
                return new($"OpenGL cannot start on display '{name}' (no working OpenGL driver)", "sudo apt-get install libgl1-mesa-dri");
            return null;
        }
    }

    private static bool TryExport(IntPtr library, string name, out IntPtr address) => NativeLibrary.TryGetExport(library, name, out address);

    [UnmanagedCallersOnly]
    private static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        xErrors++;
        return 0;
    }
}
