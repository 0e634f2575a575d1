/*
 * Keeps one set of counters per engine, which PauseController raises and the callback given to
 * AddSection writes out.
 */
using System.Runtime.CompilerServices;

namespace Legwork.Game.Flow;

/// <summary>How often the pause menu opened during a run and how many frames were spent in it (the run summary's "pause").</summary>
public sealed class PauseTrace
{
    /// <summary>
    /// Weak keys: an entry does not keep its engine alive and goes with it.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, PauseTrace> Traces = new();

    public static PauseTrace For(GameEngine engine) => Traces.GetValue(engine, _ => new PauseTrace());

    public int Pauses { get; private set; }
    /// <summary>
    /// Only PauseController.Resume counts here, so pause, resume, pause, restart gives 2 pauses and
    /// 1 resume.
    /// </summary>
    public int Resumes { get; private set; }
    public long PausedFrames { get; private set; }

    internal void Paused() => Pauses++;
    internal void Resumed() => Resumes++;
    internal void PausedFrame() => PausedFrames++;

    public static void AddSection(GameEngine engine, RunSummary summary) => summary.AddSection("pause", w =>
    {
        var trace = For(engine);
        w.WriteStartObject();
        w.WriteNumber("pauses", trace.Pauses);
        w.WriteNumber("resumes", trace.Resumes);
        w.WriteNumber("pausedFrames", trace.PausedFrames);
        // Read from the live controller, not the counters; false when none is found.
        w.WriteBoolean("paused", engine.FindFirst<PauseController>() is { IsPaused: true });
        w.WriteEndObject();
    });
}
