using Legwork.Engine.Analytics;

namespace Legwork.Game.Flow;

/// <summary>
/// The one way level events reach the publisher's analytics: builds each report's parameters in a
/// fixed order, leaves out values the caller marked absent, times the level itself, and hands the
/// set to the SDK. It does not keep its object across scene loads: the scenes put it on one that
/// survives (the game manager's).
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const int LAST_LEVEL_INDEX = 4;
    public const int INTERSTITIAL = 0;
    public const int RV_CLICK = 1;
    public const int RV_SHOWN = 2;
    public const int COUNTERS_SIZE = 3;
    public const string AD_COUNTERS_KEY = "AdCounters";
    public const string PARAM_LEVEL_NUMBER = "level_number";
    public const string PARAM_LEVEL_ID = "level_id";
    public const string PARAM_LEVEL_SCORE = "level_score";
    public const string PARAM_LEVEL_MOVES = "level_moves";
    public const string PARAM_LEVEL_PERCENTAGE = "level_percentage";
    public const string PARAM_LEVEL_DURATION_SECCONDS = "level_duration_secconds";
    public const string PARAM_NUMBER_OF_LEVELS = "number_of_levels";
    public const string EVENT_COMPLETED_ALL_LEVELS = "level_completed_all_custom";
    public const string EVENT_LEVEL_ACHIEVED = "level_achieved_";
    public const string FIRST_LOGIN_DATE_KEY = "FirstLoginDate";
    public const string LOGGED_RETENTIONS = "LogRetentions";

    /// <summary>The score that stands for "no score".</summary>
    internal const int NoScore = int.MinValue;

    /// <summary>The live instance of the running engine.</summary>
    public static AnalyticsManager? Singleton => GameEngine.Current?.SingletonOf<AnalyticsManager>();

    public bool analyticsEnabled = true;

    private float currentLevelStartTime;
    private bool analyticsDisabled;
    private int[] adCounters = new int[COUNTERS_SIZE];

    // One set refilled for every report (the SDK keeps none past the call), so reporting allocates nothing.
    private readonly AnalyticsParameters parameters = new(6);
    private readonly AnalyticsParameters allLevelsParameters = new(1);

    internal float CurrentLevelStartTime => currentLevelStartTime;
    internal static bool AnalyticsDisabled => Singleton?.analyticsDisabled ?? false;
    internal IReadOnlyList<int> AdCounters => adCounters;

    protected override void OnCreate()
    {
        var existing = Engine.SingletonOf<AnalyticsManager>();
        if (existing != null && existing != this)
        {
            Destroy();
            return;
        }
        Engine.SetSingleton(this);
        analyticsDisabled = !analyticsEnabled;
        adCounters = DataBaseManager.TryGetIndexVector(AD_COUNTERS_KEY, COUNTERS_SIZE, out var stored, DataBaseManager.MAIN_SEPARATOR_CHAR)
            ? stored!
            : new int[COUNTERS_SIZE];
    }

    protected override void OnStart()
    {
        if (Engine.SingletonOf<AnalyticsManager>() != this) return;
        _ = LateStart();
    }

    protected override void OnDestroy()
    {
        if (Engine.SingletonOf<AnalyticsManager>() == this) Engine.SetSingleton<AnalyticsManager>(null);
    }

    public void LogLevelStarted(int levelNumber, string? levelID, bool replay)
    {
        if (analyticsDisabled) return;
        currentLevelStartTime = Time.GameTime;
        var parameters = CommonHead(levelNumber, levelID);
        if (replay) Sdk.LevelRestart(parameters);
        else Sdk.LevelStart(parameters);
    }

    public void LogLevelSkipped(int levelNumber, string? levelID)
    {
        if (analyticsDisabled) return;
        Sdk.LevelSkipped(CommonHead(levelNumber, levelID));
    }

    public void LogLevelFailed(int levelNumber, string? levelID, int levelMoves, int levelScore, int levelPercentage)
    {
        if (analyticsDisabled) return;
        var duration = LevelDuration();
        var parameters = CommonHead(levelNumber, levelID);
        if (levelScore != NoScore) parameters.Add(PARAM_LEVEL_SCORE, levelScore);
        if (levelPercentage >= 0) parameters.Add(PARAM_LEVEL_PERCENTAGE, levelPercentage);
        if (levelMoves >= 0) parameters.Add(PARAM_LEVEL_MOVES, levelMoves);
        if (duration >= 0) parameters.Add(PARAM_LEVEL_DURATION_SECCONDS, duration);
        Sdk.LevelFailed(parameters);
    }

    public void LogLevelCompleted(int levelNumber, string? levelID, int levelMoves, int levelScore)
    {
        if (analyticsDisabled) return;
        var duration = LevelDuration();
        var parameters = CommonHead(levelNumber, levelID);
        if (levelScore != NoScore) parameters.Add(PARAM_LEVEL_SCORE, levelScore);
        if (levelMoves >= 0) parameters.Add(PARAM_LEVEL_MOVES, levelMoves);
        if (duration >= 0) parameters.Add(PARAM_LEVEL_DURATION_SECCONDS, duration);
        Sdk.LevelComplete(parameters);

        if (levelNumber != LAST_LEVEL_INDEX) return;
        Sdk.CustomEvent(EVENT_COMPLETED_ALL_LEVELS, allLevelsParameters.Clear().Add(PARAM_NUMBER_OF_LEVELS, LAST_LEVEL_INDEX + 1));
        Sdk.AllLevelsComplete();
    }

    private AnalyticsSdk Sdk => Engine.Analytics;

    /// <summary>Whole seconds of game time since the last start or restart report, the fraction dropped.</summary>
    private int LevelDuration() => (int)(Time.GameTime - currentLevelStartTime);

    /// <summary>The reused parameter set, emptied and started with the level number (and id, when there is one).</summary>
    private AnalyticsParameters CommonHead(int levelNumber, string? levelID)
    {
        parameters.Clear().Add(PARAM_LEVEL_NUMBER, levelNumber);
        if (!string.IsNullOrEmpty(levelID)) parameters.Add(PARAM_LEVEL_ID, levelID);
        return parameters;
    }

    /// <summary>Marks the store as played before once the game has run for a second.</summary>
    private static async Awaitable LateStart()
    {
        await Awaitable.Delay(1000);
        DataBaseManager.SetPlayedBefore();
    }
}
