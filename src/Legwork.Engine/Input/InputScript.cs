namespace Legwork.Engine.Input;

/// <summary>
/// Input events by frame number: written by tests ("finger 0 down at (x, y) on frame 3, ..."), read from
/// replay files, and filled by recording. As a source it plays each event on its frame; events of one
/// frame keep the order they were added in.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly List<RecordedInput> events = [];
    // The delivery order of each event when the script is a recording (see AddDelivered).
    private List<long>? deliveryOrder;
    private int cursor;
    private long lastFrame = -1;

    public IReadOnlyList<RecordedInput> Events => events;

    public int Count => events.Count;

    /// <summary>The frame of the last event, or -1 when there is none.</summary>
    public long LastFrame => events.Count > 0 ? events[^1].Frame : -1;

    public InputScript Add(long frame, InputEvent inputEvent)
    {
        if (frame < 0) throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} is negative");
        deliveryOrder = null; // events added by frame alone: no delivery order to keep any more
        var at = events.Count;
        while (at > 0 && events[at - 1].Frame > frame) at--;
        events.Insert(at, new RecordedInput(frame, inputEvent));
        if (at < cursor) cursor = 0;
        return this;
    }

    /// <summary>
    /// Records an event that the source delivered on <paramref name="frame"/> as the <paramref name="order"/>-th
    /// delivery. Events that took effect late arrive here late; they still take their place in delivery order.
    /// </summary>
    internal void AddDelivered(long frame, in InputEvent inputEvent, long order)
    {
        if (deliveryOrder == null)
        {
            if (events.Count > 0) { Add(frame, inputEvent); return; }
            deliveryOrder = [];
        }
        var at = events.Count;
        while (at > 0 && deliveryOrder[at - 1] > order) at--;
        events.Insert(at, new RecordedInput(frame, inputEvent));
        deliveryOrder.Insert(at, order);
        if (at < cursor) cursor = 0;
    }

    public InputScript Down(long frame, float x, float y, int fingerId = 0) => Add(frame, InputEvent.TouchDown(fingerId, new Vec2(x, y)));
    public InputScript Move(long frame, float x, float y, int fingerId = 0) => Add(frame, InputEvent.TouchMove(fingerId, new Vec2(x, y)));
    public InputScript Up(long frame, int fingerId = 0) => Add(frame, InputEvent.TouchUp(fingerId));
    public InputScript Cancel(long frame, int fingerId = 0) => Add(frame, InputEvent.TouchCancel(fingerId));
    public InputScript KeyDown(long frame, Key key) => Add(frame, InputEvent.KeyDown(key));
    public InputScript KeyUp(long frame, Key key) => Add(frame, InputEvent.KeyUp(key));

    /// <summary>A key pressed on one frame and released <paramref name="heldFrames"/> later.</summary>
    public InputScript Press(long frame, Key key, int heldFrames = 1) => KeyDown(frame, key).KeyUp(frame + Math.Max(1, heldFrames), key);

    /// <summary>A tap: down on one frame, up <paramref name="heldFrames"/> later at the same place.</summary>
    public InputScript Tap(long frame, float x, float y, int heldFrames = 1, int fingerId = 0)
        => Down(frame, x, y, fingerId).Up(frame + Math.Max(1, heldFrames), fingerId);

    /// <summary>
    /// A straight drag: down at <paramref name="from"/> on <paramref name="startFrame"/>, one move per frame
    /// to <paramref name="to"/> on <paramref name="endFrame"/>, up on the frame after.
    /// </summary>
    public InputScript Drag(long startFrame, Vec2 from, long endFrame, Vec2 to, int fingerId = 0)
    {
        if (endFrame <= startFrame) throw new ArgumentException("a drag must end after it starts", nameof(endFrame));
        Add(startFrame, InputEvent.TouchDown(fingerId, from));
        for (var f = startFrame + 1; f <= endFrame; f++)
            Add(f, InputEvent.TouchMove(fingerId, Vec2.Lerp(from, to, (float)(f - startFrame) / (endFrame - startFrame))));
        return Add(endFrame + 1, InputEvent.TouchUp(fingerId));
    }

    public void Fill(long frame, IInputSink sink)
    {
        // Frames normally only go forward; going back (a second run) starts the search over.
        if (frame < lastFrame) cursor = 0;
        lastFrame = frame;
        while (cursor < events.Count && events[cursor].Frame < frame) cursor++;
        while (cursor < events.Count && events[cursor].Frame == frame)
        {
            sink.Add(events[cursor].Event);
            cursor++;
        }
    }

    /// <summary>Forgets every event (and where playback was).</summary>
    public void Clear()
    {
        events.Clear();
        deliveryOrder = null;
        cursor = 0;
        lastFrame = -1;
    }
}
