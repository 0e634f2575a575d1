using System.Globalization;
using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;
using Legwork.Engine.Input;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>
/// The autopilot plays as a player would, so every touch it makes lies on the screen, whatever its
/// shape, and every step it plans is one drag can carry; it still wins all five levels in a row.
/// </summary>
public sealed class AutopilotTouchTests
{
    /// <summary>Window sizes, and the walker's drag scale where a row changes it (metres of foot travel per short side of drag).</summary>
    public static TheoryData<int, int, float?> Screens => new()
    {
        { 540, 960, null }, // the phone the game is made for
        { 1280, 720, null }, // landscape: the forward drag runs along the short side
        { 400, 1200, null }, // tall and narrow: the side steps of the turns run along a short side
        // A short side carries less than the longest stride the reach allows: the strides must be shortened.
        { 1280, 720, 1.75f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_touch_stays_on_the_screen_and_every_level_is_still_won(int width, int height, float? moveSpeed)
    {
        using var content = new ContentCopy();
        if (moveSpeed is { } speed) content.Replace("prefabs/Walker.prefab.json", "\"moveSpeed\": 3,", $"\"moveSpeed\": {speed.ToString(CultureInfo.InvariantCulture)},");
        var recording = Path.Combine(content.Root, "run.jsonl");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(
            ["--headless", "--autoplay", "--frames", "9000", "--size", $"{width}x{height}", "--content", content.Root,
             "--data-dir", content.DataDir, "--record", recording, "--summary", "-"], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var summary = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(0, summary.RootElement.GetProperty("errors").GetInt32());

        var touches = 0;
        foreach (var input in ReplayFile.Read(recording).Events)
        {
            var e = input.Event;
            if (e.Kind == InputEventKind.ScreenSize) Assert.Equal((width, height), (e.Width, e.Height));
            if (!e.IsTouch || !e.HasPosition) continue;
            touches++;
            Assert.True(e.Position.X >= 0 && e.Position.X < width && e.Position.Y >= 0 && e.Position.Y < height,
                $"frame {input.Frame}: {e.Kind} at ({e.Position.X:0.#}, {e.Position.Y:0.#}) is off a {width}x{height} screen");
        }
        Assert.True(touches > 1000, $"only {touches} touches recorded");

        // All five levels, first to last, won without a fall in between.
        var outcomes = File.ReadLines(Path.Combine(content.DataDir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("event").GetString() is "level_complete" or "level_failed")
            .Select(l => (l.GetProperty("event").GetString(), l.GetProperty("params").GetProperty("level_number").GetInt32()))
            .Take(5);
        Assert.Equal(Enumerable.Range(0, 5).Select(n => ((string?)"level_complete", n)), outcomes);
        // No step was cut short by the screen's edge: each was planned for what one drag carries.
        Assert.Equal(0, summary.RootElement.GetProperty("autopilot").GetProperty("edgeStops").GetInt32());
    }
}
