using Legwork.Game.Samples;

namespace Legwork.Game;

/// <summary>Registers what the game brings to an engine: its code-built scenes and summary sections.</summary>
public static class GameSetup
{
    public static void Configure(GameEngine engine)
    {
        engine.Scenes.Register(EngineSampleScene.Name, EngineSampleScene.Build);
        engine.Scenes.Register(RagdollDropScene.Name, RagdollDropScene.Build);
    }

    /// <summary>Adds the game's figures to a run summary.</summary>
    public static void AddSummarySections(GameEngine engine, RunSummary summary)
    {
        if (engine.FindFirst<RagdollDropReport>() is { } ragdoll) summary.AddSection("ragdollDrop", ragdoll.WriteSummary);
    }
}
