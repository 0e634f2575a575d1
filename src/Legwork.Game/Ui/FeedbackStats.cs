using System.Runtime.CompilerServices;

namespace Legwork.Game.Ui;

/// <summary>
/// How much feedback a run showed, across every scene: floating texts shown, UI fades finished and
/// button presses that played their growth. Counted by the feedback components themselves. Made by the
/// first feedback component of a run, it then prepares the feedback components of every loaded scene,
/// inactive ones included (<see cref="IPreparedAtLoad"/>).
/// </summary>
public sealed class FeedbackStats
{
    private static readonly ConditionalWeakTable<GameEngine, FeedbackStats> All = new();

    public static FeedbackStats For(GameEngine engine) => All.GetValue(engine, static e => new FeedbackStats(e));

    // Made inside a scene's creation calls, before the scene-loaded notification: the first scene is prepared too.
    private FeedbackStats(GameEngine engine) => engine.Scenes.SceneLoaded += _ => Prepare(engine);

    private static void Prepare(GameEngine engine)
    {
        foreach (var component in engine.FindAll<Component>(includeInactive: true))
            if (component is IPreparedAtLoad prepared && !component.IsDestroyed) prepared.PrepareAtLoad();
    }

    /// <summary>Labels a pop-up routine was started on.</summary>
    public long PopUps { get; internal set; }

    /// <summary>Fades that reached their finish step (stopped ones do not count).</summary>
    public long Fades { get; internal set; }

    /// <summary>Presses that started or turned up an element's press growth.</summary>
    public long ClickFeedbacks { get; internal set; }
}
