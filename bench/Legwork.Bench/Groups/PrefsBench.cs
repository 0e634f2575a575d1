/*
 * Times and weighs the preference store and the analytics sink against real files in a fresh
 * temporary folder. Run fills a store with a full set of keys and commits it, then measures
 * changed commits, clean flushes, reopening the same file and writing one report line. The order
 * matters: the file must exist before it is measured or opened, and the clean-flush figures rely
 * on the preceding lambda ending in a flush.
 */
using Legwork.Engine.Analytics;
using Legwork.Engine.Storage;

namespace Legwork.Bench.Groups;

/// <summary>
/// What keeping progress costs: a level transition's writes committed once per frame against a
/// commit per write, a clean end-of-frame flush, opening the store, and one analytics line.
/// </summary>
public sealed class PrefsBench : IBenchGroup
{
    public string Name => "prefs";

    public IEnumerable<(string, double, string)> Run()
    {
        var dir = Directory.CreateTempSubdirectory("legwork-bench-prefs-").FullName;
        // In an iterator the finally block runs when enumeration ends or the enumerator is
        // disposed, so the folder goes even if the caller stops early. The sink declared inside is
        // disposed first, which closes its file before the delete.
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            var store = PrefsStore.Open(path);
            Fill(store);
            store.Flush();
            // Raised in each of the three write lambdas and never reset, so each call stores a new
            // level number rather than the value already there.
            var n = 0;

            // A win writes the level index and, with the layer's records, a couple of values more.
            var batched = Measure.MicrosecondsPerCall(() =>
            {
                n++;
                store.SetInt("GameLevel", n);
                store.SetInt("Exp", n * 10);
                store.SetString("Prog", $"0#0#{n}#1+0+4#7");
                store.Flush();
            }, 40, warmUpCalls: 10);
            // Writes the same three keys as the batched case but flushes after each, so the ratio
            // of the two shows what two extra commits cost.
            var perWrite = Measure.MicrosecondsPerCall(() =>
            {
                n++;
                store.SetInt("GameLevel", n);
                store.Flush();
                store.SetInt("Exp", n * 10);
                store.Flush();
                store.SetString("Prog", $"0#0#{n}#1+0+4#7");
                store.Flush();
            }, 40, warmUpCalls: 10);
            // Leaves out the Prog string, so the text built for it does not count towards the
            // commit's bytes.
            var batchedBytes = Measure.BytesPerCall(() =>
            {
                n++;
                store.SetInt("GameLevel", n);
                store.SetInt("Exp", n * 10);
                store.Flush();
            }, 40);
            yield return ("prefs.transition_batched_us", batched, "us");
            yield return ("prefs.commit_bytes", batchedBytes, "B");
            yield return ("prefs.transition_commit_per_write_us", perWrite, "us");
            yield return ("prefs.commit_per_write_vs_batched_ratio", perWrite / batched, "x");
            yield return ("prefs.file_bytes", new FileInfo(path).Length, "B");

            // Nothing has been set since the last flush, so these calls meet a store without
            // pending changes.
            yield return ("prefs.clean_flush_bytes", Measure.BytesPerCall(store.Flush, 10_000), "B");
            yield return ("prefs.clean_flush_us", Measure.MicrosecondsPerCall(store.Flush, 100_000), "us");
            yield return ("prefs.open_us", Measure.MicrosecondsPerCall(() => PrefsStore.Open(path), 200, warmUpCalls: 20), "us");

            using var sink = new JsonLinesAnalyticsSink(Path.Combine(dir, "analytics.jsonl"), () => 12.5);
            // Built once outside the lambdas, so the figures cover reporting and not filling the
            // parameters.
            var report = new AnalyticsParameters().Add("level_number", 3).Add("level_moves", 12).Add("level_duration_secconds", 7);
            yield return ("analytics.report_line_us", Measure.MicrosecondsPerCall(() => sink.LevelComplete(report), 2_000), "us");
            yield return ("analytics.report_line_bytes", Measure.BytesPerCall(() => sink.LevelComplete(report), 2_000), "B");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every key the game keeps, with values of a played-in store.</summary>
    private static void Fill(PrefsStore store)
    {
        // These values set the size of the file that the commit, open and length figures depend
        // on. GameLevel, Exp and Prog are then overwritten by the measured writes.
        store.SetInt("DBVersion", 5);
        store.SetInt("GameLevel", 12);
        store.SetString("AdCounters", "3#1#1");
        store.SetString("Prog", "2#3#1#1+0+4#7");
        store.SetInt("Exp", 1200);
        store.SetInt("T_Exp", 40);
        store.SetInt("Streak", 6);
        store.SetInt("StreakDanger", 0);
        store.SetString("Class_Dec", "0#1#0#1");
        store.SetInt("PlayedBefore", 1);
        store.SetString("TestOption", "1#0");
        store.SetInt("JumpToGameplay", 0);
        store.SetFloat("MTII", 30f);
        store.SetFloat("MTRVI", 0f);
        store.SetInt("MLvlI", 2);
        store.SetString("ABGroup", "B");
        store.SetString("ABFunnel", "tutorial-short");
        store.SetString("StoredWeek", "5#2+0+1");
    }
}
