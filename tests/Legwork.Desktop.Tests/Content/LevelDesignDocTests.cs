/*
 * Cuts the JSON example out of the level design guide, saves it as a template in a private copy of
 * the content, and makes a level from it with the new-level command. The copy must then validate
 * as a whole, and the autopilot must win the level without dying.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Content;

/// <summary>The worked example of docs/level-design.md is a level that validates and can be won.</summary>
public sealed class LevelDesignDocTests
{
    /// <summary>
    /// Slices from the heading to the end of the document, then takes the text between the first
    /// jsonc fence after it and the next closing fence. The heading, the fence's language tag and
    /// the \n line ends must stay as spelled here, or the wrong text is cut or the slice throws.
    /// </summary>
    private static string WorkedExample()
    {
        var doc = File.ReadAllText(Path.Combine(SourceTree.Find()!, "docs", "level-design.md"));
        var section = doc[doc.IndexOf("## Worked example", StringComparison.Ordinal)..];
        var start = section.IndexOf("```jsonc\n", StringComparison.Ordinal) + "```jsonc\n".Length;
        return section[start..section.IndexOf("\n```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_worked_example_becomes_a_level_that_validates_and_the_autopilot_wins()
    {
        using var content = new ContentCopy();
        content.Write("templates/Example.scene.json", WorkedExample());
        Assert.Equal(0, NewLevelCommand.Run("Stepping", "Example", content.Root, TextWriter.Null, TextWriter.Null));

        var validate = new StringWriter();
        Assert.True(LegworkCommand.Run(["validate", content.Root], validate, TextWriter.Null) == 0, validate.ToString());

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(["--headless", "--autoplay", "--scene", "Stepping", "--frames", "1800", "--summary", "-",
            "--content", content.Root, "--data-dir", content.DataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var summary = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(0, summary.RootElement.GetProperty("errors").GetInt32());
        Assert.Equal(0, summary.RootElement.GetProperty("player").GetProperty("deaths").GetInt32());
        Assert.True(summary.RootElement.GetProperty("player").GetProperty("successes").GetInt32() >= 1);
    }
}
