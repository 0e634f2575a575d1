using System.Diagnostics;
using Legwork.Bench.Twins;

namespace Legwork.Bench.Groups;

/// <summary>
/// How long the game takes from the process start to its first frame, beside the least a program of the
/// same kind needs, measured in turn in one run: a headless one-frame run beside a .NET program that
/// prints a line, and a one-frame window run that saves its frame beside a bare Raylib-cs program that
/// does only that. "Returning" runs keep their data folder (as a player's), so the runtime's start-up
/// profile from the run before is there; "fresh" runs get an empty one. Whole processes are timed.
/// </summary>
public sealed class StartupBench : IBenchGroup
{
    private const int Rounds = 7;

    public string Name => "startup";

    public IEnumerable<(string, double, string)> Run()
    {
        var bin = AppContext.BaseDirectory;
        var self = Path.Combine(bin, "Legwork.Bench");
        // The program as the play command runs it (see the bench's project file), not this folder's copy:
        // in Release the native image, in Debug the build.
        var native = Path.Combine(bin, "game", "native", "legwork");
        var legwork = File.Exists(native) ? native : Path.Combine(bin, "game", "legwork");
        var root = Directory.CreateTempSubdirectory("legwork-bench-startup-").FullName;
        try
        {
            var returning = Path.Combine(root, "returning");
            Directory.CreateDirectory(returning);
            var display = Legwork.Desktop.Window.DisplayProbe.WhyNoDisplay();
            if (display != null) Console.Error.WriteLine($"startup: no window figures, they need a display ({display}); run under xvfb-run -a");

            // One run of each first: compiled code on disk is warm, and the returning folder has its profile.
            Time(self, StartupBaselines.Hello);
            Time(legwork, "--headless", "--frames", "1", "--data-dir", returning);
            if (display == null) Time(legwork, "--frames", "1", "--size", "540x960", "--screenshot", Path.Combine(root, "w.png"), "--data-dir", returning);

            var hello = new double[Rounds];
            var headless = new double[Rounds];
            var fresh = new double[Rounds];
            var bare = new double[Rounds];
            var window = new double[Rounds];
            for (var r = 0; r < Rounds; r++)
            {
                hello[r] = Time(self, StartupBaselines.Hello);
                headless[r] = Time(legwork, "--headless", "--frames", "1", "--data-dir", returning);
                var empty = Path.Combine(root, $"fresh{r}");
                fresh[r] = Time(legwork, "--headless", "--frames", "1", "--data-dir", empty);
                if (display != null) continue;
                bare[r] = Time(self, StartupBaselines.BareWindow, Path.Combine(root, "bare.png"));
                window[r] = Time(legwork, "--frames", "1", "--size", "540x960", "--screenshot", Path.Combine(root, "w.png"), "--data-dir", returning);
            }
            var helloMs = Median(hello);
            yield return ("startup.hello_world_ms", helloMs, "ms");
            yield return ("startup.first_frame_ms", Median(headless), "ms");
            yield return ("startup.first_frame_ratio", Median(headless) / helloMs, "x");
            yield return ("startup.first_frame_fresh_ms", Median(fresh), "ms");
            if (display != null) yield break;
            yield return ("startup.bare_window_ms", Median(bare), "ms");
            yield return ("startup.first_window_frame_ms", Median(window), "ms");
            yield return ("startup.first_window_frame_ratio", Median(window) / Median(bare), "x");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Milliseconds from starting the process to its end.</summary>
    private static double Time(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        var ms = sw.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited {process.ExitCode}");
        return ms;
    }

    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
