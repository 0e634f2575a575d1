using System.Diagnostics;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Game.DevTools;

namespace Legwork.Bench.Level;

/// <summary>
/// The autopilot as the input source of a run, with the time spent in it counted apart: what it costs
/// to read the world and plan, so the game's own figures can leave it out.
/// </summary>
internal sealed class AutopilotTiming(Autopilot autopilot) : IInputSource
{
    public long Ticks { get; private set; }

    public int StepsPlanned => autopilot.StepsTaken;

    /// <summary>Frames at the start whose allocations are not counted: the level's survey, made once it loads.</summary>
    private const int SurveyFrames = 120;

    /// <summary>Bytes the autopilot allocated over the frames after the survey, and how many frames those were.</summary>
    public long Bytes { get; private set; }

    public int CountedFrames { get; private set; }

    private int frames;

    public void Fill(long frame, IInputSink sink)
    {
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        autopilot.Fill(frame, sink);
        Ticks += Stopwatch.GetTimestamp() - t0;
        if (++frames <= SurveyFrames) return;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        CountedFrames++;
    }

    /// <summary>
    /// Plays <paramref name="scene"/> with the autopilot until it wins or gives up: microseconds in the
    /// autopilot, steps it planned, and the bytes it allocated over its frames after the survey.
    /// </summary>
    public static (double us, int steps, long bytes, int frames) Play(string scene, int maxFrames = 3000)
    {
        using var run = ShippedLevel.Run.Start(scene, replayPath: null);
        var timing = new AutopilotTiming(new Autopilot(run.Engine));
        run.Engine.Input.Source = timing;
        for (var f = 0; f < maxFrames && !run.Won; f++) run.Engine.Tick(HeadlessRunner.FrameSeconds);
        return (Stopwatch.GetElapsedTime(0, timing.Ticks).TotalMicroseconds, timing.StepsPlanned, timing.Bytes, timing.CountedFrames);
    }
}
