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

    public void Fill(long frame, IInputSink sink)
    {
        var t0 = Stopwatch.GetTimestamp();
        autopilot.Fill(frame, sink);
        Ticks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Plays <paramref name="scene"/> with the autopilot until it wins or gives up; (microseconds in the autopilot, steps it planned).</summary>
    public static (double us, int steps) Play(string scene, int maxFrames = 3000)
    {
        using var run = ShippedLevel.Run.Start(scene, replayPath: null);
        var timing = new AutopilotTiming(new Autopilot(run.Engine));
        run.Engine.Input.Source = timing;
        for (var f = 0; f < maxFrames && !run.Won; f++) run.Engine.Tick(HeadlessRunner.FrameSeconds);
        return (Stopwatch.GetElapsedTime(0, timing.Ticks).TotalMicroseconds, timing.StepsPlanned);
    }
}
