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
        for (var attempt = 0; attempt < 5 && Name == null; attempt++)
        {
            var number = 90 + Random.Shared.Next(0, 400);
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var process = Process.Start(new ProcessStartInfo(xvfbPath, $":{number} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                if (Answers($":{number}")) { Name = $":{number}"; xvfb = process; break; }
                Thread.Sleep(50);
            }
            if (Name == null && !process.HasExited) { process.Kill(); process.WaitForExit(); }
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
        try
        {
            if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        finally
        {
            xvfb.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
