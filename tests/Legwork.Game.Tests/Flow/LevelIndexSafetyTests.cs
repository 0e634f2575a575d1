/*
 * Boots a small game through FlowWorld with a level index already in the preference store, then
 * checks which scene runs, which index is kept and what is logged. The index grows without limit
 * while the scene is picked by index modulo the number of levels, here the three names in Abc.
 * Store values have to be written before Boot, since booting reads them. The last tests follow the
 * same index into the on-screen label, where the number shown is one higher.
 */
using Legwork.Engine;
using Legwork.Engine.Storage;
using Legwork.Engine.Ui;
using Legwork.Game.Flow;
using Legwork.Game.Ui;

namespace Legwork.Game.Tests.Flow;

/// <summary>
/// The level index counts up and never wraps, and a stored index no level can have never leaves the
/// player on a blank screen: it is reported and the game starts at level 0, the rest of the store kept.
/// </summary>
public sealed class LevelIndexSafetyTests : IDisposable
{
    private static readonly string[] Abc = ["A", "B", "C"];
    private readonly FlowWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Columns are the case name, a write to the store, the scene and index expected after boot,
    /// and the error text, or null when nothing may be logged. With three levels, index 4 gives 4
    /// mod 3 = 1, scene B, and int.MaxValue also leaves remainder 1. A float or string under the
    /// key counts as unplayable, even "3", whose text is a valid number.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>, string, int, string?> StoredLevels => new()
    {
        { "below 0", p => p.SetInt(GameManager.LEVEL_KEY, -7), "A", 0, "(GameLevel = -7) cannot be played; starting at level 0" },
        { "the smallest int", p => p.SetInt(GameManager.LEVEL_KEY, int.MinValue), "A", 0, "(GameLevel = -2147483648) cannot be played" },
        { "a float", p => p.SetFloat(GameManager.LEVEL_KEY, 2.5f), "A", 0, "(GameLevel = the float 2.5) cannot be played" },
        { "a string", p => p.SetString(GameManager.LEVEL_KEY, "3"), "A", 0, "(GameLevel = the string \"3\") cannot be played" },
        { "a good index", p => p.SetInt(GameManager.LEVEL_KEY, 4), "B", 4, null },
        { "the largest index", p => p.SetInt(GameManager.LEVEL_KEY, int.MaxValue), "B", int.MaxValue, null },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_stored_level_that_cannot_be_played_starts_the_game_at_level_0(string name, Action<PrefsStore> store, string scene, int level, string? error)
    {
        store(world.Engine.Prefs);
        world.Engine.Prefs.SetInt("Exp", 12);
        world.AddLevels(Abc, debugPlayOnCurrentLevel: false);
        using var log = Log.Capture();

        // Boots in C because the cases expect A or B, so the scene assertion can pass only if the
        // game really moved to the chosen level.
        world.Boot("C");
        world.Tick(2);

        Assert.Equal((scene, level), (world.Scene, world.Manager.CurrentLevel));
        if (error == null) Assert.Empty(log.Errors);
        else Assert.Contains(error, Assert.Single(log.Errors));
        Assert.Equal((level, 12), (world.StoredLevel, world.Engine.Prefs.GetInt("Exp")));
        // Two keys, the level and Exp, must remain: the bad value is replaced under its own key,
        // and nothing else is added or dropped.
        Assert.True(world.Engine.Prefs.Count == 2, name);
    }

    [Fact]
    public void Winning_the_largest_level_index_keeps_it_instead_of_wrapping_below_zero()
    {
        world.Engine.Prefs.SetInt(GameManager.LEVEL_KEY, int.MaxValue - 1);
        world.AddLevels(Abc, debugPlayOnCurrentLevel: false);
        world.Boot("A");
        world.Tick(2);

        // Three wins start one below the limit. The first moves 2147483646 to 2147483647, and the
        // next two must leave it there, so the report for the largest index appears twice.
        for (var win = 0; win < 3; win++)
        {
            world.Controller.StartLevel();
            world.Controller.WinLevel();
            world.Controller.AdvanceLevel();
            world.LoadCurrentLevel();
        }

        Assert.Equal((int.MaxValue, int.MaxValue), (world.Manager.CurrentLevel, world.StoredLevel));
        Assert.Equal("B", world.Scene); // 2147483647 mod 3 = 1
        Assert.DoesNotContain(world.Reports, r => r.Contains('-'));
        Assert.Equal(["level_complete 2147483646", "level_complete 2147483647", "level_complete 2147483647"],
            world.Reports.Where(r => r.StartsWith("level_complete", StringComparison.Ordinal)));

        // The player sees the number counting from 1, so the largest index shows one past int's range.
        var label = world.Engine.CreateObject("Label");
        var text = label.AddComponent<UiText>();
        label.AddComponent<LevelNumberLabel>();
        // Adding one to int.MaxValue in int arithmetic would give -2147483648, so the label has to
        // compute its number in a wider type.
        Assert.Equal("Level 2147483648", text.Text);
    }

    /// <summary>
    /// Repeated holes are filled alike, text without a hole stays as it is, a malformed format is
    /// shown unchanged instead of throwing, and a null format falls back to the bare number.
    /// </summary>
    [Theory]
    [InlineData("Level {0}", 4, "Level 5")]
    [InlineData("{0}", 0, "1")]
    [InlineData("{0} of {0}!", 8, "9 of 9!")]
    [InlineData("Pick a level", 3, "Pick a level")]
    [InlineData("Level {1} {0", 3, "Level {1} {0")]
    [InlineData(null, 6, "7")]
    public void The_level_label_fills_every_hole_of_its_format_and_a_screen_reopening_changes_nothing(string? format, int level, string expected)
    {
        world.Engine.Prefs.SetInt(GameManager.LEVEL_KEY, level);
        world.AddLevels(Abc, debugPlayOnCurrentLevel: false);
        world.Boot("A");
        world.Tick(2);

        var label = world.Engine.CreateObject("Label");
        var text = label.AddComponent<UiText>();
        label.AddComponent<LevelNumberLabel>().format = format!;
        // The label was already live when its format was assigned, so switching it off and on
        // makes it fill the text again with the new format.
        label.SetActive(false);
        label.SetActive(true);
        Assert.Equal(expected, text.Text);
        // An unchanged Version shows that reopening with the same number does not count as a text
        // change.
        var version = text.Version;
        label.SetActive(false);
        label.SetActive(true);
        Assert.Equal(version, text.Version);
    }
}
