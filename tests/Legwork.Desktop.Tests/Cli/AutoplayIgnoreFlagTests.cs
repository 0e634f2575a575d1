/*
 * Runs the command in-process with autoplay-ignore flags it cannot accept, and checks the exit
 * code and the message on stderr.
 */
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

/// <summary>--autoplay-ignore: what the autopilot is told to walk into, and the messages for what it cannot take.</summary>
public sealed class AutoplayIgnoreFlagTests
{
    [Theory]
    [InlineData(new[] { "--autoplay-ignore", "gaps" }, "legwork: --autoplay-ignore tells the autopilot what to ignore; give --autoplay too")]
    [InlineData(new[] { "--autoplay", "--autoplay-ignore", "gaps,lava" }, "legwork: --autoplay-ignore takes a comma-separated list of obstacles, deadly, gaps, not 'lava'")]
    [InlineData(new[] { "--autoplay", "--autoplay-ignore" }, "legwork: --autoplay-ignore needs a list of dangers after it")]
    public void A_list_it_cannot_take_exits_2_with_a_message(string[] flags, string message)
    {
        var stderr = new StringWriter();
        var data = Directory.CreateTempSubdirectory("legwork-flag-").FullName;
        // The case's flags come first, so in the last case --autoplay-ignore is followed directly
        // by --headless, which must be seen as a missing list and not taken as the list.
        var code = LegworkCommand.Run([.. flags, "--headless", "--frames", "1", "--data-dir", data], new StringWriter(), stderr);
        Directory.Delete(data, recursive: true);
        Assert.Equal(2, code);
        Assert.StartsWith(message, stderr.ToString());
    }
}
