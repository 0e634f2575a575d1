/*
 * Writes a throwaway content folder into the temp directory, opens it as a game library and times
 * loads of the scene Big from it. Run measures in a fixed order, from the first load to the
 * warmest, because each load leaves parsed files and compiled code behind for the ones after it.
 * Load does one checked load, Time clocks an action, and Median takes the middle of repeated
 * samples. The results are handed out only once the last measurement is done, and the folder is
 * removed when the caller finishes or disposes the enumeration.
 */
using System.Diagnostics;
using System.Text;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Desktop.Boot;

namespace Legwork.Bench.Groups;

/// <summary>
/// Loading a scene file of a few hundred objects: prefab instances with overrides, plain objects,
/// bindings and a shared asset. Times the whole load (read, parse, build, destroy the previous scene,
/// wake the new one): the first in the process (code still being compiled), the next ones, the same
/// with the files already parsed, and after many loads.
/// </summary>
public sealed class SceneBench : IBenchGroup
{
    private const int Instances = 100; // three objects each
    private const int Plain = 100;

    public string Name => "scene";

    public IEnumerable<(string, double, string)> Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "legwork-bench-scene-" + Environment.ProcessId);
        try
        {
            WriteContent(root);
            var library = GameParts.OpenContent(root);
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // the folder it loads from.
            using var engine = new GameEngine(library.ReadProjectSettings());
            library.AttachTo(engine);

            // The first load in a process pays for compiling the loading code; a small scene shows that part alone.
            var warmUp = Time(() => engine.Scenes.LoadNow("Small"));
            var first = Time(() => Load(engine));
            // The scene file describes 401 objects: 100 instances of three each, 100 props and the
            // hub.
            var objects = Count(engine);
            var files = new[] { "scenes/Big.scene.json", "prefabs/Unit.prefab.json", "assets/Pace.asset.json" };
            var cold = Median(15, () =>
            {
                // Forgetting happens outside Time, so only the reload is on the clock. The scene,
                // the prefab and the asset must all be listed, or the sample would mix fresh and
                // already parsed files.
                foreach (var f in files) library.Forget(f);
                return Time(() => Load(engine));
            });
            var parsed = Median(15, () => Time(() => Load(engine)));
            // After many loads the runtime has recompiled the hot code: the floor of what a load costs.
            for (var i = 0; i < 150; i++) Load(engine);
            var warm = Median(15, () => Time(() => Load(engine)));

            yield return ("scene.objects", objects, "objects");
            yield return ("scene.process_first_small_load_ms", warmUp, "ms");
            yield return ("scene.first_load_ms", first, "ms");
            yield return ("scene.load_ms", cold, "ms");
            yield return ("scene.load_parsed_ms", parsed, "ms");
            yield return ("scene.load_warm_ms", warm, "ms");
        }
        finally
        {
            // WriteContent may fail before the folder exists; deleting a missing folder would
            // throw and hide that first error.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void Load(GameEngine engine)
    {
        // A failed load throws, since otherwise its short time would pass as a result.
        if (!engine.Scenes.LoadNow("Big")) throw new InvalidOperationException("the bench scene did not load");
    }

    private static int Count(GameEngine engine)
    {
        var n = 0;
        void Walk(Node node) { n++; foreach (var c in node.Children) Walk(c); }
        foreach (var r in engine.Scenes.Active.Roots) Walk(r.Node);
        return n;
    }

    private static double Time(Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(int rounds, Func<double> sample)
    {
        var samples = new double[rounds];
        for (var i = 0; i < rounds; i++) samples[i] = sample();
        Array.Sort(samples);
        // With 15 rounds this is index 7, with seven samples on either side, so a single slow load
        // does not shift the figure. An even count would give the upper of the two middle samples.
        return samples[rounds / 2];
    }

    private static void WriteContent(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        File.WriteAllText(Path.Combine(root, "project.json"), """{ "layers": { "Default": 0, "Ground": 8 }, "scenes": ["Big", "Small"] }""");
        File.WriteAllText(Path.Combine(root, "assets", "Pace.asset.json"),
            """{ "type": "SampleTimerSettings", "fields": { "interval": 0.25, "warmUp": [[0, 0.5], [1, 1, 0, 0]] } }""");
        File.WriteAllText(Path.Combine(root, "prefabs", "Unit.prefab.json"), """
            { "name": "Unit", "layer": "Ground",
              "components": [
                { "type": "SampleSpinner", "fields": { "degreesPerSecond": 30 } },
                { "type": "SampleCounter" },
                { "type": "SampleTimer", "fields": { "settings": "assets/Pace.asset.json",
                  "onElapsed": [ { "target": "Unit", "component": "SampleCounter", "method": "Increment" } ],
                  "onCount": [ { "target": "Unit", "component": "SampleCounter", "method": "Record", "mode": "dynamic" } ] } } ],
              "children": [
                { "name": "Head", "position": [0, 1, 0], "components": [ { "type": "SamplePulse", "fields": { "period": 0.4 } } ] },
                { "name": "Base", "position": [0, -1, 0], "scale": [2, 0.2, 2] } ] }
            """);
        var scene = new StringBuilder("{ \"objects\": [\n");
        // Two dollar signs make a single brace plain JSON and a double one an expression, which is
        // why closing braces are spaced apart. For i = 37 this gives position [7, 0, 3], rotation
        // 259, step 2 and period 0.2. Each entry may end in a comma because the hub follows as the
        // last object.
        for (var i = 0; i < Instances; i++)
            scene.Append($$"""  { "prefab": "prefabs/Unit.prefab.json", "name": "Unit {{i}}", "position": [{{i % 10}}, 0, {{i / 10}}], "rotation": [0, {{i * 7}}, 0], "overrides": { ".": { "components": { "SampleCounter": { "fields": { "step": {{i % 3 + 1}} } } } }, "Head": { "components": { "SamplePulse": { "fields": { "period": 0.{{i % 9 + 1}} } } } } } },""").Append('\n');
        for (var i = 0; i < Plain; i++)
            scene.Append($$"""  { "name": "Prop {{i}}", "tag": "Prop", "position": [{{i}}, 0, -3], "components": [ { "type": "SampleSpinner", "fields": { "degreesPerSecond": {{i}} } }, { "type": "SampleCounter", "fields": { "step": 2 } } ] },""").Append('\n');
        scene.Append("""
              { "name": "Hub", "components": [ { "type": "SampleTimer", "fields": { "settings": "assets/Pace.asset.json", "onElapsed": [
                { "target": "Unit 0", "component": "SampleCounter", "method": "Add", "argument": 5 },
                { "target": "Prop 1", "method": "SetActive", "argument": false } ] } } ] }
            ] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Big.scene.json"), scene.ToString());
        // One prefab instance and a hub, with the same Unit prefab, Pace asset and timer bindings
        // as Big uses, so loading it first runs much of the same building code on very little
        // data.
        File.WriteAllText(Path.Combine(root, "scenes", "Small.scene.json"), """
            { "objects": [ { "prefab": "prefabs/Unit.prefab.json" },
              { "name": "Hub", "components": [ { "type": "SampleTimer", "fields": { "settings": "assets/Pace.asset.json", "onElapsed": [
                { "target": "Unit", "component": "SampleCounter", "method": "Add", "argument": 5 },
                { "target": "Unit", "method": "SetActive", "argument": false } ] } } ] } ] }
            """);
    }
}
