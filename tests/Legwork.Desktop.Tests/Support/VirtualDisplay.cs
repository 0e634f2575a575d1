using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Legwork.Desktop.Tests.Support;

/// <summary>
/// An X display for window tests: the one in DISPLAY when it answers, else an Xvfb started here for
/// the test run. No display at all is a failure, not a skip: CI installs Xvfb, and a window test that
/// quietly does nothing would hide a broken host.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(current) && Answers(current))
        {
            Name = current;
            return;
        }
        var xvfbPath = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("window tests need an X display: DISPLAY is not usable and Xvfb is not installed (apt-get install xvfb)");
        // -displayfd lets the server pick a free display itself and tell us which, so display numbers
        // taken by other runs (or left locked by crashed ones) never collide with ours.
        for (var attempt = 0; attempt < 3 && Name == null; attempt++)
        {
            var process = Process.Start(new ProcessStartInfo(xvfbPath, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out var number))
            {
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
                {
                    if (Answers($":{number}")) { Name = $":{number}"; xvfb = process; break; }
                    Thread.Sleep(50);
                }
            }
            if (Name == null) Stop(process);
        }
        if (Name == null) throw new InvalidOperationException("could not start Xvfb for the window tests");
    }

    /// <summary>The display name to put in DISPLAY.</summary>
    public string Name { get; } = null!;

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private static bool Answers(string name)
    {
        var d = XOpenDisplay(name);
        if (d == IntPtr.Zero) return false;
        XCloseDisplay(d);
        return true;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        Stop(xvfb);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>Asks the server to quit (SIGTERM), so it removes its lock file; kills it only if it will not.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                const int SigTerm = 15;
                kill(server.Id, SigTerm);
                if (!server.WaitForExit(5000)) { server.Kill(); server.WaitForExit(5000); }
            }
        }
        finally
        {
            server.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
