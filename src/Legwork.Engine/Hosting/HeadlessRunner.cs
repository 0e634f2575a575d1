namespace Legwork.Engine;

/// <summary>
/// Drives an engine without a window on a simulated clock of exactly 1/60 s per frame, as fast as the
/// machine allows, and measures what a run costs.
/// </summary>
public sealed class HeadlessRunner(GameEngine engine)
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Frames at the start that the allocation figure leaves out (warm-up, first scene load).</summary>
    public int WarmUpFrames { get; set; } = 120;

    /// <summary>Called before each frame with its index (input sources feed the frame here).</summary>
    public Action<long>? BeforeFrame { get; set; }

    /// <summary>Stops the run early when it returns true (checked after each frame).</summary>
    public Func<bool>? StopWhen { get; set; }

    public RunSummary Run(long frames)
    {
        var meter = new RunMeter(engine, WarmUpFrames, frames);
        for (long frame = 0; frame < frames; frame++)
        {
            meter.BeginFrame();
            BeforeFrame?.Invoke(frame);
            engine.Tick(FrameSeconds);
            meter.EndFrame();
            if (engine.QuitRequested || StopWhen?.Invoke() == true) break;
        }
        return meter.Summarize();
    }
}
