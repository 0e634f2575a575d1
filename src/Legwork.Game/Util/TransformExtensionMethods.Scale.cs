/*
 * Animates node scales over a given time and can hide or destroy the nodes afterwards. The public
 * methods start an iterator body as a routine through the private starters, await it, then run
 * their follow-up work; the array form of Scale hands its callback to the body instead. A body
 * writes an eased scale, waits for the end of the frame, repeats until its timer reaches 1, then
 * sets an exact final scale. Nothing here cancels a running animation, so two on one node both
 * write its scale until one ends.
 */
namespace Legwork.Game.Util;

public static partial class TransformExtensionMethods
{
    /// <summary>3t² − 2t³ on [0, 1], holding 0 before and 1 after; shared and never changed.</summary>
    private static readonly Curve Ease = Curve.EaseInOut();

    // ---- timed scale operations: each returns at its first wait; callers do not await them ----

    /// <summary>Scales every node toward <paramref name="targetScale"/>; the routine itself invokes <paramref name="callback"/>.</summary>
    public static async Awaitable Scale(this Node[] transformArray, Vec3 targetScale, float routineTime, bool forceActive, VoidCall? callback = null)
    {
        // The callback travels into the routine, so it runs only if the body reaches its end: with
        // forceActive false and no node active in the hierarchy, it is not called.
        await Awaitable.FromRoutine(ScaleRoutine(transformArray, targetScale, routineTime, forceActive, callback));
    }

    public static async Awaitable Scale(this Node transform, Vec3 targetScale, float routineTime, bool forceActive, VoidCall? callback = null)
    {
        // The callback stays out of the routine and follows the await, so it also runs when an
        // inactive node jumped straight to the target.
        await Awaitable.FromRoutine(ScaleRoutine(transform, targetScale, routineTime, forceActive));
        callback?.Invoke();
    }

    /// <summary>
    /// The callback has no default here, so a call that leaves it out binds to the VoidCall
    /// overload.
    /// </summary>
    public static async Awaitable Scale(this Node transform, Vec3 targetScale, float routineTime, bool forceActive, VoidCallTrasnform? callback)
    {
        await Awaitable.FromRoutine(ScaleRoutine(transform, targetScale, routineTime, forceActive));
        callback?.Invoke(transform);
    }

    /// <summary>
    /// The node grows from zero whatever its present scale, and callback runs before callbackSelf.
    /// </summary>
    public static async Awaitable ScaleIn(this Node transform, float routineTime, Vec3 targetScale, VoidCall? callback = null,
        VoidCallTrasnform? callbackSelf = null)
    {
        await Awaitable.FromRoutine(ScaleInRoutine(transform, routineTime, targetScale));
        callback?.Invoke();
        callbackSelf?.Invoke(transform);
    }

    /// <summary>Scales in to the scale the node has now.</summary>
    public static Awaitable ScaleIn(this Node transform, float routineTime, VoidCall? callback = null, VoidCallTrasnform? callbackSelf = null)
        => ScaleIn(transform, routineTime, transform.LocalScale, callback, callbackSelf);

    /// <summary>Shrinks the node away and hides it at its old scale; the callbacks run even when it was already hidden.</summary>
    public static async Awaitable ScaleOut(this Node transform, float routineTime, VoidCall? callback = null, VoidCallTrasnform? callbackSelf = null)
    {
        if (transform.SceneObject.ActiveInHierarchy)
            await Awaitable.FromRoutine(ScaleOutRoutine(transform, routineTime));
        callback?.Invoke();
        callbackSelf?.Invoke(transform);
    }

    public static async Awaitable ScaleOutAndDestroy(this Node transform, float routineTime, bool unparent, VoidCall? callback = null)
    {
        // Renamed before the first wait, so a lookup by the old name no longer matches this node
        // while it shrinks.
        transform.SceneObject.Name = DESTROYING;
        // Detaching comes before the activity check, which therefore sees the node without its
        // former ancestors.
        if (unparent) transform.SetParent(null, keepWorldPose: true);
        if (transform.SceneObject.ActiveInHierarchy)
            await Awaitable.FromRoutine(ScaleOutRoutine(transform, routineTime));
        // By now a node that was shrunk has its old scale back but is inactive, so it does not
        // flash at full size.
        transform.SceneObject.Destroy();
        callback?.Invoke();
    }

    public static async Awaitable FadeAndDestroy(this Node[] transformList, float routineTime)
    {
        foreach (var t in transformList)
        {
            t.SceneObject.Name = DESTROYING;
            t.SetParent(null, keepWorldPose: true);
        }
        // With forceActive false the routine ends at once when no node is active, and the loop
        // below still destroys them all.
        await Awaitable.FromRoutine(ScaleRoutine(transformList, Vec3.Zero, routineTime, false, null));
        foreach (var t in transformList)
        {
            // The routine has already hidden the nodes if it ran to its end; this also covers its
            // early exit.
            t.SceneObject.SetActive(false);
            t.SceneObject.Destroy();
        }
    }

    // ---- the routines ----

    private static FrameRoutine ScaleRoutine(Node[] transformArray, Vec3 targetScale, float routineTime, bool forceActive, VoidCall? callback)
    {
        // One engine, that of the first node, times the whole array. An empty array has no node to
        // ask and falls back to the current engine, throwing if there is none.
        var engine = transformArray.Length > 0
            ? transformArray[0].SceneObject.Engine
            : GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        return engine.Routines.Start(ScaleArrayBody(engine.Time, transformArray, targetScale, routineTime, forceActive, callback), owner: null);
    }

