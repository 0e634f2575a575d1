namespace Legwork.Engine;

/// <summary>
/// The main-thread queue of awaitable continuations and the pending delays. Pumped once per frame
/// after the updates; continuations posted while pumping run in the same pump.
/// </summary>
public sealed class AsyncScheduler
{
    private readonly GameEngine engine;
    private Queue<Action> queue = new(), spare = new();
    // Room from the start, so the first delays of a scene do not grow the lists mid-play.
    private readonly List<(double wakeAt, long notBeforeFrame, Awaitable awaitable)> delays = new(16);
    private readonly List<Awaitable> dueNow = new(16);
    private const int MaxRoundsPerPump = 10_000;

    internal AsyncScheduler(GameEngine engine) => this.engine = engine;

    public int PendingDelays => delays.Count;

    internal PooledAwaitable Delay(int milliseconds, bool atLeastNextFrame = false)
    {
        // The default handle is already complete.
        if (milliseconds <= 0 && !atLeastNextFrame) return default;
        var handle = Awaitable.RentHandle();
        delays.Add((engine.Time.RealTime + milliseconds / 1000.0, engine.Time.FrameCount + 1, handle.Entry));
        return handle;
    }

    internal void Post(Action action) => queue.Enqueue(action);

    /// <summary>Completes due delays and runs every queued continuation.</summary>
    internal void Pump()
    {
        if (delays.Count > 0)
        {
            var now = engine.Time.RealTime;
            var frame = engine.Time.FrameCount;
            var keep = 0;
            for (var i = 0; i < delays.Count; i++)
            {
                var d = delays[i];
                // A delay resumes no earlier than the frame after it was asked for.
                if (now >= d.wakeAt - 1e-9 && frame >= d.notBeforeFrame) dueNow.Add(d.awaitable);
                else delays[keep++] = d;
            }
            delays.RemoveRange(keep, delays.Count - keep);
            foreach (var a in dueNow) a.SetResult();
            dueNow.Clear();
        }

        var rounds = 0;
        while (queue.Count > 0 && rounds++ < MaxRoundsPerPump)
        {
            (queue, spare) = (spare, queue);
            while (spare.Count > 0)
            {
                var action = spare.Dequeue();
                try { action(); }
                catch (Exception e)
                {
                    engine.ReportUnhandled(e);
                    if (engine.FailFast) throw;
                }
            }
        }
    }

    internal void Clear()
    {
        queue.Clear();
        delays.Clear();
    }
}
