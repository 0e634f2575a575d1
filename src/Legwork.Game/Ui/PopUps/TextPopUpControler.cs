using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.PopUps;

/// <summary>
/// Floating feedback texts from a fixed pool of labels: a score ("+25") with a verdict on the move, a
/// perfect-level text and a rank-up text, each styled by its configuration and animated by its
/// configuration's animation. The pool is used in turn from its first label, whether or not a label is
/// still animating, so the pool must be as large as the texts that overlap. Designers bind the public
/// operations; nothing in the game's code calls them.
/// </summary>
public sealed partial class TextPopUpControler : Component, IPreparedAtLoad
{
    public enum ScorePerformanceCategory
    {
        NORMAL = 0,
        GREAT = 1,
        BAD = 2,
    }

    public PopUpTextConfigurationSO? greatCorrectionText;
    public PopUpTextConfigurationSO? greatScoreIncrease;
    public PopUpTextConfigurationSO? normalCorrectionText;
    public PopUpTextConfigurationSO? normalScoreIncrease;
    public PopUpTextConfigurationSO? badCorrectionText;
    public PopUpTextConfigurationSO? badScoreIncrease;
    public PopUpTextConfigurationSO? perfectText;
    public PopUpTextConfigurationSO? perfectScoreIncrease;
    public PopUpTextConfigurationSO? rankUpText;
    public bool useIncreaseScoreRandomStart = true;
    /// <summary>Full width (x) and height (y) of the box a score text's start offset is drawn from.</summary>
    public Vec2 increaseScoreRandomStartAbsRange = new(50, 100);
    /// <summary>The labels the texts are shown on, used in turn; as many as the texts that overlap.</summary>
    [Required] public UiText[] textPoool = [];
    [RunTime] public int currentPoolObject;
    /// <summary>A perfect result was noted and not yet shown.</summary>
    [RunTime] public bool perfectedLevel;

    private FeedbackStats stats = null!;

    protected override void OnCreate() => stats = FeedbackStats.For(Engine);

    // Each enabling starts from a clean, hidden pool.
    protected override void OnEnable() => HideAll();

    /// <summary>Ends every text still floating at once, so a screen coming up is not written over.</summary>
    public void HideAll()
    {
        StopAllRoutines();
        currentPoolObject = 0;
        var pool = textPoool;
        if (pool == null) return;
        for (var i = 0; i < pool.Length; i++)
            if (pool[i] is { IsAlive: true } label) label.SceneObject.SetActive(false);
    }

    /// <summary>The score text for <paramref name="amount"/> in the category's style, then the category's verdict.</summary>
    public void IncreaseScoreText(int amount, ScorePerformanceCategory performanceCategory)
    {
        var (verdict, score) = performanceCategory switch
        {
            ScorePerformanceCategory.GREAT => (greatCorrectionText, greatScoreIncrease),
            ScorePerformanceCategory.BAD => (badCorrectionText, badScoreIncrease),
            _ => (normalCorrectionText, normalScoreIncrease),
        };
        // The score label is taken even when no score shows, so the verdict always lands on the next one.
        if (!TryTakeLabel(out var scoreLabel)) return;
        if (amount != 0 && score != null && !StartScoreText(scoreLabel, score, amount)) return;
        if (verdict != null) StartPopUpWithConfiguration(verdict);
    }

    /// <summary>Notes whether the level was perfect, to be shown by a later <see cref="CheckForPerfect"/>.</summary>
    public void CashPerfect(bool perfectedLevel) => this.perfectedLevel = perfectedLevel;

    /// <summary>Shows the perfect text if a perfect level was noted, and forgets the note either way.</summary>
    public void CheckForPerfect()
    {
        if (perfectedLevel) PopUpPerfectText(0);
        perfectedLevel = false;
    }

    /// <summary>The perfect text and, for a positive <paramref name="scoreIncrease"/>, a score text for it.</summary>
    public void PopUpPerfectText(int scoreIncrease)
    {
        if (perfectText != null && !StartPopUpWithConfiguration(perfectText)) return;
        if (scoreIncrease <= 0 || perfectScoreIncrease == null) return;
        if (TryTakeLabel(out var label)) StartScoreText(label, perfectScoreIncrease, scoreIncrease);
    }

    public void PopUpRankUp()
    {
        if (rankUpText != null) StartPopUpWithConfiguration(rankUpText);
    }

    /// <summary>Any configured text, for bindings that show a text of their own (a loss verdict, a hint).</summary>
    public void PopUpText(PopUpTextConfigurationSO configuration)
    {
        if (configuration != null) StartPopUpWithConfiguration(configuration);
    }

    /// <summary>Takes the next label of the pool and styles it; false (after logging) when the operation must stop.</summary>
    private bool StartPopUpWithConfiguration(PopUpTextConfigurationSO configuration)
    {
        if (!TryTakeLabel(out var label) || !TrySetUp(label, configuration, out var animation)) return false;
        label.SceneObject.SetActive(true);
        Play(label, animation, randomStart: false);
        return true;
    }

    private bool StartScoreText(UiText label, PopUpTextConfigurationSO configuration, int amount)
    {
        if (!TrySetUp(label, configuration, out var animation)) return false;
        // Written into the label's own buffer ("+25", "-5"): a score shows without a new string.
        var writer = label.StartText();
        if (amount > 0) writer.Append('+');
        writer.Append(amount);
        label.SetText(ref writer);
        label.SceneObject.SetActive(true);
        Play(label, animation, useIncreaseScoreRandomStart);
        return true;
    }

    private bool TryTakeLabel(out UiText label)
    {
        label = null!;
        var pool = textPoool;
        if (pool == null || pool.Length == 0)
        {
            ReportOnce(ref reportedNoPool, "has no labels in its textPoool: no text is shown");
            return false;
        }
        var index = currentPoolObject;
        if (index < 0 || index >= pool.Length) index = 0;
        currentPoolObject = (index + 1) % pool.Length;
        if (pool[index] is not { IsAlive: true } taken)
        {
            ReportOnce(ref reportedMissingLabel, $"textPoool[{index}] is missing: a text is skipped");
            return false;
        }
        label = taken;
        return true;
    }

    private bool TrySetUp(UiText label, PopUpTextConfigurationSO configuration, out TextPopUpAnimationSO animation)
    {
        animation = null!;
        if (!configuration.HasTexts)
        {
            ReportOnce(ref reportedNoTexts, $"configuration '{configuration.name}' has no randomTexts: the text is not shown");
            return false;
        }
        configuration.SetUpText(label);
        // Checked before the label is shown, so a label that cannot animate never sits still on screen.
        if (configuration.Animation is not { } a)
        {
            ReportOnce(ref reportedNoAnimation, $"configuration '{configuration.name}' has no textAnimation: the text is not shown");
            return false;
        }
        animation = a;
        return true;
    }

    private bool reportedNoPool, reportedMissingLabel, reportedNoTexts, reportedNoAnimation, reportedNoRect;

    private void ReportOnce(ref bool reported, string message)
    {
        if (reported) return;
        reported = true;
        Log.Error($"{nameof(TextPopUpControler)} on '{Node.Path}' {message}");
    }

}
