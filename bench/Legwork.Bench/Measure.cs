/*
 * Runs an action many times and averages its cost per call, in time or in allocated bytes. Both
 * methods first make uncounted warm-up calls, so one-time work in the first calls stays out of the
 * figure.
 */
using System.Diagnostics;

namespace Legwork.Bench;

public static class Measure
{
    /// <summary>Median microseconds per call of <paramref name="action"/> over several rounds, after a warm-up.</summary>
    public static double MicrosecondsPerCall(Action action, int callsPerRound, int rounds = 7, int warmUpCalls = 200)
    {
        for (var i = 0; i < warmUpCalls; i++) action();
        var samples = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < callsPerRound; i++) action();
            sw.Stop();
            samples[r] = sw.Elapsed.TotalMicroseconds / callsPerRound;
        }
        Array.Sort(samples);
        // The median ignores a round upset by other work; with 7 rounds it is sample 3 after
        // sorting.
        return samples[rounds / 2];
    }

    /// <summary>Managed bytes allocated per call on this thread.</summary>
    public static double BytesPerCall(Action action, int calls, int warmUpCalls = 200)
    {
        for (var i = 0; i < warmUpCalls; i++) action();
        // The counter is per thread, so allocations on worker threads are not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) action();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