    private static FrameRoutine ScaleRoutine(Node transform, Vec3 targetScale, float routineTime, bool forceActive)
        => Start(transform, ScaleBody(transform, targetScale, routineTime, forceActive));

    private static FrameRoutine ScaleInRoutine(Node transform, float routineTime, Vec3 targetScale)
        => Start(transform, ScaleInBody(transform, routineTime, targetScale));

    private static FrameRoutine ScaleOutRoutine(Node transform, float routineTime)
        => Start(transform, ScaleOutBody(transform, routineTime));

    private static FrameRoutine Start(Node transform, IEnumerator<Wait> body)
        => transform.SceneObject.Engine.Routines.Start(body, owner: null);

    private static IEnumerator<Wait> ScaleArrayBody(EngineTime time, Node[] nodes, Vec3 targetScale, float routineTime, bool forceActive,
        VoidCall? callback)
    {
        if (forceActive)
        {
            foreach (var t in nodes) t.SceneObject.SetActive(true);
        }
        else if (!AnyActiveInHierarchy(nodes))
        {
            // Leaves without touching a scale or invoking the callback.
            yield break;
        }

        // Each node blends from its own scale, so nodes of different sizes reach the target
        // together.
        var starts = new Vec3[nodes.Length];
        for (var i = 0; i < nodes.Length; i++) starts[i] = nodes[i].LocalScale;

        // Shorter than one physics step is too short to show: jump to the end.
        if (routineTime >= time.FixedDeltaTime)
        {
            var timer = 0f;
            do
            {
                // With a routineTime of 0.5 and frames of 0.125 the timer goes 0.25, 0.5, 0.75, 1
                // and v goes 0.156, 0.5, 0.844, 1: four frames, the first written before any wait.
                timer += time.DeltaTime / routineTime;
                var v = Math.Clamp(Ease.Evaluate(timer), 0f, 1f);
                for (var i = 0; i < nodes.Length; i++) nodes[i].LocalScale = Vec3.Lerp(starts[i], targetScale, v);
                yield return Wait.EndOfFrame;
            } while (timer < 1f);
        }

        foreach (var t in nodes) t.LocalScale = targetScale;
        // Only X is tested, so a target of (0, 1, 1) hides the nodes too, whether or not
        // forceActive was set.
        if (targetScale.X < 0.001f)
            foreach (var t in nodes) t.SceneObject.SetActive(false);
        callback?.Invoke();
    }

    private static bool AnyActiveInHierarchy(Node[] nodes)
    {
        // One active node is enough to animate the whole array; an empty array gives false.
        foreach (var t in nodes)
            if (t.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    private static IEnumerator<Wait> ScaleBody(Node transform, Vec3 targetScale, float routineTime, bool forceActive)
    {
        var obj = transform.SceneObject;
        var time = obj.Engine.Time;
        if (forceActive) obj.SetActive(true);
        // A node still inactive, perhaps under an inactive ancestor, skips the animation and takes
        // the target at once. The strict comparison also keeps a routineTime of 0 out of the
        // division below.
        if (obj.ActiveInHierarchy && routineTime > time.DeltaTime)
        {
            var start = transform.LocalScale;
            var delta = targetScale - start;
            var timer = 0f;
            do
            {
                timer += time.DeltaTime / routineTime;
                transform.LocalScale = start + delta * Ease.Evaluate(timer);
                yield return Wait.EndOfFrame;
            } while (timer < 1f);
        }
        transform.LocalScale = targetScale;
        // Unlike the array form, this hides the node only when forceActive was set; otherwise it
        // stays active at the tiny scale.
        if (targetScale.X < 0.001f && forceActive) obj.SetActive(false);
    }

    private static IEnumerator<Wait> ScaleInBody(Node transform, float routineTime, Vec3 targetScale)
    {
        var obj = transform.SceneObject;
        var time = obj.Engine.Time;
        // Sets only the node's own flag; under an inactive ancestor the scaling still runs its
        // full time, unseen.
        obj.SetActive(true);
        if (routineTime > time.DeltaTime)
        {
            var timer = 0f;
            do
            {
                timer += time.DeltaTime / routineTime;
                transform.LocalScale = targetScale * Ease.Evaluate(timer);
                yield return Wait.EndOfFrame;
            } while (timer < 1f);
        }
        transform.LocalScale = targetScale;
    }

    private static IEnumerator<Wait> ScaleOutBody(Node transform, float routineTime)
    {
        var obj = transform.SceneObject;
        var time = obj.Engine.Time;
        // Taken before the first shrink, since it is both the base of every frame's scale and the
        // value restored at the end.
        var start = transform.LocalScale;
        if (!obj.ActiveInHierarchy) yield break;
        if (routineTime > time.DeltaTime)
        {
            var timer = 0f;
            do
            {
                timer += time.DeltaTime / routineTime;
                // Multiplies the starting scale rather than the current one, so the shrink does
                // not compound: at timer 0.25 the factor is 1 − 0.156 = 0.844.
                transform.LocalScale = start * (1f - Ease.Evaluate(timer));
                yield return Wait.EndOfFrame;
            } while (timer < 1f);
        }
        // Hidden at the scale it had, so the next show starts from its real size.
        transform.LocalScale = start;
        // No wait may come between restoring the scale and this call, or the node would show at
        // full size for a frame.
        obj.SetActive(false);
    }
}
