using System.Globalization;
using System.Text;
using Legwork.Engine.Storage;

namespace Legwork.Game.Flow;

/// <summary>
/// The game's stored-data layer: names every key kept in the preferences store and reads and writes
/// them with their formats. Integer vectors are packed into one string with separator characters;
/// records join their fields with '#' and nest vectors with '+'. Nothing is cached: each call goes
/// straight to the store of the running engine.
/// </summary>
public static class DataBaseManager
{
    public const char MAIN_SEPARATOR_CHAR = '#';
    public const char SUPPORT_SEPARATOR_CHAR = '+';
    public const int CURRENT_DATABASE_VERSION = 5;
    public const bool CLEAR_DATABASE_ON_UPDATE = true;

    public const string PROGRESSION_KEY = "Prog";
    public const string CURRENT_GRADE_KEY = "Grade";
    public const string CURRENT_EXP_KEY = "Exp";
    public const string TARGET_EXP_KEY = "T_Exp";
    public const string CURRENT_STREAK_KEY = "Streak";
    public const string CURRENT_STREAK_DANGER_KEY = "StreakDanger";
    public const string CLASS_DECORATIONS_KEY = "Class_Dec";
    public const string HAVE_PLAYED_BEFORE = "PlayedBefore";
    public const string TEST_OPTION_KEY = "TestOption";
    public const string TEST_ANSWER_KEY = "TestAnwser";
    public const string JUMP_INTO_GAMEPLAY = "JumpToGameplay";
    public const string MIN_TIME_INT_INT_KEY = "MTII";
    public const string MIN_TIME_RV_INT_KEY = "MTRVI";
    public const string MIN_TIME_LVL_FOR_INT = "MLvlI";
    public const string PERK_APPLES_KEY = "PerkApple";
    public const string PERK_EXP_KEY = "PerkExp";
    public const string AB_GROUP_KEY = "ABGroup";
    public const string AB_FUNNEL = "ABFunnel";
    public const string STORED_RANDOM_WEEK = "StoredWeek";
    public const string DATABASE_VERSION_ID = "DBVersion";

    private static PrefsStore Store => (GameEngine.Current ?? throw new InvalidOperationException("no engine is running, so there is no preferences store")).Prefs;

    // ---- version ----

    /// <summary>Wipes a store written by another format version, then stamps the current one.</summary>
    public static void Initialize()
    {
        var store = Store;
        if (store.GetInt(DATABASE_VERSION_ID, -1) == CURRENT_DATABASE_VERSION) return;
        if (CLEAR_DATABASE_ON_UPDATE) store.DeleteAll();
        store.SetInt(DATABASE_VERSION_ID, CURRENT_DATABASE_VERSION);
    }

    // ---- index vectors ----

