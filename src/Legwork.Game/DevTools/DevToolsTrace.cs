using System.Runtime.CompilerServices;

namespace Legwork.Game.DevTools;

/// <summary>
/// What the developer tools did in a run (the run summary's "devTools"): level jumps by Control+digit,
/// screenshots asked for, and the screenshot pipeline of the last scene.
/// </summary>
public sealed class DevToolsTrace
{
    private static readonly ConditionalWeakTable<GameEngine, DevToolsTrace> Traces = new();

    public static DevToolsTrace For(GameEngine engine) => Traces.GetValue(engine, _ => new DevToolsTrace());

    public int LevelJumps { get; private set; }
    public int Screenshots { get; private set; }

    internal void LevelJump() => LevelJumps++;
    internal void Screenshot() => Screenshots++;

    public static void AddSection(GameEngine engine, RunSummary summary) => summary.AddSection("devTools", w =>
    {
        var trace = For(engine);
        var pipeline = engine.FindFirst<ScreenshotController>()?.cameraPipeline ?? [];
        w.WriteStartObject();
        w.WriteNumber("levelJumps", trace.LevelJumps);
        w.WriteNumber("screenshots", trace.Screenshots);
        w.WriteNumber("mainCameras", pipeline.Count(p => p.Behaviour == CameraBehaviour.MAIN));
        w.WriteNumber("uiCameras", pipeline.Count(p => p.Behaviour == CameraBehaviour.CANVAS));
        w.WriteEndObject();
    });
}
