namespace Legwork.Engine;

/// <summary>
/// Runs frame routines. Each wait kind has its own list, swapped with a spare while it is resumed,
/// so a routine that waits again goes to the next pass and a pass allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine engine;
    // Sized for a busy level, so that the first moment with several routines at once (a win starting
    // a blend, a shake and a fade together) does not grow them.
    private const int Room = 32;
    private List<FrameRoutine> nextFrame = new(Room), nextFrameSpare = new(Room);
    private List<FrameRoutine> endOfFrame = new(Room), endOfFrameSpare = new(Room);
    private List<FrameRoutine> physicsStep = new(Room), physicsStepSpare = new(Room);
    private readonly List<FrameRoutine> timed = new(Room);
    private readonly List<FrameRoutine> waitingOnRoutine = new(Room);
    private readonly Dictionary<Component, int> runningByOwner = new(Room);
    private readonly List<FrameRoutine> dueNow = new(Room);
    private readonly Stack<FrameRoutine> spareRoutines = new();

    internal RoutineScheduler(GameEngine engine) => this.engine = engine;

    public int RunningCount { get; private set; }

    /// <summary>Starts a routine; runs its first segment now. A null owner makes it the engine's own.</summary>
    public FrameRoutine Start(IEnumerator<Wait> body, Component? owner = null) => Start(body, owner, reuse: null);

    /// <summary>
    /// As <see cref="Start(IEnumerator{Wait}, Component?)"/>, running the body on <paramref name="reuse"/> when
    /// that handle has ended, so a component that restarts the same kind of routine again and again
    /// allocates no handle. Only the one holder of a handle may pass it: anyone else still holding it
    /// would see the new run.
    /// </summary>
    public FrameRoutine Start(IEnumerator<Wait> body, Component? owner, FrameRoutine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            engine.Log.Error($"Routine not started: {owner.GetType().Name} on '{owner.SceneObject.Node.Path}' is inactive");
            var dead = new FrameRoutine { IsRunning = false };
            return dead;
        }
        // A stopped routine stays in its wait list until that list is next passed; reusing it before
        // then would list it twice.
        var routine = reuse is { IsRunning: false, pooled: false, queued: false } ? reuse : new FrameRoutine();
        routine.body = body;
        routine.owner = owner;
        routine.waitingOn = null;
        routine.completion = null;
        routine.IsRunning = true;
        RunningCount++;
        if (owner != null) runningByOwner[owner] = runningByOwner.GetValueOrDefault(owner) + 1;
        Step(routine);
        return routine;
    }

    /// <summary>An ended handle for <see cref="Start(IEnumerator{Wait}, Component?, FrameRoutine?)"/> to reuse: made while a scene loads, so that a first start in play allocates nothing.</summary>
    public FrameRoutine Spare() => new();

    /// <summary>
    /// Runs an engine-owned routine that nobody holds a handle to, so it can neither be stopped nor
    /// waited for by routines. The returned handle completes when it ends and may be awaited once
    /// (see <see cref="PooledAwaitable"/>); the routine object is reused after it ends.
    /// </summary>
    public PooledAwaitable Run(IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = spareRoutines.Count > 0 ? spareRoutines.Pop() : new FrameRoutine();
        routine.body = body;
        routine.owner = null;
        routine.waitingOn = null;
        var done = Awaitable.RentHandle();
        routine.completion = done.Entry;
        routine.pooled = true;
        routine.IsRunning = true;
        RunningCount++;
        Step(routine);
        return done;
    }

    public void Stop(FrameRoutine routine)
    {
        if (!routine.IsRunning) return;
        Finish(routine, dispose: true);
    }

    public void StopAll(Component owner)
    {
        if (!runningByOwner.TryGetValue(owner, out var n) || n == 0) return;
        StopWhere(nextFrame, owner); StopWhere(endOfFrame, owner); StopWhere(physicsStep, owner);
        StopWhere(timed, owner); StopWhere(waitingOnRoutine, owner);
    }

    private void StopWhere(List<FrameRoutine> list, Component owner)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsRunning && list[i].owner == owner) Finish(list[i], dispose: true);
    }

    internal void ResumePhysicsStep() => Resume(ref physicsStep, ref physicsStepSpare);
    internal void ResumeEndOfFrame() => Resume(ref endOfFrame, ref endOfFrameSpare);

    /// <summary>After the frame's updates: next-frame waits, then timed waits that are due.</summary>
    internal void ResumeAfterUpdate()
    {
        Resume(ref nextFrame, ref nextFrameSpare);
        if (timed.Count == 0) return;
        var now = engine.Time.GameTime;
        var real = engine.Time.RealTime;
        var keep = 0;
        for (var i = 0; i < timed.Count; i++)
        {
            var r = timed[i];
            if (!r.IsRunning) { r.queued = false; continue; }
            var due = r.waitKind == WaitKind.Seconds ? now >= r.wakeAt - 1e-6 : real >= r.wakeAt - 1e-9;
            if (due) { r.queued = false; dueNow.Add(r); }
            else timed[keep++] = r;
        }
        timed.RemoveRange(keep, timed.Count - keep);
        for (var i = 0; i < dueNow.Count; i++)
            if (dueNow[i].IsRunning) Step(dueNow[i]);
        dueNow.Clear();
    }

    private void Resume(ref List<FrameRoutine> list, ref List<FrameRoutine> spare)
    {
        if (list.Count == 0) return;
        (list, spare) = (spare, list);
        for (var i = 0; i < spare.Count; i++)
        {
            var r = spare[i];
            r.queued = false;
            if (r.IsRunning) Step(r);
        }
        spare.Clear();
    }

    private void Step(FrameRoutine routine)
    {
        bool more;
        try
        {
            more = routine.body!.MoveNext();
        }
        catch (Exception e)
        {
            engine.ReportException(e, routine.owner, "routine");
            if (engine.FailFast) { Finish(routine, dispose: false); throw; }
            more = false;
        }
        if (!routine.IsRunning) return; // stopped from inside its own segment
        if (!more) { Finish(routine, dispose: false); return; }

        var wait = routine.body!.Current;
        routine.waitKind = wait.Kind;
        routine.queued = true;
        switch (wait.Kind)
        {
            case WaitKind.EndOfFrame: endOfFrame.Add(routine); break;
            case WaitKind.PhysicsStep: physicsStep.Add(routine); break;
            case WaitKind.Seconds:
                routine.wakeAt = engine.Time.GameTime + wait.Seconds;
                timed.Add(routine);
                break;
            case WaitKind.RealSeconds:
                routine.wakeAt = engine.Time.RealTime + wait.Seconds;
                timed.Add(routine);
                break;
            case WaitKind.Routine:
                if (wait.Routine == null || !wait.Routine.IsRunning) { nextFrame.Add(routine); break; }
                routine.waitingOn = wait.Routine;
                waitingOnRoutine.Add(routine);
                break;
            default: nextFrame.Add(routine); break;
        }
    }

    private void Finish(FrameRoutine routine, bool dispose)
    {
        routine.IsRunning = false;
        RunningCount--;
        if (routine.owner != null && runningByOwner.TryGetValue(routine.owner, out var n))
        {
            if (n <= 1) runningByOwner.Remove(routine.owner); else runningByOwner[routine.owner] = n - 1;
        }
        if (dispose)
        {
            try { routine.body?.Dispose(); }
            catch (Exception e) { engine.ReportException(e, routine.owner, "routine"); }
        }
        routine.completion?.SetResult();

        // Wake routines that waited for this one, in the order they began waiting.
        for (var i = 0; i < waitingOnRoutine.Count; i++)
        {
            var w = waitingOnRoutine[i];
            if (w.waitingOn != routine) continue;
            waitingOnRoutine.RemoveAt(i--);
            w.waitingOn = null;
            w.queued = false;
            if (w.IsRunning) Step(w);
        }

        // A handle-less routine ends only inside its own step, when it sits in no wait list, so
        // nothing can reach it any more.
        if (routine.pooled && !dispose)
        {
            routine.pooled = false;
            routine.body = null;
            routine.completion = null;
            spareRoutines.Push(routine);
        }
    }
}
