namespace Legwork.Engine.Input;

/// <summary>
/// A live source: a host pushes what its devices did since the last frame and the engine takes it at the
/// start of the next. The level helpers turn "is it held now" polling into down, move and up events
/// (and a queued key press into a press even when the key is up again); one mouse button held is
/// finger 0. Positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputQueue : IInputSource
{
    private readonly List<InputEvent> queued = [];
    private bool mouseHeld;
    private Vec2 mousePosition;
    private readonly bool[] keysHeld = new bool[InputState.KeyCount];

    public int Count => queued.Count;

    public void Push(in InputEvent inputEvent) => queued.Add(inputEvent);

    /// <summary>Reports the mouse: a press becomes finger 0 down, holding and moving becomes moves, a release up.</summary>
    public void SetMouse(bool held, Vec2 position)
    {
        if (held && !mouseHeld) Push(InputEvent.TouchDown(0, position));
        else if (held && position != mousePosition) Push(InputEvent.TouchMove(0, position));
        else if (!held && mouseHeld) Push(InputEvent.TouchUp(0, position));
        mouseHeld = held;
        mousePosition = position;
    }

    /// <summary>Reports whether a key is held now; changes become key down and key up events.</summary>
    public void SetKey(Key key, bool held)
    {
        var k = (int)key;
        if (k <= 0 || k >= keysHeld.Length || keysHeld[k] == held) return;
        keysHeld[k] = held;
        Push(held ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
    }

    /// <summary>
    /// Reports a press the device queued since the last frame, whatever the key's state is now: a key that
    /// was up goes down (and <see cref="SetKey"/> brings it up again if it was already released), one that
    /// was held was released and pressed again in between.
    /// </summary>
    public void PressKey(Key key)
    {
        var k = (int)key;
        if (k <= 0 || k >= keysHeld.Length) return;
        if (keysHeld[k]) Push(InputEvent.KeyUp(key));
        keysHeld[k] = true;
        Push(InputEvent.KeyDown(key));
    }

    public void Fill(long frame, IInputSink sink)
    {
        for (var i = 0; i < queued.Count; i++) sink.Add(queued[i]);
        queued.Clear();
    }
}
