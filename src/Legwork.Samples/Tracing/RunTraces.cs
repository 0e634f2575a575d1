using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Legwork.Samples.Scenes;

namespace Legwork.Samples.Tracing;

/// <summary>
/// What the headless summary reports about the level flow and the player, from traces that watch the
/// game from outside: attach them before the first scene loads, add the sections at the end of the run.
/// </summary>
public static class RunTraces
{
    public static void Attach(GameEngine engine)
    {
        PlayerOutcomeTrace.For(engine);
        FlowEventTrace.For(engine);
    }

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
        // The walker and the player of the last scene that had one ("scene"), beside totals over the run.
        summary.AddSection("walker", w =>
        {
            var walker = outcome.Walker;
            w.WriteStartObject();
            if (walker != null) w.WriteString("state", walker.GetWalkState.ToString()); else w.WriteNull("state");
            w.WriteNumber("steps", walker?.StepCount ?? 0);
            WriteScene(w, outcome);
            w.WriteNumber("runSteps", outcome.RunSteps);
            w.WriteEndObject();
        });
        summary.AddSection("player", w =>
        {
            w.WriteStartObject();
            if (outcome.Player is { IsAlive: true } p) w.WriteString("state", p.State.ToString()); else w.WriteNull("state");
            w.WriteNumber("successes", outcome.Successes);
            w.WriteNumber("deaths", outcome.Deaths);
            outcome.WriteDeathCauses(w);
            WriteScene(w, outcome);
            w.WriteNumber("sceneSuccesses", outcome.SceneSuccesses);
            w.WriteNumber("sceneDeaths", outcome.SceneDeaths);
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
        if (engine.FindFirst<RagdollDropReport>() is { } ragdoll) summary.AddSection("ragdollDrop", ragdoll.WriteSummary);
    }

    private static void WriteScene(System.Text.Json.Utf8JsonWriter w, PlayerOutcomeTrace outcome)
    {
        if (outcome.SceneName != null) w.WriteString("scene", outcome.SceneName); else w.WriteNull("scene");
    }
}
