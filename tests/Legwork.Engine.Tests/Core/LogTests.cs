namespace Legwork.Engine.Tests.Core;

/// <summary>
/// Logging never takes the game down: a log file that cannot be opened, or that stops taking lines (a
/// full disk is /dev/full here), is reported once on the fallback writer, which gets every line after it.
/// </summary>
public sealed class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-log-").FullName;
    // A log of the test's own, so lines other tests write meanwhile stay out of its file and counts.
    private readonly Log.Scope ownLog = Log.Use(new EngineLog());

    public void Dispose()
    {
        Log.CloseFile();
        ownLog.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_debug_line_counts_as_heard_exactly_while_the_debug_switch_a_sink_or_a_capture_takes_it()
    {
        // Hot paths skip building debug lines nobody hears; a "no" here while someone listens loses lines.
        var log = new EngineLog();
        Assert.False(log.HearsDebug);
        log.WritesDebug = true;
        Assert.True(log.HearsDebug);
        log.WritesDebug = false;
        var heard = new List<string>();
        Action<LogEntry> sink = e => heard.Add(e.Message);
        log.AddSink(sink);
        Assert.True(log.HearsDebug);
        log.RemoveSink(sink);
        Assert.False(log.HearsDebug);
        using (var capture = Log.Capture())
        {
            Assert.True(log.HearsDebug);
            log.Debug("seen");
            Assert.Contains(capture.Entries, e => e.Message == "seen");
        }
        Assert.False(log.HearsDebug);
    }

    public static TheoryData<string, string> Unopenable => new()
    {
        { "the logs folder is a file", "logs/legwork.log" },
        { "the log file is a folder", "legwork.log" },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_log_file_that_cannot_be_opened_sends_its_lines_to_the_fallback(string name, string relative)
    {
        if (relative.StartsWith("logs/", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(dir, "logs"), "");
        else Directory.CreateDirectory(Path.Combine(dir, relative));
        var fallback = new StringWriter();

        Assert.False(Log.OpenFile(Path.Combine(dir, relative), fallback), name);
        Log.Info("first line");
        Log.Error("second line");
        Log.CloseFile();

        var lines = fallback.ToString().TrimEnd().Split('\n');
        Assert.StartsWith($"legwork: cannot open the log file '{Path.Combine(dir, relative)}'", lines[0]);
        Assert.EndsWith("log lines go to standard error from now on", lines[0]);
        Assert.Equal(["first line", "error: second line"], lines[1..]);
    }

    [Fact]
    public void A_log_file_that_stops_taking_lines_is_reported_once_and_nothing_throws()
    {
        if (!File.Exists("/dev/full")) return; // Linux only: a device that is always full
        var fallback = new StringWriter();

        Assert.True(Log.OpenFile("/dev/full", fallback));
        var errors = Log.ErrorCount;
        for (var i = 0; i < 3; i++) Log.Error($"line {i}");
        Log.CloseFile();

        var lines = fallback.ToString().TrimEnd().Split('\n');
        Assert.Contains("cannot write the log file '/dev/full'", lines[0]);
        Assert.Equal(["error: line 0", "error: line 1", "error: line 2"], lines[1..]);
        Assert.Equal(errors + 3, Log.ErrorCount); // still counted for the summary
    }

    [Fact]
    public void Lines_go_to_the_file_whole_and_in_order()
    {
        var path = Path.Combine(dir, "logs", "legwork.log");
        Assert.True(Log.OpenFile(path, new StringWriter()));
        Log.Info("one");
        Log.Error(new string('é', 3000)); // longer than any buffer
        Log.Info("three");
        Log.CloseFile();

        Assert.Equal(["INFO  one", "ERROR " + new string('é', 3000), "INFO  three"], File.ReadAllLines(path));
    }
}

/// <summary>A line says when in the game it was written: the frame and the game time of the engine that wrote it.</summary>
public sealed class LogStampTests
{
    [Fact]
    public void Lines_of_a_running_engine_carry_its_frame_and_game_time_in_the_file_and_on_the_console()
    {
        var dir = Directory.CreateTempSubdirectory("legwork-stamp-").FullName;
        var console = new StringWriter();
        try
        {
            var log = new EngineLog { EchoWriter = console };
            using (Log.Use(log))
            {
                Log.OpenFile(Path.Combine(dir, "run.log"));
                Log.Info("booting");
                using var engine = new GameEngine();
                engine.Time.TimeScale = 0.5f;
                for (var i = 0; i < 90; i++) engine.Tick(1f / 60f);
                log.EchoToConsole = true;
                Log.Error("a fault");
                log.EchoToConsole = false;
                engine.Time.TimeScale = 0f; // paused: frames go on, game time stands
                for (var i = 0; i < 30; i++) engine.Tick(1f / 60f);
                Log.Info("still paused");
                Log.CloseFile();
            }
            Assert.Equal(
                ["INFO  booting", "ERROR [frame 90, 0.750 s] a fault", "INFO  [frame 120, 0.750 s] still paused"],
                File.ReadAllLines(Path.Combine(dir, "run.log")));
            Assert.Equal("error: [frame 90, 0.750 s] a fault", console.ToString().TrimEnd());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
