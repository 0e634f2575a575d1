using System.Diagnostics;
using Legwork.Engine.Storage;

namespace Legwork.Engine.Tests.Storage;

/// <summary>
/// The test assembly run as a program: tests start it as a separate process to kill it mid-work.
/// <c>prefs-writer PATH</c> commits ever larger counters to the store at PATH, printing each one
/// only after its commit returned, until it is killed.
/// </summary>
public static class HelperProcess
{
    public const string PrefsWriterMode = "prefs-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == PrefsWriterMode) return WritePrefsForever(args[1]);
        Console.Error.WriteLine($"usage: {PrefsWriterMode} PATH (this assembly is a test helper)");
        return 2;
    }

    /// <summary>Starts the helper over <paramref name="arguments"/> with standard output piped.</summary>
    public static Process Start(params string[] arguments)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(HelperProcess).Assembly.Location);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the helper process");
    }

    /// <summary>What commit <paramref name="n"/> writes: three keys of three kinds that must always agree.</summary>
    public static (int counter, float half, string text) ValuesOf(int n) => (n, n / 2f, $"commit {n} " + new string('x', n % 300));

    private static int WritePrefsForever(string path)
    {
        var store = PrefsStore.Open(path);
        for (var n = store.GetInt("counter") + 1; ; n++)
        {
            var (counter, half, text) = ValuesOf(n);
            store.SetInt("counter", counter);
            store.SetFloat("half", half);
            store.SetString("text", text);
            store.Flush();
            if (store.IsDirty) return 1;
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }
}
