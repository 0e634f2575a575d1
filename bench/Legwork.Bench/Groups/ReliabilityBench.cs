using System.Diagnostics;
using System.Text;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Desktop.Boot;

namespace Legwork.Bench.Groups;

/// <summary>
/// What a large data file costs: loading (and then unloading) a scene of many sibling objects, as roots
/// and as children of one object, at two sizes side by side. A per-object ratio near 1 means building
/// grows linearly with the file; a quadratic build shows as a ratio near the size ratio (8). And what a
/// long run costs: the process's memory over hundreds of loads of a shipped level, as the level loop
/// does them (no forced collection), which must stay flat.
/// </summary>
public sealed class ReliabilityBench : IBenchGroup
{
    private const int Small = 10_000;
    private const int Large = 80_000;

    public string Name => "reliability";

    public IEnumerable<(string, double, string)> Run()
    {
        // First, while the process is small: the large scenes below leave a heap that shrinks for a while.
        foreach (var figure in LevelReloads()) yield return figure;

        var root = Path.Combine(Path.GetTempPath(), "legwork-bench-reliability-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "project.json"), """{ "scenes": ["Empty", "RootsS", "RootsL", "ChildrenS", "ChildrenL"] }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Empty.scene.json"), """{ "objects": [] }""");
            WriteScene(root, "RootsS", Small, nested: false);
            WriteScene(root, "RootsL", Large, nested: false);
            WriteScene(root, "ChildrenS", Small, nested: true);
            WriteScene(root, "ChildrenL", Large, nested: true);

            var library = GameParts.OpenContent(root);
            using var engine = new GameEngine(library.ReadProjectSettings());
            library.AttachTo(engine);

            foreach (var shape in new[] { "Roots", "Children" })
            {
                // Parsed once first, so the figures are the build and the unload, not the disk.
                LoadAndUnload(engine, shape + "S");
                LoadAndUnload(engine, shape + "L");
                var small = Median(5, () => LoadAndUnload(engine, shape + "S"));
                var large = Median(5, () => LoadAndUnload(engine, shape + "L"));
                var key = shape.ToLowerInvariant();
                yield return ($"reliability.scene_{key}_{Small / 1000}k_ms", small, "ms");
                yield return ($"reliability.scene_{key}_{Large / 1000}k_ms", large, "ms");
                yield return ($"reliability.scene_{key}_per_object_ratio", large / Large / (small / Small), "x");
            }
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private const int WarmLoads = 50;
    private const int CountedLoads = 1000;

    private static IEnumerable<(string, double, string)> LevelReloads()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var library = ContentLibrary.Open(content, typeof(GameSetup).Assembly);
        using var engine = new GameEngine(library.ReadProjectSettings());
        GameSetup.Configure(engine);
        library.AttachTo(engine);
        for (var i = 0; i < WarmLoads; i++) LoadLevel(engine);
        var before = WorkingSet();
        for (var i = 0; i < CountedLoads; i++) LoadLevel(engine);
        var after = WorkingSet();
        yield return ($"reliability.level_reload_working_set_after_{WarmLoads}_mb", before / (1024.0 * 1024), "MB");
        yield return ($"reliability.level_reload_working_set_after_{WarmLoads + CountedLoads}_mb", after / (1024.0 * 1024), "MB");
        yield return ("reliability.level_reload_growth_kb_per_load", (after - before) / 1024.0 / CountedLoads, "KB");
    }

    private static void LoadLevel(GameEngine engine)
    {
        if (!engine.Scenes.LoadNow("Level1")) throw new InvalidOperationException("the shipped Level1 did not load");
        engine.Tick(HeadlessRunner.FrameSeconds);
    }

    private static long WorkingSet()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    private static double LoadAndUnload(GameEngine engine, string scene)
    {
        var sw = Stopwatch.StartNew();
        if (!engine.Scenes.LoadNow(scene)) throw new InvalidOperationException($"the bench scene {scene} did not load");
        if (!engine.Scenes.LoadNow("Empty")) throw new InvalidOperationException("the empty scene did not load");
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(int rounds, Func<double> sample)
    {
        var samples = new double[rounds];
        for (var i = 0; i < rounds; i++) samples[i] = sample();
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    private static void WriteScene(string root, string name, int count, bool nested)
    {
        var text = new StringBuilder(count * 24);
        text.Append(nested ? "{ \"objects\": [ { \"name\": \"Parent\", \"children\": [\n" : "{ \"objects\": [\n");
        for (var i = 0; i < count; i++) text.Append("{ \"name\": \"o").Append(i).Append("\" },\n");
        text.Append(nested ? "] } ] }\n" : "] }\n");
        File.WriteAllText(Path.Combine(root, "scenes", name + ".scene.json"), text.ToString());
    }
}
