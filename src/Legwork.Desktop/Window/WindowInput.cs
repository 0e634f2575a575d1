using Legwork.Engine;
using Legwork.Engine.Input;
using Raylib_cs;

namespace Legwork.Desktop.Window;

/// <summary>
/// The window's devices as engine input: the left mouse button is finger 0 (positions in pixels from
/// the bottom-left), real touch points when the platform reports them, the keyboard, and the window's
/// size. With a replay playing, the replay supplies touches and keys and only the size comes from here.
/// Key presses come from raylib's queue of key presses as well as from the held state, so a key pressed
/// and released between two frames is still one press (down on one frame, up on the next). Raylib keeps
/// no such queue for the mouse, so a click between two frames is read from the X server's raw button
/// events (<see cref="RawMouseClicks"/>) and given to the game as a press on one frame and a release on the
/// next, when the cursor is on the window and the window has the focus.
/// </summary>
internal sealed class WindowInput : IInputSource, IDisposable
{
    private static readonly (KeyboardKey from, Key to)[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyByCode = BuildKeyByCode();

    private readonly InputQueue queue = new();
    private readonly IInputSource? replay;
    private readonly List<int> touchIds = [];
    private readonly List<int> seenIds = [];
    private readonly bool[] pressedThisFrame = new bool[InputState.KeyCount];
    private int width, height;

    // Clicks that raylib may have missed: the raw presses and releases read so far, and when.
    private readonly RawMouseClicks? rawClicks;
    private long polls, pressesSeen, releasesSeen, pressPoll, releasePoll, mouseDownPoll = long.MinValue;
    private bool clickToCheck, pressedOnWindow;

    public WindowInput(IInputSource? replay)
    {
        this.replay = replay;
        if (replay == null) rawClicks = RawMouseClicks.TryOpen();
    }

    /// <summary>Whether clicks between two frames can be read here (X Input 2 raw events).</summary>
    public bool ReadsQuickClicks => rawClicks is { Available: true };

    public void Dispose() => rawClicks?.Dispose();

    /// <summary>The key was pressed since the last poll (held now or already released), read from the press queue.</summary>
    public bool Pressed(Key key) => key > Key.None && (int)key < pressedThisFrame.Length && pressedThisFrame[(int)key];

    /// <summary>Reads the devices; call once per frame before the engine's frame.</summary>
    public void Poll(bool deliver)
    {
        // The queue empties at every frame's event poll, so it is read every frame, delivered or not.
        Array.Clear(pressedThisFrame);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code > 0 && code < KeyByCode.Length && KeyByCode[code] != Key.None) pressedThisFrame[(int)KeyByCode[code]] = true;

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w != width || h != height)
        {
            width = w;
            height = h;
            queue.Push(InputEvent.ScreenSize(w, h));
        }
        polls++;
        rawClicks?.Poll();
        if (!deliver || replay != null)
        {
            ForgetRawClicks();
            return;
        }

        var touchCount = Raylib.GetTouchPointCount();
        if (touchCount > 0 || touchIds.Count > 0)
        {
            PollTouches(touchCount, h);
            ForgetRawClicks();
        }
        else
        {
            var m = Raylib.GetMousePosition();
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down) mouseDownPoll = polls;
            queue.SetMouse(down || TakeMissedClick(), new Vec2(m.X, h - m.Y));
        }
        foreach (var (from, to) in KeyMap)
        {
            if (pressedThisFrame[(int)to]) queue.PressKey(to);
            queue.SetKey(to, Raylib.IsKeyDown(from));
        }
    }

    /// <summary>
    /// True once for a click that the X server saw pressed and released but raylib never showed down: held
    /// for this frame, released on the next. The check waits a frame after the release, since our connection
    /// and raylib's read the same events at slightly different moments.
    /// </summary>
    private bool TakeMissedClick()
    {
        if (rawClicks == null) return false;
        if (rawClicks.Presses != pressesSeen)
        {
            pressesSeen = rawClicks.Presses;
            pressPoll = polls;
            // A press made elsewhere (another window, the title bar) and released over ours is no click of ours.
            pressedOnWindow = Raylib.IsCursorOnScreen();
        }
        if (rawClicks.Releases != releasesSeen)
        {
            releasesSeen = rawClicks.Releases;
            releasePoll = polls;
            clickToCheck = true;
        }
        if (!clickToCheck || polls <= releasePoll) return false;
        clickToCheck = false;
        // Raylib saw it if the button was down at any frame from just before the press was read.
        if (mouseDownPoll >= pressPoll - 1) return false;
        if (!pressedOnWindow || !Raylib.IsCursorOnScreen() || !Raylib.IsWindowFocused()) return false;
        Log.Debug("A click between two frames, read from the X server's raw button events");
        return true;
    }

    /// <summary>Clicks made while input is not delivered (a paused window, a replay playing) are not kept for later.</summary>
    private void ForgetRawClicks()
    {
        if (rawClicks == null) return;
        pressesSeen = rawClicks.Presses;
        releasesSeen = rawClicks.Releases;
        clickToCheck = false;
    }

    /// <summary>Touch points by platform id, each a finger; the ones that vanished come up.</summary>
    private void PollTouches(int count, int h)
    {
        seenIds.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var position = new Vec2(p.X, h - p.Y);
            seenIds.Add(id);
            if (!touchIds.Contains(id))
            {
                touchIds.Add(id);
                queue.Push(InputEvent.TouchDown(id, position));
            }
            else queue.Push(InputEvent.TouchMove(id, position));
        }
        for (var i = touchIds.Count - 1; i >= 0; i--)
        {
            if (seenIds.Contains(touchIds[i])) continue;
            queue.Push(InputEvent.TouchUp(touchIds[i]));
            touchIds.RemoveAt(i);
        }
    }

    public void Fill(long frame, IInputSink sink)
    {
        replay?.Fill(frame, sink);
        queue.Fill(frame, sink);
    }

    private static Key[] BuildKeyByCode()
    {
        var byCode = new Key[512];
        foreach (var (from, to) in KeyMap) byCode[(int)from] = to;
        return byCode;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((KeyboardKey.A + (k - Key.A), k));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((KeyboardKey.Zero + (k - Key.Digit0), k));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) map.Add((KeyboardKey.Kp0 + (k - Key.Keypad0), k));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((KeyboardKey.F1 + (k - Key.F1), k));
        map.AddRange(
        [
            (KeyboardKey.KpDecimal, Key.KeypadDecimal), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpMultiply, Key.KeypadMultiply),
            (KeyboardKey.KpSubtract, Key.KeypadMinus), (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Backquote), (KeyboardKey.CapsLock, Key.CapsLock),
            (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.Pause, Key.Pause),
        ]);
        return map.ToArray();
    }
}
