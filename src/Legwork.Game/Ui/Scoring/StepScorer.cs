using System.Globalization;
using System.Text;
using Legwork.Engine.Ui;
using Legwork.Game.Flow;
using Legwork.Game.Walking;
using Category = Legwork.Game.Ui.PopUps.TextPopUpControler.ScorePerformanceCategory;

namespace Legwork.Game.Ui.Scoring;

/// <summary>
/// Rates every step as it lands and the level as it is won, and tells its listeners: a score and a
/// verdict per step, then stars for the moves against the level's par, whether the level was perfect,
/// and whether the win crossed a rank boundary. A step is rated by its stretch (how far the landed foot
/// stands from the foot it pivoted on, as a share of the reach) and its advance toward the finish;
/// docs/ui.md has the rule. What shows the ratings is bound in content. Switched off (when the level is
/// lost), it rates no more steps: the landing that killed the walker gets no praise.
/// </summary>
public sealed class StepScorer : Component, IPreparedAtLoad
{
    [Required] public WalkController? walker;
    /// <summary>The course measure; its length gives the par when <see cref="par"/> is 0.</summary>
    public LevelProgressionController? progression;
    /// <summary>Moves for three stars; 0 takes it from the course length.</summary>
    [Range(Min = 0)] public int par;
    /// <summary>The stride, as a share of the reach, the automatic par expects of every step.</summary>
    [Range(Above = 0, Max = 1)] public float parStrideShare = 0.75f;
    /// <summary>Two stars up to this many times the par (rounded up); one above.</summary>
    [Range(Min = 1)] public float twoStarShare = 1.4f;
    /// <summary>Stretches in this band of the reach are great, when the step also advances.</summary>
    [Range(Min = 0, Max = 1)] public Vec2 greatStretch = new(0.55f, 0.92f);
    /// <summary>A stretch above this share of the reach is bad: the walker nearly fell.</summary>
    [Range(Min = 0)] public float badStretch = 0.97f;
    /// <summary>Advancing less than this share of the reach toward the finish is a shuffle, and bad.</summary>
    [Range(Min = 0)] public float minAdvance = 0.15f;
    public int greatScore = 25;
    public int normalScore = 10;
    public int badScore = 5;
    /// <summary>Every this many levels won is a new rank.</summary>
    [Range(Min = 1)] public int rankEvery = 5;

    public SerializableScoreEvent onStepScored = new();
    /// <summary>At the win: whether the level was perfect (three stars and no bad step).</summary>
    public SerializableBoolEvent onPerfect = new();
    /// <summary>At the win: stars earned, 1 to 3.</summary>
    public SerializableIntEvent onStars = new();
    /// <summary>At <see cref="AnnounceRankUp"/> after a win whose level number is a multiple of <see cref="rankEvery"/>.</summary>
    public BoundEvent onRankUp = new();

    /// <summary>Shows the moves against the par at the win.</summary>
    public UiText? movesLabel;
    /// <summary>"{0}" is the moves, "{1}" the par.</summary>
    public string movesFormat = "{0} moves · par {1}";

    private Vec3[] standing = [];
    private int moves, greats, bads, score, stars;
    private bool rankedUp;

    public int Moves => moves;
    public int GreatSteps => greats;
    public int BadSteps => bads;
    public int Score => score;
    /// <summary>The last step's stretch and advance, as shares of the reach (for tools and tests).</summary>
    public float LastStretch { get; private set; }
    public float LastAdvance { get; private set; }

    /// <summary>Stars of the last judged win; 0 before it.</summary>
    public int Stars => stars;

    // The format is parsed, and the label given room for it with two numbers, while the scene loads.
    void IPreparedAtLoad.PrepareAtLoad() => movesLabel?.ReserveCharacters(MovesFormat().Format.Length + 2 * 11);

    protected override void OnStart()
    {
        if (walker == null) return;
        standing = new Vec3[walker.feetBones.Length];
        for (var i = 0; i < standing.Length; i++) standing[i] = walker.feetBones[i].Node.Position;
    }

