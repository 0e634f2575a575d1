using System.Runtime.CompilerServices;

namespace Legwork.Game.Camera;

/// <summary>
/// Counts, across every scene of one engine, the camera blends, slides and shakes that ran to their
/// end (the headless summary reports them). Counting allocates nothing.
/// </summary>
public sealed class CameraTrace
{
    private static readonly ConditionalWeakTable<GameEngine, CameraTrace> Traces = new();

    public static CameraTrace For(GameEngine engine) => Traces.GetValue(engine, _ => new CameraTrace());

    public int Blends { get; private set; }
    public int Slides { get; private set; }
    public int Shakes { get; private set; }

    internal void BlendFinished() => Blends++;
    internal void SlideFinished() => Slides++;
    internal void ShakeFinished() => Shakes++;
}
