using System.Runtime.CompilerServices;
using Legwork.Game.Walking;

namespace Legwork.Samples.Tracing;

/// <summary>
/// Counts, across every scene of a run, how often the players' success and death events fired (deaths
/// by cause) and how many steps their walkers took, the successes and deaths of the last scene loaded
/// alone, and keeps that scene's player so the summary can report its walker and ragdoll.
/// </summary>
public sealed class PlayerOutcomeTrace
{
    private static readonly ConditionalWeakTable<GameEngine, PlayerOutcomeTrace> Traces = new();

    public static PlayerOutcomeTrace For(GameEngine engine) => Traces.GetValue(engine, e => new PlayerOutcomeTrace(e));

    private PlayerOutcomeTrace(GameEngine engine) => engine.Scenes.SceneLoaded += Attach;

    public int Successes { get; private set; }
    public int Deaths { get; private set; }

    /// <summary>Steps of every walker of the run.</summary>
    public int RunSteps { get; private set; }

    /// <summary>The scene <see cref="Player"/> belongs to: the last scene loaded, or null when it has no player.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Successes and deaths in <see cref="SceneName"/> alone.</summary>
    public int SceneSuccesses { get; private set; }
    public int SceneDeaths { get; private set; }

    /// <summary>Deaths by how they came about, indexed by <see cref="DeathCause"/>.</summary>
    public int DeathsBy(DeathCause cause) => deathsBy[(int)cause];

    /// <summary>How the run's first death came about (<see cref="DeathCause.None"/> before any).</summary>
    public DeathCause FirstDeathCause { get; private set; }

    private readonly int[] deathsBy = new int[Enum.GetValues<DeathCause>().Length];

    private void CountDeath(PlayerController player, DeathCause cause)
    {
        if (Deaths == 0) FirstDeathCause = cause;
        Deaths++;
        deathsBy[(int)cause]++;
        if (player == Player) SceneDeaths++;
    }

    private void CountSuccess(PlayerController player)
    {
        Successes++;
        if (player == Player) SceneSuccesses++;
    }
    public PlayerController? Player { get; private set; }

    private void Attach(Scene scene)
    {
        var players = new List<PlayerController>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(players, includeInactive: true);
        Player = players.Count > 0 ? players[0] : null;
        SceneName = Player != null ? scene.Name : null;
        SceneSuccesses = SceneDeaths = 0;
        foreach (var player in players)
        {
            player.onSuccess.AddListener(() => CountSuccess(player));
            player.onDeath.AddListener(() => CountDeath(player, player.LastDeathCause));
            player.walkController?.onStep.AddListener(() => RunSteps++);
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
