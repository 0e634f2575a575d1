using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Game.Tests.Support;

namespace Legwork.Game.Tests.Input;

/// <summary>An engine on a 600×900 screen, fed one touch list per frame.</summary>
public abstract class TouchFixture : IDisposable
{
    /// <summary>1/32 s: game times add up exactly, so "exactly at the threshold" is exact.</summary>
    protected const float Dt = 1f / 32f;

    protected readonly EngineHarness h = new();
    protected readonly List<string> events = [];

    protected TouchFixture()
    {
        h.Engine.Input.ScreenWidth = 600;
        h.Engine.Input.ScreenHeight = 900;
    }

    public void Dispose() => h.Dispose();

    protected T Add<T>() where T : Component, new() => h.Engine.CreateObject(typeof(T).Name).AddComponent<T>();

    /// <summary>Runs one frame with exactly these touches listed.</summary>
    protected void Frame(params Touch[] touches)
    {
        h.Engine.Input.SetTouches(touches);
        h.Tick(dt: Dt);
    }

    protected void Frames(int count, params Touch[] touches)
    {
        for (var i = 0; i < count; i++) Frame(touches);
    }

    protected static Touch Began(float x, float y, int finger = 0) => new(finger, TouchPhase.Began, new Vec2(x, y));
    protected static Touch Moved(float x, float y, int finger = 0) => new(finger, TouchPhase.Moved, new Vec2(x, y));
    protected static Touch Ended(float x, float y, int finger = 0) => new(finger, TouchPhase.Ended, new Vec2(x, y));

    protected void Record(BoundEvent e, string name) => e.AddListener(() => events.Add(name));
    protected void Record(SerializableVector2Event e, string name) => e.AddListener(v => events.Add($"{name}({v.X:0.###},{v.Y:0.###})"));
}
