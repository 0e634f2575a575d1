/*
 * Checks that a run can be repeated exactly, by starting the program twice as separate processes
 * and comparing the JSON summaries they print. RunHeadless starts one process, waits for it and
 * parses its standard output. The test first makes sure the scene did something, then drops the
 * figures that differ from run to run and compares what is left as text.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Legwork.Desktop.Tests;

public sealed class HeadlessDeterminismTests
{
    [Fact]
    public void Two_headless_runs_of_the_ragdoll_scene_give_the_same_summary()
    {
        var first = RunHeadless("RagdollDrop", 900);
        var second = RunHeadless("RagdollDrop", 900);

        // The bones really fell, so matching positions mean something.
        var bones = first["ragdollDrop"]!["bones"]!.AsArray();
        Assert.Equal(11, bones.Count);
        foreach (var bone in bones)
            Assert.InRange((double)bone!["position"]![1]!, -0.05, 0.6);
        Assert.True((int)first["ragdollDrop"]!["boneContacts"]! > 0);
        Assert.Equal(0, (int)first["errors"]!);

        // Timing and allocation figures measure the machine, not the run.
        foreach (var run in new[] { first, second })
        {
            run.Remove("wallSeconds");
            run.Remove("allocatedBytesPerFrame");
            run.Remove("allocatedBytesPerPlayFrame");
            run.Remove("allocatedBytesPerSceneLoad");
        }
        // Compared as text, so property order counts and a number that differs in its last digit
        // fails.
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    private static JsonObject RunHeadless(string scene, int frames)
    {
        // A new GUID gives each run its own data folder, so the second run cannot read what the
        // first one stored.
        var dataDir = Path.Combine(Path.GetTempPath(), "legwork-determinism-" + Guid.NewGuid().ToString("N"));
        var program = Path.Combine(AppContext.BaseDirectory, "legwork.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { program, "--headless", "--frames", frames.ToString(), "--scene", scene, "--summary", "-", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            // Both pipes are drained while the process runs; if one filled up unread, the child
            // would block on writing and not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "the headless run did not finish");
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {error.Result}");
            return JsonNode.Parse(output.Result)!.AsObject();
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
