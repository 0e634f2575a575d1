/*
 * Checks the text formats, defaults and clearing rules that the static DataBaseManager applies to
 * the engine's preference store. A test seeds the store with raw text or calls a DataBaseManager
 * writer, then compares the typed result with what is stored under the key. DataBaseManager is not
 * handed a store: its calls reach the one held by the engine built for the test, so that engine
 * has to exist first. Keys, separators and numbers stand here as literals, so a change to the
 * saved format shows up as a failure.
 */
using Legwork.Engine;
using Legwork.Engine.Storage;
using Legwork.Game.Flow;

namespace Legwork.Game.Tests.Flow;

/// <summary>
/// xUnit builds a new instance for each test case, so each starts with its own engine and the rows
/// with null text can rely on the key being absent.
/// </summary>
public sealed class DataBaseManagerTests : IDisposable
{
    private readonly GameEngine engine = new();

    /// <summary>
    /// Looked up on each use rather than kept, because the round-trip test replaces engine.Prefs
    /// and a kept reference would still point at the old store.
    /// </summary>
    private PrefsStore Store => engine.Prefs;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Null leaves the key absent, while "" is stored as an empty text, so the rows can tell the
    /// two cases apart.
    /// </summary>
    private void Stored(string key, string? text)
    {
        if (text != null) Store.SetString(key, text);
    }

    /// <summary>
    /// With a fixed amount, surplus elements are dropped ("4#1#2#9" for 3 gives 4, 1, 2) and too
    /// few make the read fail with a null array. An element that is no int becomes 0, as do
    /// 99999999999, which overflows, and the empty text after a trailing separator. An absent key
    /// counts as one empty element: enough for an amount of 1, not for 3. "4+1+2" has no '#', so it
    /// is one element too.
    /// </summary>
    [Theory]
    [InlineData(null, 3, null)]
    [InlineData(null, 1, new[] { 0 })]
    [InlineData("4#1", 3, null)]
    [InlineData("4#1#2#9", 3, new[] { 4, 1, 2 })]
    [InlineData("4#x#2", 3, new[] { 4, 0, 2 })]
    [InlineData(" 7 #-2#+3", 3, new[] { 7, -2, 3 })]
    [InlineData("99999999999#1#", 3, new[] { 0, 1, 0 })]
    [InlineData("4+1+2", 3, null)]
    public void Reading_a_fixed_number_of_elements(string? text, int amount, int[]? expected)
    {
        Stored("AdCounters", text);
        var ok = DataBaseManager.TryGetIndexVector("AdCounters", amount, out var indexes, '#');
        // A null expectation stands for a failed read, so one column covers both the return value
        // and the array.
        Assert.Equal(expected != null, ok);
        Assert.Equal(expected, indexes);
    }

    /// <summary>
    /// Without an amount the read succeeds even on an absent key and yields at least one element.
    /// Empty places keep their position as 0: "1##3" gives 1, 0, 3 and "#" gives two zeros.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0 })]
    [InlineData("", new[] { 0 })]
    [InlineData("1##3", new[] { 1, 0, 3 })]
    [InlineData("5", new[] { 5 })]
    [InlineData("#", new[] { 0, 0 })]
    [InlineData("-2147483648#2147483647", new[] { int.MinValue, int.MaxValue })]
    public void Reading_every_element(string? text, int[] expected)
    {
        Stored("Class_Dec", text);
        Assert.True(DataBaseManager.TryGetIndexVector("Class_Dec", out var indexes, '#'));
        Assert.Equal(expected, indexes);
        // The decorations getter reads the same key, so it must agree with the general reader on
        // each row.
        Assert.Equal(expected, DataBaseManager.GetClassDecorationsMask());
    }

    [Theory]
    [InlineData(new[] { -1, 20 }, '#', "-1#20")]
    [InlineData(new[] { 7 }, '#', "7")]
    [InlineData(new[] { 3, 0, 12 }, '+', "3+0+12")]
    [InlineData(new[] { int.MinValue, 0 }, '#', "-2147483648#0")]
    public void Writing_a_vector(int[] vector, char separator, string text)
    {
        DataBaseManager.SaveIndexVector(vector, "V", separator);
        Assert.Equal(text, Store.GetString("V"));
        // Asking for exactly vector.Length elements makes the read fail if the writer dropped one;
        // the separator must be the one used for writing.
        Assert.True(DataBaseManager.TryGetIndexVector("V", vector.Length, out var back, separator));
        Assert.Equal(vector, back);
    }

