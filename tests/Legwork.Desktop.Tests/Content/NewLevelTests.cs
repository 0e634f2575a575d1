/*
 * Drives the new-level command against a private copy of the content, so a test can add levels and
 * damage files freely. The helpers run the command line in process: one returns the raw result,
 * one plays a scene headless and returns its summary, one reads the level order, and one lists
 * validate's error lines. The tests cover making and playing a level, copying one from another
 * scene, refused requests, and a table of edits that must each give one error at an exact
 * position.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Content;

/// <summary><c>legwork new-level</c>: a playable level from a template, in the level order, and the omissions that would break it.</summary>
public sealed class NewLevelTests : IDisposable
{
    private readonly ContentCopy content = new();

    public void Dispose() => content.Dispose();

    private static (int code, string stdout, string stderr) Legwork(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Puts the caller's arguments before the fixed headless ones and fails the test with stderr
    /// when the run does not return 0.
    /// </summary>
    private JsonElement Play(params string[] args)
    {
        var (code, stdout, stderr) = Legwork([.. args, "--headless", "--summary", "-", "--content", content.Root, "--data-dir", content.DataDir]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        // The clone outlives the JsonDocument, which is disposed on return; an element of the
        // disposed document would throw when read.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Validates the whole copy first, so reading the order also asserts that the content is still
    /// sound at that moment.
    /// </summary>
    private string[] LevelOrder()
    {
        var (code, stdout, _) = Legwork("validate", content.Root);
        Assert.True(code == 0, stdout);
        var text = content.Read("prefabs/Managers.prefab.json");
        var start = text.IndexOf("\"levelsSceneNames\"", StringComparison.Ordinal);
        // Cuts the list straight from the prefab's text, from the first '[' after the key up to
        // and including the next ']'. This holds while the list is a flat array of strings; a
        // nested array, or a ']' inside a name, would end the slice early.
        var list = text[text.IndexOf('[', start)..(text.IndexOf(']', start) + 1)];
        return JsonSerializer.Deserialize<string[]>(list)!;
    }

    [Fact]
    public void A_new_level_passes_validate_is_won_by_the_autopilot_and_plays_in_its_place_in_the_order()
    {
        // Read before the level is made, because it serves twice: as the expected start of the new
        // order, and for its length, which is the zero-based index of the appended level. With
        // five names before, Castle is played by --level 5.
        var before = LevelOrder();
        var (code, stdout, stderr) = Legwork("new-level", "Castle", "--content", content.Root);
        Assert.True(code == 0, stderr);
        Assert.Contains("added \"Castle\" to the end of the level order in prefabs/Managers.prefab.json", stdout);
        // Made in a folder other than the game's own, the way to play it names that folder.
        Assert.Contains($"play it: legwork --content {content.Root} --scene Castle", stdout);
        Assert.Equal([.. before, "Castle"], LevelOrder());

        var won = Play("--scene", "Castle", "--autoplay", "--frames", "1500");
        Assert.Equal(0, won.GetProperty("errors").GetInt32());
        Assert.True(won.GetProperty("player").GetProperty("successes").GetInt32() >= 1, won.ToString());

        // The boot scene plays it at its index.
        var fromBoot = Play("--level", before.Length.ToString(), "--frames", "30");
        // The run was given only an index and no scene name, so the name in the summary shows that
        // the order itself led to Castle.
        Assert.Equal("Castle", fromBoot.GetProperty("scene").GetString());

        // It refuses to overwrite, and leaves the order alone.
        var again = Legwork("new-level", "Castle", "--content", content.Root);
        // Exit code 1 reports a level that is already there; the malformed requests in the next
        // test return 2.
        Assert.Equal(1, again.code);
        Assert.Contains("already exists", again.stderr);
        Assert.Equal([.. before, "Castle"], LevelOrder());
    }

    [Fact]
    public void A_level_copied_from_another_scene_goes_into_a_subfolder_and_bad_requests_change_nothing()
    {
        var (code, _, stderr) = Legwork("new-level", "Extra/Copy", "--from", "Level1", "--content", content.Root);
        Assert.True(code == 0, stderr);
        // A copy keeps the source scene's text unchanged, and the missing Extra folder is made on
        // the way.
        Assert.Equal(content.Read("scenes/Level1.scene.json"), content.Read("scenes/Extra/Copy.scene.json"));
        Assert.Equal("Extra/Copy", LevelOrder()[^1]);

        // Counted after the successful copy, so the two refused requests below must leave the
        // number of files as it was. The first name climbs out of the scenes folder, the second
        // asks for a template that does not exist.
        var files = Directory.GetFiles(content.Root, "*", SearchOption.AllDirectories).Length;
        Assert.Equal(2, Legwork("new-level", "../Outside", "--content", content.Root).code);
        Assert.Equal(2, Legwork("new-level", "Fine", "--from", "NoSuchTemplate", "--content", content.Root).code);
        Assert.Equal(files, Directory.GetFiles(content.Root, "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// What a designer might leave out of a level, each of which breaks a run: the file and text to change,
    /// then the file the error must name and the text it must point at (its position plus an offset).
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, int, string> Omissions => new()
    {
        { "no managers", "scenes/Trial.scene.json", "    { \"prefab\": \"prefabs/Managers.prefab.json\" },", "",
            "scenes/Trial.scene.json", "{ \"prefab\": \"prefabs/LevelRig", 0, "no GameManager and no AnalyticsManager" },
        { "no progress target", "scenes/Trial.scene.json", ", \"overrides\": { \"Game\": { \"components\": { \"LevelProgressionController\": { \"fields\": { \"target\": \"Course/FinishPad\" } } } } }", "",
            "scenes/Trial.scene.json", "{ \"prefab\": \"prefabs/LevelRig", 0, "LevelProgressionController.target: is empty" },
        { "zero scale", "scenes/Trial.scene.json", "\"scale\": [3, 1, 6]", "\"scale\": [3, 0, 6]",
            "scenes/Trial.scene.json", "[3, 0, 6]", 0, "object 'Course/Middle', scale: [3, 0, 6] is flat" },
        { "negative reach", "assets/WalkSettings.asset.json", "\"maxFeetStreatchDistance\": 2.2", "\"maxFeetStreatchDistance\": -2.2",
            "assets/WalkSettings.asset.json", "-2.2", 0, "WalkSettings.maxFeetStreatchDistance: must be more than 0, found -2.2" },
        { "no finish", "scenes/Trial.scene.json", "{ \"prefab\": \"prefabs/FinishPad.prefab.json\", \"position\": [0, -0.09, 15] },", "{ \"name\": \"FinishPad\", \"position\": [0, 0, 15] },",
            "scenes/Trial.scene.json", "{ \"prefab\": \"prefabs/LevelRig", 0, "the level has no finish: no collider of the scene is on a layer of the successMask" },
        { "no ground under the start", "scenes/Trial.scene.json", "\"name\": \"Start\", \"position\": [0, -0.5, 1.5]", "\"name\": \"Start\", \"position\": [6, -0.5, 1.5]",
            "scenes/Trial.scene.json", "{ \"prefab\": \"prefabs/LevelRig", 0, "the foot 'LeftFoot' has no walkable ground within 2.3 m below it" },
        { "not in the order", "prefabs/Managers.prefab.json", ", \"Trial\"]", "]",
            "prefabs/Managers.prefab.json", "\"levelsSceneNames\": [", "\"levelsSceneNames\": ".Length, "'Trial' is a level (it has a GameController) but is not in the level order" },
        { "a name with no scene", "prefabs/Managers.prefab.json", "\"levelsSceneNames\": [", "\"levelsSceneNames\": [\"Nowhere\", ",
            "prefabs/Managers.prefab.json", "\"levelsSceneNames\": [", "\"levelsSceneNames\": ".Length, "[0] names no scene 'Nowhere'" },
        { "a second level order", "scenes/Trial.scene.json", "{ \"prefab\": \"prefabs/Managers.prefab.json\" }",
            "{ \"prefab\": \"prefabs/Managers.prefab.json\", \"overrides\": { \".\": { \"components\": { \"GameManager\": { \"fields\": { \"levelsSceneNames\": [\"Trial\"] } } } } } }",
            "scenes/Trial.scene.json", "[\"Trial\"]", 0, "differs from the level order of the first scene 'Boot'" },
    };

    [Theory]
    [MemberData(nameof(Omissions))]
    public void Each_omission_that_breaks_a_run_is_a_validate_error_at_the_place_to_fix(string name, string file, string old, string replacement,
        string errorFile, string pointAt, int offset, string message)
    {
        // Makes the level from the default template, whose text the table's search strings must
        // match. A change to that template can therefore call for a change to the rows.
        Assert.Equal(0, Legwork("new-level", "Trial", "--content", content.Root).code);
        // Without a clean start, an error found later could not be put down to the one edit made
        // below.
        Assert.Empty(Validate());

        content.Replace(file, old, replacement);

        // Looked up after the edit, so the position is that of the changed text, which is what
        // validate reads.
        var (line, column) = content.Find(errorFile, pointAt);
        // Exactly one line may carry the message. Other errors caused by the same edit are let
        // through, as long as their text differs.
        var error = Assert.Single(Validate(), e => e.Contains(message));
        // The offset moves the expected column from the start of the found text to the value
        // inside it. For the level order the search finds the key, and the 20 characters of
        // "levelsSceneNames": with its space lead to the opening bracket, so a key at column 7
        // gives an error at column 27.
        Assert.True(error.StartsWith($"{content.PathOf(errorFile)}:{line}:{column + offset}: ", StringComparison.Ordinal), $"{name}: {error}");
    }

    /// <summary>
    /// Returns one entry per line of output and leaves the exit code aside, so an empty list means
    /// that validate printed nothing.
    /// </summary>
    private List<string> Validate()
    {
        var (_, stdout, _) = Legwork("validate", content.Root);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }
}
