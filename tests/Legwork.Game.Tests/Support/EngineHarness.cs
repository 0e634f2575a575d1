using Legwork.Engine;

namespace Legwork.Game.Tests.Support;

/// <summary>An engine driven frame by frame on the simulated clock, failing fast on component errors.</summary>
public sealed class EngineHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineHarness(ProjectSettings? settings = null, bool failFast = true)
    {
        Engine = new GameEngine(settings) { FailFast = failFast };
    }

    public GameEngine Engine { get; }

    public void Tick(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(dt);
    }

    /// <summary>Ticks until <paramref name="done"/> holds or the frame budget runs out; returns the frames used.</summary>
    public int TickUntil(Func<bool> done, int maxFrames = 10_000, float dt = Frame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Engine.Tick(dt);
        }
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    public void Dispose() => Engine.Dispose();
}