    [Fact]
    public void Test_options_and_class_decorations_use_their_keys_and_hash_separators()
    {
        DataBaseManager.SaveTestOptionIndexVector([2, 1]);
        DataBaseManager.SaveClassDecorationsMask([0, 5, 9]);
        Assert.Equal("2#1", Store.GetString("TestOption"));
        Assert.Equal("0#5#9", Store.GetString("Class_Dec"));
        Assert.True(DataBaseManager.TryGetTestOptionIndexVector(2, out var options));
        Assert.Equal(new[] { 2, 1 }, options);
        // Two elements are stored and three requested. The failed read must also replace the array
        // left in options by the call before.
        Assert.False(DataBaseManager.TryGetTestOptionIndexVector(3, out options));
        Assert.Null(options);
    }

    /// <summary>
    /// The record nests two separators: '#' splits the five fields and '+' splits the counters
    /// inside the last two, so "1+0+4" stays one field.
    /// </summary>
    [Fact]
    public void A_progression_record_is_written_in_one_text_and_read_back_exactly()
    {
        DataBaseManager.SaveProgressionInfo(2, 3, 1, [1, 0, 4], [7]);
        Assert.Equal("2#3#1#1+0+4#7", Store.GetString("Prog"));

        DataBaseManager.GetProgressionInfo(out var week, out var day, out var level, out var classCounters, out var bonusCounters);
        Assert.Equal((2, 3, 1), (week, day, level));
        Assert.Equal(new[] { 1, 0, 4 }, classCounters);
        Assert.Equal(new[] { 7 }, bonusCounters);
    }

    /// <summary>
    /// Null arrays mark the lack of a record; a stored but empty counter field reads as a single 0
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_progression_record_reads_as_zeros_and_no_counters(string? text)
    {
        Stored("Prog", text);
        DataBaseManager.GetProgressionInfo(out var week, out var day, out var level, out var classCounters, out var bonusCounters);
        Assert.Equal((0, 0, 0), (week, day, level));
        Assert.Null(classCounters);
        Assert.Null(bonusCounters);
    }

    [Fact]
    public void Progression_counters_are_lenient_and_extra_fields_are_ignored()
    {
        // Split at '#', the fourth field "x+1+" gives 0, 1, 0 and the fifth, "+", gives 0, 0. The
        // fields after the fifth, "9" and "extra", are not read, and the spaces around 4 do no
        // harm.
        Stored("Prog", "-1# 4 #0#x+1+#+#9#extra");
        DataBaseManager.GetProgressionInfo(out var week, out var day, out var level, out var classCounters, out var bonusCounters);
        Assert.Equal((-1, 4, 0), (week, day, level));
        Assert.Equal(new[] { 0, 1, 0 }, classCounters);
        Assert.Equal(new[] { 0, 0 }, bonusCounters);
    }

    /// <summary>
    /// Unlike the counters, the three leading indexes are strict: an empty or fractional one throws
    /// instead of turning into 0, and so does a record with fewer than five fields.
    /// </summary>
    [Theory]
    [InlineData("1#2#3#4", "5 are needed")]
    [InlineData("7", "5 are needed")]
    [InlineData("a#2#3#4#5", "week index 'a'")]
    [InlineData("1##3#4#5", "day index ''")]
    [InlineData("1#2#3.5#4#5", "level index '3.5'")]
    public void A_malformed_progression_record_is_an_error_and_stays_stored(string text, string reason)
    {
        Stored("Prog", text);
        var e = Assert.Throws<FormatException>(() => DataBaseManager.GetProgressionInfo(out _, out _, out _, out _, out _));
        Assert.Contains("\"Prog\"", e.Message);
        Assert.Contains(reason, e.Message);
        // A failed read must not erase or rewrite the record.
        Assert.Equal(text, Store.GetString("Prog"));
    }

