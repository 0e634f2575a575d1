using Legwork.Engine;
using Legwork.Engine.Input;

namespace Legwork.Game.Tests.Input;

/// <summary>
/// An engine on a 600×900 screen fed device events frame by frame. A finger is listed as Began on the
/// frame it goes down, as Ended on the frame it comes up, and is gone from the list the frame after.
/// </summary>
public abstract class TouchFixture : IDisposable
{
    /// <summary>1/32 s: game times add up exactly, so "exactly at the threshold" is exact.</summary>
    protected const float Dt = 1f / 32f;

    protected readonly EngineHarness h = new();
    protected readonly List<string> events = [];
    private readonly InputQueue queue = new();

    protected TouchFixture()
    {
        h.Engine.Input.Source = queue;
        h.Engine.Input.ScreenWidth = 600;
        h.Engine.Input.ScreenHeight = 900;
    }

    public void Dispose() => h.Dispose();

    protected T Add<T>() where T : Component, new() => h.Engine.CreateObject(typeof(T).Name).AddComponent<T>();

    /// <summary>The length of the frames <see cref="Frame"/> runs (tests at the real frame rate set 1/60 s).</summary>
    protected float FrameSeconds { get; set; } = Dt;

    /// <summary>Runs one frame in which these device events arrive.</summary>
    protected void Frame(params InputEvent[] deviceEvents)
    {
        foreach (var e in deviceEvents) queue.Push(e);
        h.Tick(dt: FrameSeconds);
    }

    /// <summary>Frames in which nothing changes: fingers down stay where they are.</summary>
    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    protected static InputEvent Down(float x, float y, int finger = 0) => InputEvent.TouchDown(finger, new Vec2(x, y));
    protected static InputEvent Move(float x, float y, int finger = 0) => InputEvent.TouchMove(finger, new Vec2(x, y));
    protected static InputEvent Up(int finger = 0) => InputEvent.TouchUp(finger);

    protected void Record(BoundEvent e, string name) => e.AddListener(() => events.Add(name));
    protected void Record(SerializableVector2Event e, string name) => e.AddListener(v => events.Add($"{name}({v.X:0.###},{v.Y:0.###})"));
}
