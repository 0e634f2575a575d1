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
/// grows linearly with the file; a quadratic build shows as a ratio near the size ratio (8).
/// </summary>
public sealed class ReliabilityBench : IBenchGroup
{
    private const int Small = 10_000;
    private const int Large = 80_000;

    public string Name => "reliability";

    public IEnumerable<(string, double, string)> Run()
    {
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
