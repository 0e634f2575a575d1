/*
 * Keeps the lists that decide which components receive update, late update and physics calls, and
 * runs component callbacks so that their exceptions are reported. Register files a component by
 * the phases it currently answers, and Unregister takes it out again. Components whose phases
 * depend on fields also sit in phaseWatchers, which FollowFieldPhases scans to refile those that
 * changed. Invoke and the dispatch methods log a fault and carry on, or rethrow it when FailFast
 * is set.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine;

// Which components get which per-frame calls, and the calls themselves, with their faults reported.
public sealed partial class GameEngine
{
    internal void QueueStart(Component c)
    {
        c.startQueued = true;
        pendingStarts.Add(c);
    }

    internal void Register(Component c)
    {
        // The slot is the component's index in phaseWatchers, negative while it is absent, so
        // registering again adds no second entry.
        if (c.HasFieldPhases && c.phaseWatchSlot < 0)
        {
            c.phaseWatchSlot = phaseWatchers.Count;
            phaseWatchers.Add(c);
        }
        var phases = c.LivePhases(ComponentPhases.Of(c.GetType()));
        if ((phases & PhaseMask.Update) != 0) updateList.Add(c);
        if ((phases & PhaseMask.LateUpdate) != 0) lateUpdateList.Add(c);
        if ((phases & PhaseMask.PhysicsStep) != 0) physicsList.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.phaseWatchSlot >= 0)
        {
            // Moves the last watcher into the freed slot, so nothing shifts: removing slot 1 of 5
            // puts slot 4 there. The reset to -1 must come last, because moved is c itself when c
            // was the last one.
            var last = phaseWatchers.Count - 1;
            var moved = phaseWatchers[last];
            phaseWatchers[c.phaseWatchSlot] = moved;
            moved.phaseWatchSlot = c.phaseWatchSlot;
            phaseWatchers.RemoveAt(last);
            c.phaseWatchSlot = -1;
        }
        // All three lists are tried because the phases may have changed since registration, so
        // asking for them now would not tell where the component is.
        updateList.Remove(c);
        lateUpdateList.Remove(c);
        physicsList.Remove(c);
    }

    /// <summary>Takes a live component's phases again after what <see cref="Component.LivePhases"/> answers changed.</summary>
    internal void Reregister(Component c)
    {
        // Without this test Register would add a component that is not live to the lists.
        if (!c.live) return;
        Unregister(c);
        Register(c);
    }

    private void FollowFieldPhases()
    {
        // The count is read each time round, and a refiled watcher is met again at the end. The
        // pass therefore finishes only once refiled components stop reporting a change.
        for (var i = 0; i < phaseWatchers.Count; i++)
        {
            // A field of thousands of animated obstacles is watched every frame: ask for them ahead.
            if (i + 8 < phaseWatchers.Count) CacheHints.Load(phaseWatchers[i + 8]);
            var c = phaseWatchers[i];
            if (!c.LivePhasesChanged) continue;
            // It moves to the end of the list and the last one into its place: look at this place again.
            Reregister(c);
            i--;
        }
    }

    /// <summary>Number of components in the per-frame update (for tools).</summary>
    public int UpdatingComponentCount => updateList.Count;

    internal void Invoke(Component c, LifecyclePhase phase)
    {
        try
        {
            switch (phase)
            {
                case LifecyclePhase.Create: c.RunCreate(); break;
                case LifecyclePhase.Enable: c.RunEnable(); break;
                case LifecyclePhase.Start: c.RunStart(); break;
                case LifecyclePhase.Update: c.RunUpdate(); break;
                case LifecyclePhase.LateUpdate: c.RunLateUpdate(); break;
                case LifecyclePhase.PhysicsStep: c.RunPhysicsStep(); break;
                case LifecyclePhase.Disable: c.RunDisable(); break;
                case LifecyclePhase.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, c, phase.ToString());
            // Rethrows after logging, with the stack trace kept.
            if (FailFast) throw;
        }
    }

    /// <summary>Delivers a collision-begin to every live component of <paramref name="target"/>.</summary>
    internal void DispatchCollisionBegin(SceneObject target, Collision collision)
    {
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Tested just before each call, so a component that an earlier handler made not live
            // is skipped.
            if (!c.live) continue;
            try { c.RunCollisionBegin(collision); }
            catch (Exception e) { ReportException(e, c, "CollisionBegin"); if (FailFast) throw; }
        }
    }

    /// <summary>
    /// Faults are caught per component, so one failing handler does not keep the event from the
    /// rest unless FailFast is set.
    /// </summary>
    internal void DispatchTrigger(SceneObject target, Collider other, bool enter)
    {
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live) continue;
            try
            {
                if (enter) c.RunTriggerEnter(other); else c.RunTriggerLeave(other);
            }
            catch (Exception e) { ReportException(e, c, enter ? "TriggerEnter" : "TriggerLeave"); if (FailFast) throw; }
        }
    }

    internal void ReportException(Exception e, Component? c, string where)
    {
        var at = c != null ? $"{c.GetType().Name} on '{SafePath(c)}'" : "engine";
        // Log is this engine's own property here, not the static class, so the error is counted in
        // this engine's log whichever engine is current.
        Log.Error($"{where} of {at} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private static string SafePath(Component c)
    {
        // A failing path lookup yields "?" so that it cannot replace the exception being reported.
        try { return c.SceneObject.Node.Path; } catch { return "?"; }
    }

    internal void ReportUnhandled(Exception e) => Log.Error($"Unhandled exception in an awaitable: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
