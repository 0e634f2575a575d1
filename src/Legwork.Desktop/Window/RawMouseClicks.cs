using System.Runtime.InteropServices;

namespace Legwork.Desktop.Window;

/// <summary>
/// Left-button presses and releases as the X server reports them, read on a connection of our own. Raylib
/// keeps only whether a button is down at each frame, so a click pressed and released between two frames
/// never shows there; the X Input 2 raw button events still carry it. Raw events come from the devices,
/// not from a window, so the caller decides whether a click was meant for the game (cursor on the window,
/// window focused). Where X Input 2 is missing (no libXi, an old server) it reads nothing and
/// <see cref="Available"/> is false: clicks are then seen only when held across a frame.
/// </summary>
internal sealed unsafe class RawMouseClicks : IDisposable
{
    // XI2.h and X.h
    private const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, LeftButton = 1;
    // Offsets on 64-bit Linux: XGenericEventCookie's evtype and data, XIRawEvent's detail.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56, XEventSize = 192;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer;
    private readonly delegate* unmanaged<IntPtr, int> pending;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int> nextEvent;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int> getEventData;
    private readonly delegate* unmanaged<IntPtr, IntPtr, void> freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> closeDisplay;
    private bool held;

    private RawMouseClicks(IntPtr display, int opcode, IntPtr x11)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
    }

    public bool Available => display != IntPtr.Zero;

    /// <summary>Presses of the left button read since the start (each press counts once).</summary>
    public long Presses { get; private set; }

    /// <summary>Releases of the left button that followed a press, since the start.</summary>
    public long Releases { get; private set; }

    /// <summary>Opens the listener on the display in DISPLAY, or null when X Input 2 raw events cannot be had.</summary>
    public static RawMouseClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var rootWindow = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<IntPtr, IntPtr, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0) { close(display); return null; }
            // From 2.1 on raw events reach every client that asked, even while another holds a grab; the
            // window's own press grabs the pointer until the release, so with 2.0 only presses would come.
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) { close(display); return null; }

            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (selectEvents(display, rootWindow(display), &mask, 1) != 0) { close(display); return null; }
            flush(display);
            return new RawMouseClicks(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every raw button event that has arrived; call once per frame.</summary>
    public void Poll()
    {
        if (display == IntPtr.Zero) return;
        while (pending(display) > 0)
        {
            nextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (getEventData(display, eventBuffer) == 0) continue;
            var evtype = Marshal.ReadInt32(eventBuffer, CookieEvType);
            var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
            var button = data != IntPtr.Zero ? Marshal.ReadInt32(data, RawDetail) : 0;
            freeEventData(display, eventBuffer);
            if (button != LeftButton) continue;
            if (evtype == XI_RawButtonPress && !held)
            {
                held = true;
                Presses++;
            }
            else if (evtype == XI_RawButtonRelease && held)
            {
                held = false;
                Releases++;
            }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) closeDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }
}
