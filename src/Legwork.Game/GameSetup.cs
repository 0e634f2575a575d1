using Legwork.Game.Audio;
using Legwork.Game.Camera;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Legwork.Game.Samples;

namespace Legwork.Game;

/// <summary>Registers what the game brings to an engine: its code-built scenes and summary sections.</summary>
public static class GameSetup
{
    public static void Configure(GameEngine engine)
    {
        engine.Scenes.Register(EngineSampleScene.Name, EngineSampleScene.Build);
        engine.Scenes.Register(RenderSampleScene.Name, RenderSampleScene.Build);
        engine.Scenes.Register(RagdollDropScene.Name, RagdollDropScene.Build);
        PlayerOutcomeTrace.For(engine);
    }

    /// <summary>Adds the game's figures to a run summary.</summary>
    public static void AddSummarySections(GameEngine engine, RunSummary summary)
    {
        // The level being played (none without a game manager) and the level events in firing order.
        var manager = engine.FindFirst<GameManager>();
        summary.AddSection("levelIndex", w =>
        {
            if (manager != null) w.WriteNumberValue(manager.CurrentLevel);
            else w.WriteNullValue();
        });
        var outcome = PlayerOutcomeTrace.For(engine);
        summary.AddSection("walker", w =>
        {
            var walker = outcome.Walker;
            w.WriteStartObject();
            if (walker != null) w.WriteString("state", walker.GetWalkState.ToString()); else w.WriteNull("state");
            w.WriteNumber("steps", walker?.StepCount ?? 0);
            w.WriteEndObject();
        });
        summary.AddSection("player", w =>
        {
            w.WriteStartObject();
            if (outcome.Player is { IsAlive: true } p) w.WriteString("state", p.State.ToString()); else w.WriteNull("state");
            w.WriteNumber("successes", outcome.Successes);
            w.WriteNumber("deaths", outcome.Deaths);
            outcome.WriteDeathCauses(w);
            w.WriteEndObject();
        });
        if (engine.Input.Source is Autopilot pilot) summary.AddSection("autopilot", pilot.WriteSummary);
        summary.AddSection("ragdollActive", w => w.WriteBooleanValue(outcome.RagdollActive));
        var trace = FlowEventTrace.For(engine);
        summary.AddSection("controllerEvents", w =>
        {
            w.WriteStartArray();
            foreach (var name in trace.Events) w.WriteStringValue(name);
            w.WriteEndArray();
        });
        CameraSummary.AddTo(engine, summary);
        if (engine.FindFirst<RagdollDropReport>() is { } ragdoll) summary.AddSection("ragdollDrop", ragdoll.WriteSummary);
        SoundSummary.Add(engine, summary);
        PauseTrace.AddSection(engine, summary);
        DevToolsTrace.AddSection(engine, summary);
        Ui.FeedbackSummary.AddTo(engine, summary);
        Walking.RigSummary.AddTo(engine, summary);
    }
}