    /// <summary>Rates the step just landed; bind to the walker's onStep.</summary>
    public void ScoreLastStep()
    {
        if (!IsActiveAndEnabled || walker is not { IsAlive: true } || walker.feetBones.Length == 0 || standing.Length != walker.feetBones.Length) return;
        // The walker has already handed control to the next foot.
        var landed = (walker.CurrentBoneIndex - 1 + walker.feetBones.Length) % walker.feetBones.Length;
        var foot = walker.feetBones[landed];
        var category = Rate(foot, standing[landed]);
        standing[landed] = foot.Node.Position;
        moves++;
        var amount = category switch { Category.GREAT => greatScore, Category.BAD => badScore, _ => normalScore };
        if (category == Category.GREAT) greats++;
        else if (category == Category.BAD) bads++;
        score += amount;
        onStepScored.Invoke(amount, category);
        if (judgePending) Judge();
    }

    private Category Rate(BoneController foot, Vec3 before)
    {
        var reach = foot.walkSettings?.MaxFeetStreatchDistance ?? 0f;
        if (!(reach > 0f) || foot.pivotTransform == null || walker!.rotationReference == null) return Category.NORMAL;
        var up = walker.rotationReference.Up;
        var stretch = Flat(foot.Node.Position - foot.pivotTransform.Position, up).Length() / reach;
        var ahead = progression != null && progression.CourseLength > 0f ? progression.CourseDirection : walker.rotationReference.Forward;
        var advance = Vec3.Dot(Flat(foot.Node.Position - before, up), ahead) / reach;
        LastStretch = stretch;
        LastAdvance = advance;
        if (stretch > badStretch || advance < minAdvance) return Category.BAD;
        return stretch >= greatStretch.X && stretch <= greatStretch.Y ? Category.GREAT : Category.NORMAL;
    }

    /// <summary>Moves for three stars: the designer's, or the course length over the expected stride, plus the first step.</summary>
    public int Par
    {
        get
        {
            if (par > 0) return par;
            var reach = walker is { feetBones.Length: > 0 } w ? w.feetBones[0].walkSettings?.MaxFeetStreatchDistance ?? 0f : 0f;
            var length = progression?.CourseLength ?? 0f;
            if (!(reach > 0f) || !(length > 0f)) return Math.Max(1, moves);
            return (int)MathF.Ceiling(length / (parStrideShare * reach)) + 1;
        }
    }

    /// <summary>
    /// Rates the won level; bind to the game controller's onLevelSuccess. The win is decided as the last
    /// foot lands, before the walker counts that step, so the rating waits for it (or for the end of
    /// the frame when no step follows).
    /// </summary>
    public void JudgeLevel() => judgePending = true;

    private bool judgePending;

    protected override void OnLateUpdate()
    {
        if (judgePending) Judge();
    }

    private void Judge()
    {
        judgePending = false;
        var p = Par;
        stars = moves <= p ? 3 : moves <= (int)MathF.Ceiling(p * twoStarShare) ? 2 : 1;
        movesLabel?.SetText(CultureInfo.InvariantCulture, MovesFormat(), moves, p);
        onStars.Invoke(stars);
        onPerfect.Invoke(stars == 3 && bads == 0);
        // The manager still names the level being played (the next one is only stored): its number is index + 1.
        rankedUp = GameManager.Singleton is { IsAlive: true } manager && rankEvery > 0 && (manager.CurrentLevel + 1) % rankEvery == 0;
    }

    /// <summary>
    /// Fires onRankUp if the last judged win reached a new rank, once; bind where the news should
    /// come (the win screen, once it is up).
    /// </summary>
    public void AnnounceRankUp()
    {
        if (!rankedUp) return;
        rankedUp = false;
        onRankUp.Invoke();
    }

    /// <summary>True between a win that reached a new rank and its announcement.</summary>
    public bool RankUpPending => rankedUp;

    // The format is parsed once; the text is then written into the label's buffer, making no string.
    private CompositeFormat? parsedFormat;
    private string? parsedFrom;

    private CompositeFormat MovesFormat()
    {
        var format = movesFormat ?? "{0}";
        if (parsedFormat == null || !ReferenceEquals(parsedFrom, format))
        {
            try { parsedFormat = CompositeFormat.Parse(format); }
            catch (FormatException)
            {
                Log.Error($"{nameof(StepScorer)} on '{Node.Path}': movesFormat '{format}' is not a format like \"{{0}} moves · par {{1}}\"");
                parsedFormat = CompositeFormat.Parse("{0}");
            }
            parsedFrom = format;
        }
        return parsedFormat;
    }

    private static Vec3 Flat(Vec3 v, Vec3 up) => v - up * Vec3.Dot(v, up);
}

/// <summary>A bound list carrying a step's score and its rating.</summary>
public class SerializableScoreEvent : BoundEvent<int, Category> { }
