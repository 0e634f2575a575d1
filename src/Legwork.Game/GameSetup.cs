using Legwork.Game.Audio;
using Legwork.Game.Camera;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;

namespace Legwork.Game;

/// <summary>Registers what the game brings to an engine: its code-built scenes and summary sections.</summary>
public static class GameSetup
{
    public static void Configure(GameEngine engine)
    {
        // The game's scenes are all content; the samples register theirs beside it (Legwork.Samples).
    }

    /// <summary>Adds the game's own figures to a run summary (the level flow and the player's come from Legwork.Samples' traces).</summary>
    public static void AddSummarySections(GameEngine engine, RunSummary summary)
    {
        CameraSummary.AddTo(engine, summary);
        SoundSummary.Add(engine, summary);
        PauseTrace.AddSection(engine, summary);
        DevToolsTrace.AddSection(engine, summary);
        Ui.FeedbackSummary.AddTo(engine, summary);
        Walking.RigSummary.AddTo(engine, summary);
    }
}