    /// <summary>
    /// One key holds a single week, with its number in front of the '#'. Saving week 6 therefore
    /// overwrites week 5, which is not found afterwards.
    /// </summary>
    [Fact]
    public void A_random_week_is_found_only_for_its_own_week()
    {
        DataBaseManager.SaveRandomWeekInfo(5, [2, 0, 1]);
        Assert.Equal("5#2+0+1", Store.GetString("StoredWeek"));

        Assert.True(DataBaseManager.HaveRandomWeekInfoStored(5, out var info));
        Assert.Equal(new[] { 2, 0, 1 }, info);
        Assert.False(DataBaseManager.HaveRandomWeekInfoStored(6, out info));
        Assert.Null(info);

        DataBaseManager.SaveRandomWeekInfo(6, [3]);
        Assert.False(DataBaseManager.HaveRandomWeekInfoStored(5, out _));
        Assert.True(DataBaseManager.HaveRandomWeekInfoStored(6, out info));
        Assert.Equal(new[] { 3 }, info);
    }

    /// <summary>
    /// The week is compared before the information is needed: "5" asked for week 6 is a plain miss.
    /// "5#" does match week 5, and its empty second field reads as one 0.
    /// </summary>
    [Theory]
    [InlineData(null, 5, false)]
    [InlineData("", 5, false)]
    [InlineData("5", 6, false)]
    [InlineData("5#", 5, true)]
    public void Random_week_records_without_information(string? text, int week, bool found)
    {
        Stored("StoredWeek", text);
        Assert.Equal(found, DataBaseManager.HaveRandomWeekInfoStored(week, out var info));
        Assert.Equal(found ? [0] : null, info);
    }

    /// <summary>
    /// A week that is no number throws whatever week is asked for. "5" throws only because week 5
    /// matches and its information field is absent.
    /// </summary>
    [Theory]
    [InlineData("x#1+2", 1)]
    [InlineData("5", 5)]
    public void A_malformed_random_week_is_an_error(string text, int week)
    {
        Stored("StoredWeek", text);
        Assert.Throws<FormatException>(() => DataBaseManager.HaveRandomWeekInfoStored(week, out _));
        Assert.Equal(text, Store.GetString("StoredWeek"));
    }

    /// <summary>
    /// Each row holds a key, the text stored beforehand and a write with an empty vector. The last
    /// two rows empty one progression vector at a time, so both have to be checked.
    /// </summary>
    public static TheoryData<string, string, Action> EmptyVectorWrites => new()
    {
        { "V", "1#2", () => DataBaseManager.SaveIndexVector([], "V", '#') },
        { "TestOption", "1", () => DataBaseManager.SaveTestOptionIndexVector([]) },
        { "Class_Dec", "3#4", () => DataBaseManager.SaveClassDecorationsMask([]) },
        { "StoredWeek", "5#2+0+1", () => DataBaseManager.SaveRandomWeekInfo(6, []) },
        { "Prog", "2#3#1#1+0+4#7", () => DataBaseManager.SaveProgressionInfo(9, 9, 9, [], [1]) },
        { "Prog", "2#3#1#1+0+4#7", () => DataBaseManager.SaveProgressionInfo(9, 9, 9, [1], []) },
    };

    [Theory]
    [MemberData(nameof(EmptyVectorWrites))]
    public void Writing_an_empty_vector_is_refused_before_anything_is_written(string key, string before, Action write)
    {
        Store.SetString(key, before);
        Assert.Throws<ArgumentOutOfRangeException>(write);
        // The old text must survive whole, which holds only if the vector is checked before the
        // first write.
        Assert.Equal(before, Store.GetString(key));
    }

    [Fact]
    public void The_jump_to_gameplay_request_is_seen_by_one_read_only()
    {
        Assert.False(DataBaseManager.JumpToGameplay());
        Assert.False(Store.HasKey("JumpToGameplay")); // a read of a clear request writes nothing

        DataBaseManager.SetJumpToGameplay(true);
        Assert.True(DataBaseManager.JumpToGameplay());
        Assert.False(DataBaseManager.JumpToGameplay());
        // The default of -1 tells a stored 0 from a missing key: taking the request writes 0 and
        // keeps the key.
        Assert.Equal(0, Store.GetInt("JumpToGameplay", -1));

        Store.SetInt("JumpToGameplay", 3);
        DataBaseManager.SetJumpToGameplay(false);
        Assert.False(DataBaseManager.JumpToGameplay());
    }

