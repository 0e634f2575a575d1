using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Ui;

namespace Legwork.Bench.Groups;

/// <summary>
/// What play allocates once warm, where a unit test cannot tell reliably (tests run side by side): whole
/// headless runs as the command line reports them (the sandbox walked by the autopilot, the sample
/// scenes), and the small paths under every frame (a bound event firing, a delay-polling loop, a label
/// whose text keeps changing). Every figure should be 0.
/// </summary>
public sealed class AllocationBench : IBenchGroup
{
    public string Name => "alloc";

    public IEnumerable<(string, double, string)> Run()
    {
        yield return ("alloc.sandbox_autopilot_frame_bytes", RunBytesPerFrame("--scene", "Sandbox", "--autoplay", "--frames", "7200"), "B");
        yield return ("alloc.sample_scene_frame_bytes", RunBytesPerFrame("--scene", "Sample", "--frames", "600"), "B");
        yield return ("alloc.engine_sample_frame_bytes", RunBytesPerFrame("--scene", "EngineSample", "--frames", "2000"), "B");

        var target = new Target();
        var fired = new BoundEvent();
        fired.AddCall(target, nameof(Target.Count));
        yield return ("alloc.bound_event_invoke_bytes", Measure.BytesPerCall(fired.Invoke, 50_000), "B");

        using (var engine = new GameEngine())
        {
            var polls = 0;
            async Awaitable Poll() { while (true) { await Awaitable.Delay(3); polls++; } }
            _ = Poll();
            yield return ("alloc.delay_poll_frame_bytes", Measure.BytesPerCall(() => engine.Tick(1f / 60f), 5_000), "B");
        }

        var cache = new TextCache();
        var label = new UiText { Text = "Nice stride!" };
        string[] wordings = ["+25", "Great!", "+10", "Okay", "Two\nlines"];
        var next = 0;
        void Change()
        {
            label.Text = wordings[next++ % wordings.Length];
            cache.Get(label);
        }
        yield return ("alloc.text_cache_change_bytes", Measure.BytesPerCall(Change, 10_000), "B");
    }

    /// <summary>The allocatedBytesPerFrame of a headless run of the command line.</summary>
    private static double RunBytesPerFrame(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("legwork-bench-alloc-").FullName;
        try
        {
            var (stdout, stderr) = (new StringWriter(), new StringWriter());
            if (LegworkCommand.Run([.. args, "--headless", "--summary", "-", "--data-dir", dir], stdout, stderr) != 0)
            {
                Console.Error.WriteLine($"alloc: {string.Join(' ', args)} failed: {stderr}");
                return double.NaN;
            }
            using var summary = JsonDocument.Parse(stdout.ToString());
            return summary.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class Target
    {
        public int count;
        public void Count() => count++;
    }
}
