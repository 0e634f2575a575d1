using System.Diagnostics;
using System.Text;

namespace Legwork.Desktop.Tests.Support;

/// <summary>
/// Runs the built <c>legwork</c> program as a child process, so a native crash fails the test
/// instead of killing the test runner.
/// </summary>
public sealed class LegworkProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private LegworkProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "legwork.dll");

    /// <summary>Starts legwork with <paramref name="args"/>; <paramref name="display"/> null runs it with no DISPLAY at all.</summary>
    public static LegworkProcess Start(string? display, params string[] args) => Start(display, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Start(string?, string[])"/>, with <paramref name="environment"/> set on top of this process's.</summary>
    public static LegworkProcess Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment) info.Environment[key] = value;
        return new LegworkProcess(Process.Start(info)!);
    }

    public static (int exit, string stdout, string stderr) Run(string? display, params string[] args)
    {
        using var p = Start(display, args);
        var exit = p.WaitForExit(TimeSpan.FromSeconds(90));
        return (exit, p.Stdout, p.Stderr);
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"legwork did not exit within {timeout.TotalSeconds} s\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks the program to quit the way a session manager would.</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-TERM {process.Id}") { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
