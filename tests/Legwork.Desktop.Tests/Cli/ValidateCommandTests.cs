/*
 * Runs the validate command on whole content folders and on single files. Findings come on stdout,
 * one a line, and the closing count on stderr. Exit code 0 means clean, 1 means errors in the
 * content, and 2 means the path given cannot be checked. The first class breaks a copy of the
 * shipped content, while the second writes a small content folder from scratch and validates that.
 */
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

public sealed class ValidateCommandTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Just a name at first: a test that needs the folder creates it, which is why Dispose looks
    /// whether it exists.
    /// </summary>
    private readonly string copy = Path.Combine(Path.GetTempPath(), "legwork-validate-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
    }

    /// <summary>
    /// Empty entries are removed when splitting, so the final line break adds no finding and a
    /// clean run gives an empty array.
    /// </summary>
    private static (int code, string[] stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    /// <summary>
    /// Copies the whole tree and creates folders as it goes. File.Copy does not overwrite here, so
    /// a second call in the same test would throw.
    /// </summary>
    private void CopyShipped()
    {
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void The_shipped_content_is_clean()
    {
        var (code, stdout, stderr) = Run("validate", Shipped);
        // The findings are the failure message, so a failing test shows what is wrong in the
        // content.
        Assert.True(code == 0, string.Join("\n", stdout));
        Assert.Empty(stdout);
        Assert.Contains("no errors", stderr);

        // Without a path it checks the content folder next to the program.
        Assert.Equal(0, Run("validate").code);
    }

    [Fact]
    public void A_copy_with_one_broken_file_fails_naming_that_file_and_line()
    {
        CopyShipped();
        var scene = Path.Combine(copy, "scenes", "Sample.scene.json");
        var lines = File.ReadAllLines(scene);
        var index = Array.FindIndex(lines, l => l.Contains("\"degreesPerSecond\": 30"));
        Assert.True(index >= 0, "the sample scene changed: pick another line to break");
        // Puts a string where a number belongs and keeps the line count, so the error must be at
        // line index + 1.
        lines[index] = lines[index].Replace("\"degreesPerSecond\": 30", "\"degreesPerSecond\": \"fast\"");
        File.WriteAllLines(scene, lines);
        // Measured after the replacement, and counted from 1 at the opening quote: a value at
        // index 30 is in column 31.
        var column = lines[index].IndexOf("\"fast\"", StringComparison.Ordinal) + 1;

        var (code, stdout, stderr) = Run("validate", copy);
        Assert.Equal(1, code);
        var error = Assert.Single(stdout);
        Assert.StartsWith($"{Path.Combine(copy, "scenes", "Sample.scene.json")}:{index + 1}:{column}: ", error);
        Assert.Contains("SampleSpinner.degreesPerSecond: expected a number", error);
        Assert.Contains("1 error", stderr);

        // Given only that file, it checks only that file (and what it uses).
        var single = Run("validate", scene);
        // The single-file check must give exactly the same error text as the check of the whole
        // folder.
        Assert.Equal((1, error), (single.code, Assert.Single(single.stdout)));
        Assert.Contains("1 file checked", single.stderr);

        // Given a clean file of the same folder, it passes.
        Assert.Equal(0, Run("validate", Path.Combine(copy, "assets", "SampleTimer.asset.json")).code);
    }

    [Theory]
    [InlineData("no/such/folder", "does not exist")]
    public void A_path_that_is_not_content_is_a_usage_error(string path, string fragment)
    {
        var (code, _, stderr) = Run("validate", path);
        Assert.Equal(2, code);
        Assert.Contains(fragment, stderr);
    }

    [Fact]
    public void A_file_outside_any_content_folder_is_a_usage_error()
    {
        Directory.CreateDirectory(copy);
        // Nothing else is in this folder, so nothing marks it as content.
        var stray = Path.Combine(copy, "stray.scene.json");
        File.WriteAllText(stray, "{}");
        var (code, _, stderr) = Run("validate", stray);
        Assert.Equal(2, code);
        Assert.Contains("not inside a content folder", stderr);
    }
}

/// <summary>Designer mistakes in the developer tools and sounds, reported by validate at the value that is wrong.</summary>
public sealed class DevToolsContentTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Created at once, so Dispose can delete it without looking whether it exists.
    /// </summary>
    private readonly string copy = Directory.CreateTempSubdirectory("legwork-devtools-").FullName;

    public void Dispose() => Directory.Delete(copy, recursive: true);

    /// <summary>
    /// Writes the project file, which lists the scenes Tools and Keys, and then validates the
    /// folder. A test must have written both scenes before it calls this.
    /// </summary>
    private (int code, string[] stdout) Validate()
    {
        File.WriteAllText(Path.Combine(copy, "project.json"), """{ "layers": { "Default": 0, "UI": 5 }, "scenes": ["Tools", "Keys"] }""");
        var stdout = new StringWriter();
        var code = LegworkCommand.Run(["validate", copy], stdout, new StringWriter());
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Creates the parent folder first, since the copy starts out empty.
    /// </summary>
    private void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, file))!);
        File.WriteAllText(Path.Combine(copy, file), text);
    }

    [Fact]
    public void Impossible_resolutions_an_unknown_key_and_a_broken_sound_are_each_named_with_their_line()
    {
        Write("assets/Beep.asset.json", """
            { "type": "SynthesizedSound",
              "fields": { "layers": [ { "duration": 0 } ] } }
            """);
        Write("scenes/Tools.scene.json", """
            { "objects": [
              { "name": "Tools", "components": [
                { "type": "ScreenshotController", "fields": { "resolutions": [
                  { "value": { "x": 0, "y": 0 } },
                  { "value": { "x": 100000, "y": 100000 }, "name": "huge" },
                  { "value": { "x": 1080, "y": 1920 } },
                  { "value": { "x": 1080, "y": 1920 } } ] } },
                { "type": "SoundPlayer", "fields": { "sound": "assets/Beep.asset.json" } }
              ] }
            ] }
            """);
        // The misspelt key is close enough to a real one for the message to suggest it.
        Write("scenes/Keys.scene.json", """
            { "objects": [
              { "name": "Keys", "components": [
                { "type": "DebugInput", "fields": { "keyCodeEvents": [ { "key": "Esacpe", "moment": "KEY_DOWN" } ] } }
              ] }
            ] }
            """);
        var (code, errors) = Validate();

        Assert.Equal(1, code);
        // Three from the resolutions, one from the key and one from the sound. The sound is also
        // used by the Tools scene but must be reported once.
        Assert.Equal(5, errors.Length);
        // Each at its own entry's line.
        Assert.Contains(errors, e => e.Contains("Tools.scene.json:4:") && e.Contains("ScreenshotController.resolutions[0].value: 0x0 cannot be captured: each side must be 1 to 8192 pixels"));
        Assert.Contains(errors, e => e.Contains("Tools.scene.json:5:") && e.Contains("resolutions[1].value: 100000x100000 cannot be captured"));
        Assert.Contains(errors, e => e.Contains("Tools.scene.json:7:") && e.Contains("entries 2 and 3 are both named '1080_x_1920'"));
        Assert.Contains(errors, e => e.Contains("Keys.scene.json:3:") && e.Contains("DebugInput.keyCodeEvents[0].key: 'Esacpe' is not a Key value (did you mean 'Escape'?)"));
        Assert.Contains(errors, e => e.Contains("Beep.asset.json:2:") && e.Contains("layer 0: duration must be more than 0"));
    }
}
