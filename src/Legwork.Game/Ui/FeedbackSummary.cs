namespace Legwork.Game.Ui;

/// <summary>The run summary's "feedback" section: pop-ups shown, fades finished, presses that played their feedback.</summary>
public static class FeedbackSummary
{
    public static void AddTo(GameEngine engine, RunSummary summary)
    {
        var stats = FeedbackStats.For(engine);
        summary.AddSection("feedback", w =>
        {
            w.WriteStartObject();
            w.WriteNumber("popUps", stats.PopUps);
            w.WriteNumber("fades", stats.Fades);
            w.WriteNumber("clickFeedbacks", stats.ClickFeedbacks);
            w.WriteEndObject();
        });
    }
}