    /// <summary>
    /// Target experience adds up (5 + 3 = 8) until a read takes it and resets it to 0, whereas
    /// current experience is simply overwritten.
    /// </summary>
    [Fact]
    public void Experience_streak_and_played_before()
    {
        DataBaseManager.AddToTargetEXP(5);
        DataBaseManager.AddToTargetEXP(3);
        Assert.Equal(8, DataBaseManager.GetThenClearTargetEXP());
        Assert.Equal(0, DataBaseManager.GetThenClearTargetEXP());

        Assert.Equal(0, DataBaseManager.GetCurrentExp());
        DataBaseManager.SetCurrentEXP(120);
        Assert.Equal(120, Store.GetInt("Exp"));
        Assert.Equal(120, DataBaseManager.GetCurrentExp());

        DataBaseManager.SetCurretnStreak(4, true);
        Assert.Equal(4, DataBaseManager.GetCurrentStreak());
        DataBaseManager.GetCurrentStreak(out var streak, out var danger);
        Assert.Equal((4, true), (streak, danger));
        // The danger flag has a key of its own and is stored as 1 for true.
        Assert.Equal(1, Store.GetInt("StreakDanger"));
        DataBaseManager.SetCurretnStreak(0, false);
        DataBaseManager.GetCurrentStreak(out streak, out danger);
        Assert.Equal((0, false), (streak, danger));

        Assert.False(DataBaseManager.PlayedBefore());
        DataBaseManager.SetPlayedBefore();
        Assert.True(DataBaseManager.PlayedBefore());
        Assert.Equal(1, Store.GetInt("PlayedBefore"));
    }

    /// <summary>
    /// On a fresh store the defaults are 30, 0 and 0. The first two values are floats, so 45.5
    /// keeps its fraction, and the level is an int.
    /// </summary>
    [Fact]
    public void Ads_variables_have_their_defaults_and_their_kinds()
    {
        DataBaseManager.GetAdsVariables(out var interstitials, out var rewarded, out var minLevel);
        Assert.Equal((30f, 0f, 0), (interstitials, rewarded, minLevel));

        DataBaseManager.SetAdsVariables(45.5f, 12f, 3);
        Assert.Equal(45.5f, Store.GetFloat("MTII"));
        Assert.Equal(12f, Store.GetFloat("MTRVI"));
        Assert.Equal(3, Store.GetInt("MLvlI"));
        DataBaseManager.GetAdsVariables(out interstitials, out rewarded, out minLevel);
        Assert.Equal((45.5f, 12f, 3), (interstitials, rewarded, minLevel));
    }

    [Fact]
    public void Experiment_group_and_funnel()
    {
        Assert.False(DataBaseManager.HaveABGroup());
        Assert.Equal("", DataBaseManager.GetABGroup());
        Assert.Equal("", DataBaseManager.GetABFunnel());
        DataBaseManager.SetABGroup("");
        Assert.True(DataBaseManager.HaveABGroup()); // present, even empty
        DataBaseManager.SetABGroup("B");
        DataBaseManager.SetABFunnel("tutorial-short");
        Assert.Equal("B", DataBaseManager.GetABGroup());
        Assert.Equal("tutorial-short", Store.GetString("ABFunnel"));
    }

    [Fact]
    public void The_experiment_group_and_funnel_survive_a_store_round_trip()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("legwork-funnel-").FullName, "prefs.json");
        engine.Prefs = PrefsStore.Open(path);
        DataBaseManager.SetABGroup("B");
        DataBaseManager.SetABFunnel("tutorial-short");
        // The second store is built from the file, so the values have to be written out before it
        // is opened.
        engine.Prefs.Flush();

        engine.Prefs = PrefsStore.Open(path);
        Assert.Equal("B", DataBaseManager.GetABGroup());
        Assert.Equal("tutorial-short", DataBaseManager.GetABFunnel());
    }

    /// <summary>
    /// Only a stamp of 5 keeps the data; 4 and a missing stamp both lead to a wipe.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(null, true)]
    [InlineData(5, false)]
    public void Initialize_wipes_a_store_of_another_version(int? stamp, bool wiped)
    {
        if (stamp != null) Store.SetInt("DBVersion", stamp.Value);
        Store.SetInt("GameLevel", 7);
        Store.SetString("AdCounters", "1#2#3");
        Store.SetInt("Exp", 50);

        DataBaseManager.Initialize();

        // The stamp is written after the wipe, or already matches, so it is present in either case
        // and is the only key left in a wiped store.
        Assert.Equal(5, Store.GetInt("DBVersion"));
        if (wiped) Assert.Equal(["DBVersion"], Store.Keys);
        else Assert.Equal(["AdCounters", "DBVersion", "Exp", "GameLevel"], Store.Keys.Order());
    }
}