    /// <summary>Reads exactly <paramref name="amount"/> elements; false, with no vector, when fewer are stored.</summary>
    public static bool TryGetIndexVector(string key, int amount, out int[]? indexes, char separatorChar)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var pieces = (Store.GetString(key, "") ?? "").Split(separatorChar);
        if (pieces.Length < amount)
        {
            indexes = null;
            return false;
        }
        indexes = new int[amount];
        for (var i = 0; i < amount; i++) indexes[i] = ParseElement(pieces[i]);
        return true;
    }

    /// <summary>Reads every element; an absent key is the one-element vector 0. Always true.</summary>
    public static bool TryGetIndexVector(string key, out int[] indexes, char separatorChar)
    {
        indexes = ParseVector(Store.GetString(key, "") ?? "", separatorChar);
        return true;
    }

    public static void SaveIndexVector(int[] vector, string key, char separatorChar)
        => Store.SetString(key, JoinVector(vector, separatorChar, nameof(vector)));

    public static bool TryGetTestOptionIndexVector(int amount, out int[]? indexVector)
        => TryGetIndexVector(TEST_OPTION_KEY, amount, out indexVector, MAIN_SEPARATOR_CHAR);

    public static void SaveTestOptionIndexVector(int[] indexes)
        => Store.SetString(TEST_OPTION_KEY, JoinVector(indexes, MAIN_SEPARATOR_CHAR, nameof(indexes)));

    public static int[] GetClassDecorationsMask()
        => ParseVector(Store.GetString(CLASS_DECORATIONS_KEY, "") ?? "", MAIN_SEPARATOR_CHAR);

    public static void SaveClassDecorationsMask(int[] mask)
        => Store.SetString(CLASS_DECORATIONS_KEY, JoinVector(mask, MAIN_SEPARATOR_CHAR, nameof(mask)));

    // ---- records ----

    /// <summary>
    /// Reads the progression record; with none stored the indexes are 0 and the vectors none.
    /// Throws <see cref="FormatException"/> for a record with fewer than five fields or a bad index.
    /// </summary>
    public static void GetProgressionInfo(out int weekIndex, out int dayIndex, out int levelIndex, out int[]? classCounters, out int[]? bonusCounters)
    {
        var text = Store.GetString(PROGRESSION_KEY);
        if (string.IsNullOrEmpty(text))
        {
            weekIndex = dayIndex = levelIndex = 0;
            classCounters = bonusCounters = null;
            return;
        }
        var fields = text.Split(MAIN_SEPARATOR_CHAR);
        if (fields.Length < 5)
            throw new FormatException($"Stored \"{PROGRESSION_KEY}\" record '{text}' has {fields.Length} '#' fields; 5 are needed (week#day#level#class counters#bonus counters)");
        weekIndex = ParseField(fields[0], PROGRESSION_KEY, "week index", text);
        dayIndex = ParseField(fields[1], PROGRESSION_KEY, "day index", text);
        levelIndex = ParseField(fields[2], PROGRESSION_KEY, "level index", text);
        classCounters = ParseVector(fields[3], SUPPORT_SEPARATOR_CHAR);
        bonusCounters = ParseVector(fields[4], SUPPORT_SEPARATOR_CHAR);
    }

    public static void SaveProgressionInfo(int weekIndex, int dayIndex, int levelIndex, int[] classCouters, int[] bonusCounters)
    {
        // Both vectors are checked before the one write, so a refused call leaves the record as it was.
        var classText = JoinVector(classCouters, SUPPORT_SEPARATOR_CHAR, nameof(classCouters));
        var bonusText = JoinVector(bonusCounters, SUPPORT_SEPARATOR_CHAR, nameof(bonusCounters));
        var record = new StringBuilder()
            .Append(Int(weekIndex)).Append(MAIN_SEPARATOR_CHAR)
            .Append(Int(dayIndex)).Append(MAIN_SEPARATOR_CHAR)
            .Append(Int(levelIndex)).Append(MAIN_SEPARATOR_CHAR)
            .Append(classText).Append(MAIN_SEPARATOR_CHAR)
            .Append(bonusText)
            .ToString();
        Store.SetString(PROGRESSION_KEY, record);
    }

    /// <summary>
    /// True, with the week's information, when the stored random week is <paramref name="weekIndex"/>.
    /// Throws <see cref="FormatException"/> for a record whose week is not an integer, or that matches and has no information.
    /// </summary>
    public static bool HaveRandomWeekInfoStored(int weekIndex, out int[]? weekInfo)
    {
        weekInfo = null;
        var text = Store.GetString(STORED_RANDOM_WEEK);
        if (string.IsNullOrEmpty(text)) return false;
        var fields = text.Split(MAIN_SEPARATOR_CHAR);
        if (ParseField(fields[0], STORED_RANDOM_WEEK, "week index", text) != weekIndex) return false;
        if (fields.Length < 2)
            throw new FormatException($"Stored \"{STORED_RANDOM_WEEK}\" record '{text}' has no week information after its week index");
        weekInfo = ParseVector(fields[1], SUPPORT_SEPARATOR_CHAR);
        return true;
    }

    public static void SaveRandomWeekInfo(int weekIndex, int[] weekInfo)
        => Store.SetString(STORED_RANDOM_WEEK, Int(weekIndex) + MAIN_SEPARATOR_CHAR + JoinVector(weekInfo, SUPPORT_SEPARATOR_CHAR, nameof(weekInfo)));

    // ---- plain values ----

    public static bool PlayedBefore() => Store.GetInt(HAVE_PLAYED_BEFORE, 0) > 0;

    public static void SetPlayedBefore() => Store.SetInt(HAVE_PLAYED_BEFORE, 1);

    /// <summary>A one-shot request: true once after it was set, and the read clears it.</summary>
    public static bool JumpToGameplay()
    {
        var store = Store;
        if (store.GetInt(JUMP_INTO_GAMEPLAY, 0) <= 0) return false;
        store.SetInt(JUMP_INTO_GAMEPLAY, 0);
        return true;
    }

    public static void SetJumpToGameplay(bool jumpToGameplay) => Store.SetInt(JUMP_INTO_GAMEPLAY, jumpToGameplay ? 1 : 0);

    public static int GetCurrentExp() => Store.GetInt(CURRENT_EXP_KEY, 0);

    public static void SetCurrentEXP(int currentEXP) => Store.SetInt(CURRENT_EXP_KEY, currentEXP);

    public static void AddToTargetEXP(int exp)
    {
        var store = Store;
        store.SetInt(TARGET_EXP_KEY, store.GetInt(TARGET_EXP_KEY, 0) + exp);
    }

    public static int GetThenClearTargetEXP()
    {
        var store = Store;
        var exp = store.GetInt(TARGET_EXP_KEY, 0);
        store.SetInt(TARGET_EXP_KEY, 0);
        return exp;
    }

    public static int GetCurrentStreak() => Store.GetInt(CURRENT_STREAK_KEY, 0);

    public static void GetCurrentStreak(out int streak, out bool streakOnDanger)
    {
        var store = Store;
        streak = store.GetInt(CURRENT_STREAK_KEY, 0);
        streakOnDanger = store.GetInt(CURRENT_STREAK_DANGER_KEY, 0) > 0;
    }

    public static void SetCurretnStreak(int streak, bool streakOnDanger)
    {
        var store = Store;
        store.SetInt(CURRENT_STREAK_KEY, streak);
        store.SetInt(CURRENT_STREAK_DANGER_KEY, streakOnDanger ? 1 : 0);
    }

    public static bool HaveABGroup() => Store.HasKey(AB_GROUP_KEY);

    public static void SetABGroup(string group) => Store.SetString(AB_GROUP_KEY, group);

    public static string GetABGroup() => Store.GetString(AB_GROUP_KEY, "") ?? "";

    public static void SetABFunnel(string abFunnel) => Store.SetString(AB_FUNNEL, abFunnel);

    public static string GetABFunnel() => Store.GetString(AB_FUNNEL, "") ?? "";

    public static void GetAdsVariables(out float minTimeBetweenInterstitials, out float minTimeBetweenRVInterstitial, out int minLevelForInterstitial)
    {
        var store = Store;
        minTimeBetweenInterstitials = store.GetFloat(MIN_TIME_INT_INT_KEY, 30f);
        minTimeBetweenRVInterstitial = store.GetFloat(MIN_TIME_RV_INT_KEY, 0f);
        minLevelForInterstitial = store.GetInt(MIN_TIME_LVL_FOR_INT, 0);
    }

    public static void SetAdsVariables(float minTimeBetweenInterstitials, float minTimeBetweenRVInterstitial, int minLevelForInterstitial)
    {
        var store = Store;
        store.SetFloat(MIN_TIME_INT_INT_KEY, minTimeBetweenInterstitials);
        store.SetFloat(MIN_TIME_RV_INT_KEY, minTimeBetweenRVInterstitial);
        store.SetInt(MIN_TIME_LVL_FOR_INT, minLevelForInterstitial);
    }

    // ---- formats ----

    /// <summary>Format V: the elements joined by one separator. An empty vector is refused before anything is written.</summary>
    internal static string JoinVector(int[] vector, char separator, string parameter)
    {
        ArgumentNullException.ThrowIfNull(vector, parameter);
        if (vector.Length == 0)
            throw new ArgumentOutOfRangeException(parameter, "an integer vector needs at least one element to be stored");
        var text = new StringBuilder();
        for (var i = 0; i < vector.Length - 1; i++) text.Append(Int(vector[i])).Append(separator);
        return text.Append(Int(vector[^1])).ToString();
    }

    /// <summary>One element per piece (empty pieces kept); a piece that is not an integer reads as 0.</summary>
    internal static int[] ParseVector(string text, char separator)
    {
        var pieces = text.Split(separator);
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++) result[i] = ParseElement(pieces[i]);
        return result;
    }

    private static int ParseElement(string piece)
        => int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static int ParseField(string piece, string key, string field, string record)
        => int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"Stored \"{key}\" record '{record}': the {field} '{piece}' is not an integer");

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
