using System.Diagnostics;
using Legwork.Desktop.Tests.Support;
using Legwork.Engine.Input;
using Legwork.Samples.Scenes;

namespace Legwork.Desktop.Tests.Window;

/// <summary>
/// Real X input injected with xdotool into a running window: the mouse drag must reach the engine as
/// finger 0 began, moved and ended at the right pixels (read back from the --record file), P must save
/// a screenshot and Esc must pause (input stops reaching the game) rather than quit; resizing the window
/// must refit the camera to its new shape.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InjectedInputTests(VirtualDisplay display) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Mouse_drag_keys_and_escape_reach_the_engine()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("the input test needs xdotool (apt-get install xdotool)");
        var record = Path.Combine(dir, "input.jsonl");
        var data = Path.Combine(dir, "data");
        // With debug lines on, the game names every input event it takes: the test waits for each one.
        using var game = LegworkProcess.Start(display.Name, new Dictionary<string, string> { ["LEGWORK_DEBUG_LOG"] = "1" },
            "--scene", RenderSampleScene.Name, "--size", $"{Width}x{Height}", "--record", record, "--data-dir", data);

        var window = Xdo(xdotool, "search", "--sync", "--onlyvisible", "--name", "^Legwork$").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(window), "no window titled Legwork appeared");
        // No window manager under Xvfb: give the window the keyboard focus ourselves.
        Xdo(xdotool, "windowfocus", "--sync", window);
        (int x, int y)[] path = [(100, 200), (160, 260), (220, 330), (260, 420)];
        Xdo(xdotool, "mousemove", "--window", window, $"{path[0].x}", $"{path[0].y}");
        Xdo(xdotool, "mousedown", "1");
        WaitFor(game, $"\"touch\":\"down\",\"x\":{path[0].x},\"y\":{Height - path[0].y}");
        foreach (var (x, y) in path[1..])
        {
            Xdo(xdotool, "mousemove", "--window", window, $"{x}", $"{y}");
            WaitFor(game, $"\"touch\":\"move\",\"x\":{x},\"y\":{Height - y}");
        }
        Xdo(xdotool, "mouseup", "1");
        WaitFor(game, "\"touch\":\"up\"");
        Xdo(xdotool, "key", "p");
        WaitFor(game, "\"key\":\"down\",\"name\":\"P\"");
        Xdo(xdotool, "key", "Escape");
        WaitFor(game, "Paused");
        // Paused: a press now must not reach the game. Resuming after it shows the press was read and dropped.
        Xdo(xdotool, "mousemove", "--window", window, "400", "800");
        Xdo(xdotool, "click", "1");
        Xdo(xdotool, "key", "Escape");
        WaitFor(game, "Resumed");
        Assert.False(game.HasExited, $"Esc closed the window\n{game.Stderr}");
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));

        var events = ReplayFile.Read(record).Events.Select(e => e.Event).ToList();
        var touches = events.Where(e => e.IsTouch).ToList();
        Assert.True(touches.Count >= 3, $"touch events: {string.Join(", ", touches)}");
        Assert.Equal(InputEventKind.TouchDown, touches[0].Kind);
        Assert.Equal(0, touches[0].FingerId);
        Assert.Equal(new Vec2(path[0].x, Height - path[0].y), touches[0].Position);
        var moves = touches.Where(e => e.Kind == InputEventKind.TouchMove).Select(e => e.Position).ToList();
        Assert.Contains(new Vec2(path[^1].x, Height - path[^1].y), moves);
        Assert.All(moves, p => Assert.InRange(p.X, path[0].x, path[^1].x));
        var up = touches[^1];
        Assert.Equal(InputEventKind.TouchUp, up.Kind);
        Assert.Equal(new Vec2(path[^1].x, Height - path[^1].y), up.Position);
        Assert.Contains(events, e => e.Kind == InputEventKind.KeyDown && e.Key == Engine.Input.Key.P);
        Assert.DoesNotContain(touches, e => e.Position == new Vec2(400, Height - 800));

        var shots = Directory.GetFiles(Path.Combine(data, "screenshots"), "legwork-*.png");
        Assert.Single(shots);
        Assert.Matches(@"legwork-\d{8}-\d{6}-\d{3}\.png$", shots[0]);
        Assert.Equal(Width, Png.Load(shots[0]).Width);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_pauses_the_level()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("the input test needs xdotool (apt-get install xdotool)");
        var record = Path.Combine(dir, "quick.jsonl");
        using var game = LegworkProcess.Start(display.Name, new Dictionary<string, string> { ["LEGWORK_DEBUG_LOG"] = "1" },
            "--scene", "Level1", "--size", $"{Width}x{Height}", "--record", record, "--data-dir", Path.Combine(dir, "data"));
        var window = Xdo(xdotool, "search", "--sync", "--onlyvisible", "--name", "^Legwork$").Split('\n')[0].Trim();
        Xdo(xdotool, "windowfocus", "--sync", window);

        // The level ignores Esc while its load screen is up: press (down and up at once, well inside one
        // frame) until the game says it paused.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!game.Stderr.Contains("Paused") && DateTime.UtcNow < deadline && !game.HasExited)
        {
            Xdo(xdotool, "key", "--delay", "0", "Escape");
            var waited = DateTime.UtcNow + TimeSpan.FromMilliseconds(600);
            while (!game.Stderr.Contains("Paused") && DateTime.UtcNow < waited) Thread.Sleep(20);
        }
        Assert.True(game.Stderr.Contains("Paused"), $"the game never paused\n{game.Stderr}");
        // The pause comes on the down: wait for the game to take the last release too.
        static int Count(string log, string kind) => log.Split('\n').Count(l => l.Contains($"\"key\":\"{kind}\",\"name\":\"Escape\""));
        var released = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Count(game.Stderr, "up") < Count(game.Stderr, "down") && DateTime.UtcNow < released) Thread.Sleep(20);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));

        var escape = ReplayFile.Read(record).Events.Where(e => e.Event.IsKey && e.Event.Key == Engine.Input.Key.Escape).ToList();
        Assert.NotEmpty(escape);
        // Every press reached the game whole, a down then its up. Read as held once a frame, a press
        // whose down and up fall between two frames never shows at all; here such presses are
        // recorded (a loaded machine may let an odd one span a frame boundary, which is fine too).
        for (var i = 0; i + 1 < escape.Count; i += 2)
        {
            Assert.Equal(InputEventKind.KeyDown, escape[i].Event.Kind);
            Assert.Equal(InputEventKind.KeyUp, escape[i + 1].Event.Kind);
            Assert.True(escape[i + 1].Frame >= escape[i].Frame);
        }
        Assert.Contains(Enumerable.Range(0, escape.Count / 2), p => escape[2 * p].Frame == escape[2 * p + 1].Frame);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_presses_a_button()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("the input test needs xdotool (apt-get install xdotool)");
        using var game = LegworkProcess.Start(display.Name, "--scene", "Level1", "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(dir, "data"));
        var window = Xdo(xdotool, "search", "--sync", "--onlyvisible", "--name", "^Legwork$").Split('\n')[0].Trim();
        Xdo(xdotool, "windowfocus", "--sync", window);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!game.Stderr.Contains("Paused") && DateTime.UtcNow < deadline && !game.HasExited)
        {
            Xdo(xdotool, "key", "Escape");
            var waited = DateTime.UtcNow + TimeSpan.FromMilliseconds(600);
            while (!game.Stderr.Contains("Paused") && DateTime.UtcNow < waited) Thread.Sleep(20);
        }
        Assert.True(game.Stderr.Contains("Paused"), $"the game never paused\n{game.Stderr}");
        Thread.Sleep(700); // the pause menu's buttons answer once it has opened

        // xdotool's click presses and releases at once: raylib alone never sees the button down.
        Xdo(xdotool, "mousemove", "--window", window, "270", "465");
        Xdo(xdotool, "click", "1");
        WaitFor(game, "Resumed");
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void Resizing_the_window_refits_the_camera_to_its_new_shape()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("the input test needs xdotool (apt-get install xdotool)");
        var data = Path.Combine(dir, "data");
        var summaryPath = Path.Combine(dir, "summary.json");
        using var game = LegworkProcess.Start(display.Name, new Dictionary<string, string> { ["LEGWORK_DEBUG_LOG"] = "1" },
            "--scene", "Level1", "--size", $"{Width}x{Height}", "--data-dir", data, "--summary", summaryPath);
        var window = Xdo(xdotool, "search", "--sync", "--onlyvisible", "--name", "^Legwork$").Split('\n')[0].Trim();
        Xdo(xdotool, "windowfocus", "--sync", window);
        WaitFor(game, $"\"screen\":\"size\",\"width\":{Width},\"height\":{Height}");

        // Tall and narrow: the course keeps its width, so the field of view opens up (55 degrees at 540x960).
        Xdo(xdotool, "windowsize", window, "400", "1200");
        WaitFor(game, "\"screen\":\"size\",\"width\":400,\"height\":1200");
        WaitFor(game, "Camera fitted to 400x1200: field of view 82.6");
        // What is drawn follows too: a screenshot now is the new size.
        Xdo(xdotool, "key", "p");
        var shots = Path.Combine(data, "screenshots");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!(Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Thread.Sleep(200);
        var shot = Png.Load(Assert.Single(Directory.GetFiles(shots, "*.png")));
        Assert.Equal((400, 1200), (shot.Width, shot.Height));

        Xdo(xdotool, "windowsize", window, "1280", "720");
        WaitFor(game, "Camera fitted to 1280x720: field of view 55.0");
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));

        // The window's run summary, written as it closes, sees the camera as the last shape left it.
        using var summary = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summaryPath));
        var root = summary.RootElement;
        Assert.Equal(("Level1", 0), (root.GetProperty("scene").GetString(), root.GetProperty("errors").GetInt32()));
        Assert.True(root.GetProperty("frames").GetInt64() > 2);
        var camera = root.GetProperty("camera");
        Assert.Equal(55, camera.GetProperty("fov").GetDouble(), 0.05);
        Assert.Equal(1280 / 720.0, camera.GetProperty("aspect").GetDouble(), 0.001);
    }

    /// <summary>Waits until the game has written <paramref name="text"/> to its standard error (its log echo).</summary>
    private static void WaitFor(LegworkProcess game, string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!game.Stderr.Contains(text) && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(game.Stderr.Contains(text), $"the game never said {text}\n{game.Stderr}");
    }

    private string Xdo(string xdotool, params string[] args) => Run(display.Name, xdotool, args);

    private static string Run(string displayName, string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = displayName;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"{program} {string.Join(' ', args)} hung"); }
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
