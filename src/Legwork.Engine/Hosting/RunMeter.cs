using System.Diagnostics;

namespace Legwork.Engine;

/// <summary>
/// Measures what a run costs, frame by frame, whoever drives the frames (the headless runner or the
/// window): allocation after a warm-up, with scene loads counted apart from the frames of play.
/// </summary>
public sealed class RunMeter
{
    private readonly GameEngine engine;
    private readonly int warmUpFrames;
    private readonly int errorsAtStart;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private long allocatedAtWarmUp;
    private long measuredFrom = -1;
    private long frames;
    private long frameStartBytes;
    // Loading a scene builds objects, and the new scene's first frame starts them: both allocate by
    // nature, so they are counted apart from the frames of play.
    private long loadBytes, loadFrames;
    private int loadsSeen;
    private int settling;

    /// <param name="warmUpFrames">Frames at the start that the allocation figure leaves out (warm-up, first scene load).</param>
    /// <param name="plannedFrames">How many frames the run means to make, when known: a run no longer than the warm-up is measured whole.</param>
    public RunMeter(GameEngine engine, int warmUpFrames, long? plannedFrames = null)
    {
        this.engine = engine;
        this.warmUpFrames = plannedFrames is { } planned && planned <= warmUpFrames ? 0 : warmUpFrames;
        errorsAtStart = engine.Log.ErrorCount;
        loadsSeen = engine.Scenes.LoadCount;
    }

    /// <summary>Frames measured so far (begun and ended).</summary>
    public long Frames => frames;

    public void BeginFrame()
    {
        if (frames == warmUpFrames)
        {
            allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            measuredFrom = frames;
        }
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        if (engine.Scenes.LoadCount != loadsSeen) { loadsSeen = engine.Scenes.LoadCount; settling = 2; }
        if (settling > 0)
        {
            settling--;
            if (measuredFrom >= 0) { loadBytes += GC.GetAllocatedBytesForCurrentThread() - frameStartBytes; loadFrames++; }
        }
        frames++;
    }

    /// <summary>The run's figures so far.</summary>
    public RunSummary Summarize()
    {
        var allocated = measuredFrom >= 0 ? GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp : 0;
        var measured = measuredFrom >= 0 ? frames - measuredFrom : 0;
        return new RunSummary
        {
            Frames = frames,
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
