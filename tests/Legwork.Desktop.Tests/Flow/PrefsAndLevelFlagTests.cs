/*
 * Runs the command line in-process and checks what a caller sees of it: exit code, output, JSON
 * summary and the files left in the data directory. Each run gets a fresh directory, so no stored
 * level from one can affect another. An error counted in the summary and a failing exit code are
 * separate things here: a damaged prefs file or an unused level raises the count while the code
 * stays 0, whereas a malformed argument gives code 2.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Flow;

public class PrefsAndLevelFlagTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = LegworkCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("legwork-flow-").FullName;

    [Fact]
    public void A_corrupt_prefs_file_is_set_aside_reported_and_the_game_still_starts()
    {
        var dir = TempDir();
        var prefs = Path.Combine(dir, "prefs.json");
        // The text breaks off before its two closing braces, so it cannot be parsed as JSON.
        File.WriteAllText(prefs, "{\"GameLevel\": {\"int\": 3");

        var (code, stdout, stderr) = Run("--headless", "--frames", "30", "--summary", "-", "--data-dir", dir);

        Assert.True(code == 0, stderr);
        using var summary = JsonDocument.Parse(stdout);
        Assert.Equal(30, summary.RootElement.GetProperty("frames").GetInt64());
        Assert.True(summary.RootElement.GetProperty("errors").GetInt32() >= 1);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // The damaged text must survive unchanged under the new name, so that nothing the player
        // had is lost.
        Assert.Equal("{\"GameLevel\": {\"int\": 3", File.ReadAllText(aside));
        Assert.Contains("set aside", File.ReadAllText(Path.Combine(dir, "logs", "legwork.log")));
    }

    /// <summary>
    /// One case for each way to miss the range: below zero, not a number, a fraction, and a whole
    /// number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void A_bad_level_exits_2_with_a_message(string level)
    {
        var (code, _, stderr) = Run("--headless", "--frames", "1", "--level", level, "--data-dir", TempDir());
        Assert.Equal(2, code);
        Assert.StartsWith($"legwork: --level takes a level index, a whole number from 0 to 2147483647, not '{level}'", stderr);
    }

    [Fact]
    public void The_summary_names_the_level_and_the_events_and_a_level_nobody_takes_is_an_error()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--scene", "Sample", "--level", "3", "--summary", "-", "--data-dir", TempDir());
        Assert.True(code == 0, stderr);
        using var summary = JsonDocument.Parse(stdout);
        Assert.Equal(JsonValueKind.Null, summary.RootElement.GetProperty("levelIndex").ValueKind); // the sample scene has no game manager
        Assert.Equal(0, summary.RootElement.GetProperty("controllerEvents").GetArrayLength());
        // The single error is the level request that no manager took up.
        Assert.Equal(1, summary.RootElement.GetProperty("errors").GetInt32());

        // From the boot scene the managers take it: level index 6 plays the second course (6 mod 5).
        (code, stdout, stderr) = Run("--headless", "--frames", "30", "--level", "6", "--summary", "-", "--data-dir", TempDir());
        Assert.True(code == 0, stderr);
        using var booted = JsonDocument.Parse(stdout);
        // The index is reported as asked for, 6, and not wrapped to 1; only the choice of scene
        // wraps.
        Assert.Equal(6, booted.RootElement.GetProperty("levelIndex").GetInt32());
        Assert.Equal("Level2", booted.RootElement.GetProperty("scene").GetString());
        Assert.Equal(0, booted.RootElement.GetProperty("errors").GetInt32());
    }
}
