namespace Legwork.Engine.Input;

/// <summary>
/// The frame's input: touches, screen size and keys, taken from <see cref="Source"/> at the start of
/// every frame. A finger's phase is Began on the frame it went down, Moved or Stationary while it stays,
/// Ended (or Canceled) on the frame it came up; the touch list keeps the order the fingers went down in.
/// A finger or key changes at most once a frame: an up arriving on the frame its finger went down (or a
/// second key change in one frame) waits for the next frame, so a quick tap is never lost.
/// </summary>
public sealed class InputState : IInputSink
{
    public static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    // Room for a hand of fingers from the start, so the first touches of a run allocate nothing.
    private readonly List<Touch> touches = new(MaxFingersAtOnce);
    private readonly List<Finger> fingers = new(MaxFingersAtOnce);
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] wentDown = new bool[KeyCount];
    private readonly bool[] cameUp = new bool[KeyCount];
    private readonly bool[] keyChanged = new bool[KeyCount];
    private readonly bool[] keyWaiting = new bool[KeyCount];
    private readonly List<int> fingersWaiting = new(MaxFingersAtOnce);
    private List<Pending> work = new(4 * MaxFingersAtOnce), waiting = new(4 * MaxFingersAtOnce);
    private const int MaxFingersAtOnce = 10;
    private bool filling;
    private long delivered;
    private bool recordingFull;

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Where the frame's events come from; none means no input.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>
    /// When set, every event that changed the input is added to it (for --record), with the frame the source
    /// delivered it on and in delivery order, even when it took effect a frame later: played back, the
    /// recording is delivered the same way and waits the same way, so recording a replay gives it back.
    /// </summary>
    public InputScript? Recording
    {
        get => recording;
        set
        {
            recording = value;
            recordingFull = false;
        }
    }

    private InputScript? recording;

    /// <summary>The current frame, counted from 0 at the engine's first frame.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Touch-down events delivered since the engine started.</summary>
    public long TouchesBegan { get; private set; }

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The touch of a finger this frame, if it is listed.</summary>
    public bool TryGetTouchById(int fingerId, out Touch touch)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }

    /// <summary>The key is held this frame.</summary>
    public bool IsKeyDown(Key key) => Valid(key) && held[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool WentDown(Key key) => Valid(key) && wentDown[(int)key];

    /// <summary>The key came up this frame.</summary>
    public bool CameUp(Key key) => Valid(key) && cameUp[(int)key];

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    /// <summary>Called by the engine at the start of every frame with the engine's frame count (1 on the first).</summary>
    internal void BeginFrame(long frameCount)
    {
        Frame = frameCount - 1;
        for (var i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) fingers.RemoveAt(i);
        for (var i = 0; i < fingers.Count; i++) fingers[i] = fingers[i] with { Phase = TouchPhase.Stationary };
        Array.Clear(wentDown);
        Array.Clear(cameUp);
        Array.Clear(keyChanged);
        Array.Clear(keyWaiting);
        fingersWaiting.Clear();

        // Events held back last frame come first, then the source's.
        (work, waiting) = (waiting, work);
        filling = true;
        try { Source?.Fill(Frame, this); }
        finally { filling = false; }
        for (var i = 0; i < work.Count; i++)
            if (!TryApply(work[i])) waiting.Add(work[i]);
        work.Clear();

        touches.Clear();
        for (var i = 0; i < fingers.Count; i++) touches.Add(new Touch(fingers[i].Id, fingers[i].Phase, fingers[i].Position));
    }

    /// <summary>Called by the engine at the end of every frame.</summary>
    internal void EndFrame() { }

    void IInputSink.Add(in InputEvent inputEvent)
    {
        if (!filling) throw new InvalidOperationException("input events are added by the input source at the start of a frame");
        work.Add(new Pending(inputEvent, Frame, delivered++));
    }

    private bool TryApply(in Pending pending)
    {
        var e = pending.Event;
        if (e.IsTouch)
        {
            if (fingersWaiting.Contains(e.FingerId)) return false;
            if (ApplyTouch(e, pending)) return true;
            fingersWaiting.Add(e.FingerId);
            return false;
        }
        if (e.IsKey)
        {
            if (!Valid(e.Key)) return true;
            var k = (int)e.Key;
            if (keyWaiting[k] || keyChanged[k]) { keyWaiting[k] = true; return false; }
            var down = e.Kind == InputEventKind.KeyDown;
            if (held[k] == down) return true; // a repeat, or an up of a key that was never down
            held[k] = down;
            if (down) wentDown[k] = true; else cameUp[k] = true;
            keyChanged[k] = true;
            Record(pending);
            return true;
        }
        if (e.Kind == InputEventKind.ScreenSize && e.Width > 0 && e.Height > 0)
        {
            ScreenWidth = e.Width;
            ScreenHeight = e.Height;
            Record(pending);
        }
        return true;
    }

    /// <summary>Applies a touch event; false when it has to wait for the next frame.</summary>
    private bool ApplyTouch(in InputEvent e, in Pending pending)
    {
        var index = -1;
        for (var i = 0; i < fingers.Count; i++) if (fingers[i].Id == e.FingerId) { index = i; break; }
        var ended = index >= 0 && fingers[index].Phase is TouchPhase.Ended or TouchPhase.Canceled;
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
                if (ended) return false;
                if (index >= 0) return ApplyTouch(InputEvent.TouchMove(e.FingerId, e.Position), pending with { Event = InputEvent.TouchMove(e.FingerId, e.Position) }); // down again: the source missed the up
                fingers.Add(new Finger(e.FingerId, TouchPhase.Began, e.Position));
                TouchesBegan++;
                Record(pending);
                return true;
            case InputEventKind.TouchMove:
            {
                if (index < 0 || ended) return true; // nothing to move
                var f = fingers[index];
                if (f.Position == e.Position) return true;
                fingers[index] = f with { Position = e.Position, Phase = f.Phase == TouchPhase.Stationary ? TouchPhase.Moved : f.Phase };
                Record(pending);
                return true;
            }
            default:
            {
                if (index < 0 || ended) return true;
                var f = fingers[index];
                if (f.Phase == TouchPhase.Began) return false; // listed for one frame before it ends
                var phase = e.Kind == InputEventKind.TouchCancel ? TouchPhase.Canceled : TouchPhase.Ended;
                fingers[index] = new Finger(f.Id, phase, e.HasPosition ? e.Position : f.Position);
                Record(pending);
                return true;
            }
        }
    }

    private void Record(in Pending pending)
    {
        // Every event that changed the input, as a replay line, for whoever follows a run (window tests wait on these).
        if (Log.Current.WritesDebug) Log.Debug("Input: " + ReplayFile.FormatLine(new RecordedInput(pending.Frame, pending.Event)));
        if (recording == null || recordingFull) return;
        // What is recorded must read back: a replay file has a largest frame and a most lines.
        if (pending.Frame > ReplayFile.MaxFrame || recording.Count >= ReplayFile.MaxLines)
        {
            recordingFull = true;
            Log.Error($"The recording stops at frame {pending.Frame}: a replay holds at most {ReplayFile.MaxLines} events up to frame {ReplayFile.MaxFrame}");
            return;
        }
        recording.AddDelivered(pending.Frame, pending.Event, pending.Order);
    }

    private readonly record struct Finger(int Id, TouchPhase Phase, Vec2 Position);

    /// <summary>An event as the source delivered it: on which frame, and its place among all deliveries.</summary>
    private readonly record struct Pending(InputEvent Event, long Frame, long Order);
}
