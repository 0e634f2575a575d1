/*
 * Checks that engines sharing a process do not share state. Noisy and Unique are small components
 * that use the log, the random source and the singleton registry, and the tests run them in two
 * engines, on parallel threads or side by side. The static Log and SharedRandom have to find the
 * right engine for the calling code, so creating an engine also makes it the current one for that
 * code path. The last test covers the reverse case, where a log already in use is taken over by an
 * engine made under it.
 */
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Core;

/// <summary>
/// Engines side by side (tests in parallel, several runs in one process) keep their own log, random
/// sequence and managers: nothing one engine does shows in another.
/// </summary>
public class EngineIsolationTests
{
    /// <summary>Each frame: one error line naming its engine and one draw from the shared random source.</summary>
    private sealed class Noisy : Component
    {
        public string label = "";
        [RunTime] public List<int> draws = [];

        protected override void OnUpdate()
        {
            Log.Error($"{label} frame {Time.FrameCount}");
            draws.Add(SharedRandom.Range(0, 1_000_000));
        }
    }

    private sealed class Unique : Component
    {
        /// <summary>
        /// The first instance in an engine registers itself and a later one destroys itself, so the
        /// outcome depends on the order of creation.
        /// </summary>
        protected override void OnCreate()
        {
            if (Engine.SingletonOf<Unique>() is { } other && other != this) Destroy();
            else Engine.SetSingleton(this);
        }
    }

    /// <summary>
    /// Runs 200 frames on an engine of its own and returns what it logged and drew. The results are
    /// read before the using declarations end the capture and the engine, and the captured lines
    /// are copied into an array for that reason.
    /// </summary>
    private static (int errors, string[] captured, List<int> draws) RunOn(string label, int seed, Barrier start)
    {
        using var engine = new GameEngine();
        engine.Random.Seed(seed);
        using var capture = Log.Capture();
        var noisy = engine.CreateObject(label).AddComponent<Noisy>();
        // The label is set before the first tick, so the first logged line already carries it.
        noisy.label = label;
        // Waits until both runs are set up, so that their frames overlap; otherwise one could
        // finish before the other begins and the test would prove little.
        start.SignalAndWait();
        for (var i = 0; i < 200; i++) engine.Tick(1f / 60f);
        return (engine.Log.ErrorCount, capture.Errors.ToArray(), noisy.draws);
    }

    [Fact]
    public async Task Engines_on_parallel_threads_keep_their_own_log_lines_counts_and_random_sequence()
    {
        var start = new Barrier(2);
        var a = Task.Run(() => RunOn("a", 11, start));
        var b = Task.Run(() => RunOn("b", 11, start));
        var (errorsA, linesA, drawsA) = await a;
        var (errorsB, linesB, drawsB) = await b;

        // One error per frame for 200 frames; lines that strayed from the other engine would raise
        // the count.
        Assert.Equal(200, errorsA);
        Assert.Equal(200, errorsB);
        Assert.All(linesA, l => Assert.StartsWith("a ", l));
        Assert.All(linesB, l => Assert.StartsWith("b ", l));
        Assert.Equal(200, linesA.Length);
        // The same seed gives the same draws, however the other engine drew meanwhile.
        Assert.Equal(drawsA, drawsB);
        // A lone source with the same seed gives the reference sequence. Comparing the two runs
        // with each other would not be enough, as both could be wrong in the same way.
        var alone = new RandomSource(11);
        Assert.Equal(Enumerable.Range(0, 200).Select(_ => alone.Range(0, 1_000_000)), drawsA);
    }

    [Fact]
    public void Each_engine_has_its_own_unique_managers()
    {
        using var first = new GameEngine();
        var kept = first.CreateObject("m").AddComponent<Unique>();
        using var second = new GameEngine();
        var other = second.CreateObject("m").AddComponent<Unique>();
        var duplicate = second.CreateObject("m2").AddComponent<Unique>();
        // A tick passes before the duplicate is checked, so that its destruction has taken effect
        // by then.
        second.Tick(1f / 60f);

        Assert.Same(kept, first.SingletonOf<Unique>());
        Assert.Same(other, second.SingletonOf<Unique>());
        Assert.False(duplicate.IsAlive);
        // Destroying the holder has to clear the entry in its own engine and leave the second
        // engine's manager in place.
        first.DestroyImmediate(kept.SceneObject);
        Assert.Null(first.SingletonOf<Unique>());
        Assert.Same(other, second.SingletonOf<Unique>());
    }

    [Fact]
    public async Task The_current_engine_follows_its_code_path_across_awaits_and_not_into_others()
    {
        using var mine = new GameEngine();
        GameEngine? seenElsewhere = null;
        // The engine made inside the task is current there, but that must not flow back to the
        // caller when the task ends.
        await Task.Run(() =>
        {
            using var theirs = new GameEngine();
            seenElsewhere = GameEngine.Current;
        });
        // Yield forces a real suspension, so the check runs in a continuation and shows that the
        // current engine survives an await.
        await Task.Yield();
        Assert.Same(mine, GameEngine.Current);
        Assert.NotNull(seenElsewhere);
        Assert.NotSame(mine, seenElsewhere);
    }

    [Fact]
    public void A_run_log_in_use_takes_the_lines_of_the_engine_made_under_it_and_its_file()
    {
        var dir = Directory.CreateTempSubdirectory("legwork-runlog-").FullName;
        try
        {
            // The log exists before any engine, so it can take lines from before start-up. An
            // engine made inside the Use scope adopts it instead of having its own.
            var runLog = new EngineLog();
            using (Log.Use(runLog))
            {
                Log.OpenFile(Path.Combine(dir, "run.log"));
                Log.Error("before the engine");
                using (var engine = new GameEngine())
                {
                    Assert.Same(runLog, engine.Log);
                    engine.Log.Info("from the engine");
                }
                // The file is closed while its log is still the one in use, and before the lines
                // are read back and the folder is deleted.
                Log.CloseFile();
            }
            // Made after the scope has ended, this engine has a different log, so its error must
            // not raise runLog's count above 1.
            using (var unrelated = new GameEngine()) unrelated.Log.Error("elsewhere");

            Assert.Equal(1, runLog.ErrorCount);
            // The line written before the engine has no time stamp, while the engine's line
            // carries its frame and time.
            Assert.Equal(["ERROR before the engine", "INFO  [frame 0, 0.000 s] from the engine"], File.ReadAllLines(Path.Combine(dir, "run.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
