using System.Runtime.CompilerServices;

namespace Legwork.Game.Flow;

/// <summary>
/// The game controllers' level events of one engine, by field name, in the order they fired (the
/// headless summary lists them). Only level transitions add to it, so it stays small.
/// </summary>
public sealed class FlowEventTrace
{
    private static readonly ConditionalWeakTable<GameEngine, FlowEventTrace> Traces = new();

    private readonly List<string> events = [];

    public static FlowEventTrace For(GameEngine engine) => Traces.GetValue(engine, _ => new FlowEventTrace());

    public IReadOnlyList<string> Events => events;

    internal void Record(string eventName) => events.Add(eventName);
}
