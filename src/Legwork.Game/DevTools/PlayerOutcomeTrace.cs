using System.Runtime.CompilerServices;
using Legwork.Game.Walking;

namespace Legwork.Game.DevTools;

/// <summary>
/// Counts, across every scene of a run, how often the players' success and death events fired, and
/// keeps the latest player so the summary can report its walker and ragdoll.
/// </summary>
public sealed class PlayerOutcomeTrace
{
    private static readonly ConditionalWeakTable<GameEngine, PlayerOutcomeTrace> Traces = new();

    public static PlayerOutcomeTrace For(GameEngine engine) => Traces.GetValue(engine, e => new PlayerOutcomeTrace(e));

    private PlayerOutcomeTrace(GameEngine engine) => engine.Scenes.SceneLoaded += _ => Attach(engine);

    public int Successes { get; private set; }
    public int Deaths { get; private set; }
    public PlayerController? Player { get; private set; }

    private void Attach(GameEngine engine)
    {
        Player = null;
        foreach (var player in engine.FindAll<PlayerController>(includeInactive: true))
        {
            player.onSuccess.AddListener(() => Successes++);
            player.onDeath.AddListener(() => Deaths++);
            Player ??= player;
        }
    }

    public WalkController? Walker => Player is { IsAlive: true } ? Player.walkController : null;

    public bool RagdollActive => Player is { IsAlive: true, ragdollController.ragdollBody: { } body } && body.ActiveInHierarchy;
}
