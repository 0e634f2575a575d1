using System.Runtime.CompilerServices;

namespace Legwork.Game.Ui;

/// <summary>
/// How much feedback a run showed, across every scene: floating texts shown, UI fades finished and
/// button presses that played their growth. Counted by the feedback components themselves.
/// </summary>
public sealed class FeedbackStats
{
    private static readonly ConditionalWeakTable<GameEngine, FeedbackStats> All = new();

    public static FeedbackStats For(GameEngine engine) => All.GetValue(engine, static _ => new FeedbackStats());

    /// <summary>Labels a pop-up routine was started on.</summary>
    public long PopUps { get; internal set; }

    /// <summary>Fades that reached their finish step (stopped ones do not count).</summary>
    public long Fades { get; internal set; }

    /// <summary>Presses that started or turned up an element's press growth.</summary>
    public long ClickFeedbacks { get; internal set; }
}
