using System.Runtime.CompilerServices;
using Legwork.Game.Walking;

namespace Legwork.Samples.Tracing;

/// <summary>
/// Counts, across every scene of a run, how often the players' success and death events fired (deaths
/// by cause), and keeps the latest player so the summary can report its walker and ragdoll.
/// </summary>
public sealed class PlayerOutcomeTrace
{
    private static readonly ConditionalWeakTable<GameEngine, PlayerOutcomeTrace> Traces = new();

    public static PlayerOutcomeTrace For(GameEngine engine) => Traces.GetValue(engine, e => new PlayerOutcomeTrace(e));

    private PlayerOutcomeTrace(GameEngine engine) => engine.Scenes.SceneLoaded += _ => Attach(engine);

    public int Successes { get; private set; }
    public int Deaths { get; private set; }

    /// <summary>Deaths by how they came about, indexed by <see cref="DeathCause"/>.</summary>
    public int DeathsBy(DeathCause cause) => deathsBy[(int)cause];

    /// <summary>How the run's first death came about (<see cref="DeathCause.None"/> before any).</summary>
    public DeathCause FirstDeathCause { get; private set; }

    private readonly int[] deathsBy = new int[Enum.GetValues<DeathCause>().Length];

    private void CountDeath(DeathCause cause)
    {
        if (Deaths == 0) FirstDeathCause = cause;
        Deaths++;
        deathsBy[(int)cause]++;
    }
    public PlayerController? Player { get; private set; }

    private void Attach(GameEngine engine)
    {
        Player = null;
        foreach (var player in engine.FindAll<PlayerController>(includeInactive: true))
        {
            player.onSuccess.AddListener(() => Successes++);
            player.onDeath.AddListener(() => CountDeath(player.LastDeathCause));
            Player ??= player;
        }
    }

    /// <summary>Writes "deathsBy" (fall, obstacle, deadlyGround) and "firstDeath" into the player's summary object.</summary>
    public void WriteDeathCauses(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartObject("deathsBy");
        w.WriteNumber("fall", DeathsBy(DeathCause.Fall));
        w.WriteNumber("obstacle", DeathsBy(DeathCause.Obstacle));
        w.WriteNumber("deadlyGround", DeathsBy(DeathCause.DeadlyGround));
        w.WriteEndObject();
        if (Deaths > 0) w.WriteString("firstDeath", SummaryName(FirstDeathCause)); else w.WriteNull("firstDeath");
    }

    private static string SummaryName(DeathCause cause) => cause switch
    {
        DeathCause.Fall => "fall",
        DeathCause.Obstacle => "obstacle",
        DeathCause.DeadlyGround => "deadlyGround",
        _ => "none",
    };

    public WalkController? Walker => Player is { IsAlive: true } ? Player.walkController : null;

    public bool RagdollActive => Player is { IsAlive: true, ragdollController.ragdollBody: { } body } && body.ActiveInHierarchy;
}
