using System.Runtime.CompilerServices;
using Legwork.Game.Flow;

namespace Legwork.Samples.Tracing;

/// <summary>
/// The game controllers' level events of one engine, by field name, in the order they fired (the
/// headless summary lists them). It listens to every game controller of each scene loaded after it is
/// made, so make it before the first scene loads. Only level transitions add to it, so it stays small.
/// </summary>
public sealed class FlowEventTrace
{
    private static readonly ConditionalWeakTable<GameEngine, FlowEventTrace> Traces = new();

    private readonly List<string> events = [];

    public static FlowEventTrace For(GameEngine engine) => Traces.GetValue(engine, e => new FlowEventTrace(e));

    private FlowEventTrace(GameEngine engine) => engine.Scenes.SceneLoaded += scene =>
    {
        var controllers = new List<GameController>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(controllers, includeInactive: true);
        foreach (var controller in controllers) controller.OnLevelEvent += events.Add;
    };

    public IReadOnlyList<string> Events => events;
}
