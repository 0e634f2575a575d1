using System.Diagnostics;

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
        var errorsAtStart = engine.Log.ErrorCount;
        var wall = Stopwatch.StartNew();
        long allocatedAtWarmUp = 0;
        long measuredFrom = -1;
        long frame = 0;
        // Loading a scene builds objects, and the new scene's first frame starts them: both allocate by
        // nature, so they are counted apart from the frames of play.
        long loadBytes = 0, loadFrames = 0;
        var loadsSeen = engine.Scenes.LoadCount;
        var settling = 0;
        for (; frame < frames; frame++)
        {
            if (frame == WarmUpFrames || (frame == 0 && frames <= WarmUpFrames))
            {
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                measuredFrom = frame;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            BeforeFrame?.Invoke(frame);
            engine.Tick(FrameSeconds);
            if (engine.Scenes.LoadCount != loadsSeen) { loadsSeen = engine.Scenes.LoadCount; settling = 2; }
            if (settling > 0)
            {
                settling--;
                if (measuredFrom >= 0) { loadBytes += GC.GetAllocatedBytesForCurrentThread() - before; loadFrames++; }
            }
            if (engine.QuitRequested || StopWhen?.Invoke() == true) { frame++; break; }
        }
        var allocated = measuredFrom >= 0 ? GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp : 0;
        var measured = measuredFrom >= 0 ? frame - measuredFrom : 0;
        wall.Stop();
        return new RunSummary
        {
            Frames = frame,
            SimSeconds = engine.Time.RealTime,
            WallSeconds = wall.Elapsed.TotalSeconds,
            Scene = engine.Scenes.Active.Name,
            Errors = engine.Log.ErrorCount - errorsAtStart,
            AllocatedBytesPerFrame = measured > 0 ? (double)allocated / measured : 0,
            MeasuredFrames = measured,
            SceneLoadFrames = loadFrames,
            AllocatedBytesPerSceneLoad = loadFrames > 0 ? (double)loadBytes / (loadFrames / 2.0) : 0,
            AllocatedBytesPerPlayFrame = measured - loadFrames > 0 ? (double)(allocated - loadBytes) / (measured - loadFrames) : 0,
        };
    }
}
