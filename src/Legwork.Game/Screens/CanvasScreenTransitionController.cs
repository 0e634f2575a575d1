using Legwork.Game.Util;

namespace Legwork.Game.Screens;

/// <summary>
/// The stack of menu screens of a scene. The top entry lists the screens shown now; the entries below
/// are earlier lists, already faded out, that <see cref="ReturnScreen"/> brings back. One transition
/// runs at a time, guarded by the lock: plain requests made meanwhile are dropped, waiting ones poll
/// for a bounded time. The input component stays off while a transition runs.
/// </summary>
public sealed partial class CanvasScreenTransitionController : Component
{
    [Required] public CanvasTransitionFX_Scale? screenTransitionFX;
    /// <summary>Any component; only its enabled switch is used.</summary>
    public Component? inputSystem;
    public bool autoInitilizeStack;
    public bool useOnBeforeScreenFadeIn;
    public bool useOnAfterScreenFadeIn;
    public bool useOnBeforeScreenFadeOut;
    public bool useOnAfterScreenFadeOut;

    private Stack<List<CanvasScreen>> screenStack = new();
    private bool @lock;

    // Reused scratch: the awaitables of one phase (only one phase runs at a time, under the lock), and
    // lists for collecting hook components (a hook may start another hook call, so they are rented).
    private readonly List<PooledAwaitable> phase = [];
    // Entries that have left the stack; a request reuses one instead of making its list.
    private readonly Stack<List<CanvasScreen>> spareEntries = new();

    private const int LockPollMilliseconds = 3;
    private const int LockWaitMilliseconds = 300;

    public bool AnyScreenOpened => screenStack.Count > 0;

    /// <summary>True while a transition, a close-all or an additive close runs.</summary>
    internal bool IsLocked => @lock;

    /// <summary>True while a transition, a close-all or an additive close runs (for tools outside the game).</summary>
    public bool IsBusy => @lock;

    /// <summary>The screens shown now (the top entry), or null with an empty stack.</summary>
    internal List<CanvasScreen>? TopEntry => screenStack.Count > 0 ? screenStack.Peek() : null;

    /// <summary>The stack's entries, top first (for tools and tests).</summary>
    internal List<CanvasScreen>[] Entries => screenStack.ToArray();

    protected override void OnCreate()
    {
        @lock = false;
        screenStack = new Stack<List<CanvasScreen>>(4);
        // The scratch of the first transitions is made while the scene loads, not during play.
        phase.EnsureCapacity(4);
        if (hookLists.Count == 0) hookLists.Push(new List<Component>(16));
        while (spareEntries.Count < 2) spareEntries.Push(new List<CanvasScreen>(4));
        PrepareScreens(Node);
        if (!autoInitilizeStack) return;
        var shown = Engine.FindFirst<CanvasScreen>();
        if (shown != null) screenStack.Push(EntryOf(shown));
    }

    // ---- requests ----

    public void OpenScreen(CanvasScreen targetScreen)
    {
        if (@lock || !Names(targetScreen, nameof(OpenScreen))) return;
        var current = screenStack.Count > 0 ? screenStack.Peek() : null;
        AsyncScreenTransition(current, EntryOf(targetScreen), false, currentIsSpent: false).Forget();
    }

    public void AsyncOpenScreen(CanvasScreen targetScreen) => OpenWhenFree(targetScreen).Forget();

    private async PooledAwaitable OpenWhenFree(CanvasScreen targetScreen)
    {
        if (@lock && !await WaitForLock()) return;
        OpenScreen(targetScreen);
    }

    public void AdictiveOpenScreen(CanvasScreen targetScreen)
    {
        if (@lock) return;
        AdictiveOpen(targetScreen);
    }

    public void AsyncAdictiveOpenScreen(CanvasScreen targetScreen) => AdictiveOpenWhenFree(targetScreen).Forget();

    private async PooledAwaitable AdictiveOpenWhenFree(CanvasScreen targetScreen)
    {
        if (@lock && !await WaitForLock()) return;
        AdictiveOpen(targetScreen);
    }

    private void AdictiveOpen(CanvasScreen targetScreen)
    {
        if (!Names(targetScreen, nameof(AdictiveOpenScreen))) return;
        var current = screenStack.Count > 0 ? screenStack.Peek() : null;
        if (current != null && current.Contains(targetScreen)) return;
        AsyncScreenTransition(current, EntryOf(targetScreen), true, currentIsSpent: false).Forget();
    }

    public void CloseAdictiveScreen(CanvasScreen targetScreen)
    {
        if (@lock) return;
        AsyncCloseAdivtiveScreen(targetScreen).Forget();
    }

    public void ClearStackAndOpenScreen(CanvasScreen targetScreen)
    {
        if (@lock) return;
        ClearStackAndOpen(targetScreen);
    }

    public void AsyncClearStackAndOpenScreen(CanvasScreen targetScreen) => ClearStackAndOpenWhenFree(targetScreen).Forget();

    private async PooledAwaitable ClearStackAndOpenWhenFree(CanvasScreen targetScreen)
    {
        if (@lock && !await WaitForLock()) return;
        ClearStackAndOpen(targetScreen);
    }

    private void ClearStackAndOpen(CanvasScreen targetScreen)
    {
        if (!Names(targetScreen, nameof(ClearStackAndOpenScreen))) return;
        List<CanvasScreen>? current = null;
        if (screenStack.Count > 0)
        {
            current = screenStack.Pop();
            screenStack.Clear();
        }
        AsyncScreenTransition(current, EntryOf(targetScreen), false, currentIsSpent: true).Forget();
    }

    public void ReturnScreen()
    {
        if (@lock || screenStack.Count <= 1) return;
        var current = screenStack.Pop();
        var previous = screenStack.Pop();
        AsyncScreenTransition(current, previous, false, currentIsSpent: true).Forget();
    }

    public void CloseAll()
    {
        if (@lock) return;
        CloseAllWhenFree(null).Forget();
    }

    public void AsyncCloseAll() => CloseAllWhenFree(null).Forget();

    public void AsyncCloseAll(VoidCall callback) => CloseAllWhenFree(callback).Forget();

    /// <summary>Shows <paramref name="targetScreen"/> at once, without effect, on a fresh stack.</summary>
    public void HardClearStackAndSetScreen(CanvasScreen targetScreen)
    {
        if (@lock || !Names(targetScreen, nameof(HardClearStackAndSetScreen))) return;
        if (screenStack.Count > 0)
        {
            Log.Error("CAREFUL! Hard setting target screen with screen stack not null");
            foreach (var screen in screenStack.Peek())
            {
                if (!Exists(screen) || !screen.SceneObject.ActiveInHierarchy) continue;
                if (useOnBeforeScreenFadeOut) CallHooks<IBeforeCanvasScreenFadeOut>(screen, static h => h.OnBeforeCanvasScreenFadeOut());
                if (useOnAfterScreenFadeOut) CallHooks<IAfterCanvasScreenFadeOut>(screen, static h => h.OnAfterCanvasScreenFadeOut());
                screen.SceneObject.SetActive(false);
            }
            screenStack.Clear();
        }
        screenStack.Push(EntryOf(targetScreen));
        if (!Exists(targetScreen)) return;
        targetScreen.SceneObject.SetActive(true);
        if (useOnBeforeScreenFadeIn) CallHooks<IBeforeCanvasScreenFadeIn>(targetScreen, static h => h.OnBeforeCanvasScreenFadeIn());
        if (useOnAfterScreenFadeIn) CallHooks<IAfterCanvasScreenFadeIn>(targetScreen, static h => h.OnAfterCanvasScreenFadeIn());
    }

    // ---- the work ----

    /// <summary>Polls the lock every 3 ms (nominal) up to 100 times; true when it cleared before the 100th poll.</summary>
    private async Awaitable<bool> WaitForLock()
    {
        // The counter grows by the nominal poll time whatever really passed, bounding the wait by polls.
        var counter = 0;
        do
        {
            counter += LockPollMilliseconds;
            await Awaitable.Delay(LockPollMilliseconds);
        } while (@lock && counter < LockWaitMilliseconds);
        return counter < LockWaitMilliseconds;
    }

    /// <param name="currentIsSpent">The current entry was taken off the stack; it is reused once the transition is done.</param>
    private async PooledAwaitable AsyncScreenTransition(List<CanvasScreen>? currentScreens, List<CanvasScreen> targetScreens, bool adictive, bool currentIsSpent)
    {
        if (@lock) return;
        @lock = true;
        SetInput(false);

        // One level only: the simultaneous screens of the screens appended here are not added.
        for (var i = targetScreens.Count - 1; i >= 0; i--)
        {
            if (!Exists(targetScreens[i])) continue;
            foreach (var simultaneous in targetScreens[i].SimultaneousScreens ?? [])
                if (simultaneous != null && !targetScreens.Contains(simultaneous)) targetScreens.Add(simultaneous);
        }

        if (currentScreens is { Count: > 0 } && !adictive)
        {
            // Every close starts (and runs its before-hooks) in list order before any is awaited.
            phase.Clear();
            foreach (var screen in currentScreens)
                if (!targetScreens.Contains(screen)) phase.Add(CloseCanvasScreen(screen));
            await TakePhase();
        }

        if (targetScreens.Count == 0)
        {
            Recycle(targetScreens);
            if (currentIsSpent) Recycle(currentScreens);
            @lock = false;
            return;
        }

        phase.Clear();
        foreach (var screen in targetScreens)
            if (currentScreens == null || !currentScreens.Contains(screen)) phase.Add(OpenCanvasScreen(screen));
        await TakePhase();

        if (adictive && screenStack.Count > 0)
        {
            screenStack.Peek().AddRange(targetScreens);
            Recycle(targetScreens);
        }
        else
        {
            screenStack.Push(targetScreens);
            if (Exists(targetScreens[0]) && targetScreens[0].DisableInput) SetInput(true);
        }
        if (currentIsSpent) Recycle(currentScreens);
        @lock = false;
    }

    private async PooledAwaitable AsyncCloseAdivtiveScreen(CanvasScreen canvasScreen)
    {
        @lock = true;
        if (screenStack.Count > 0 && screenStack.Peek().Contains(canvasScreen))
        {
            var top = screenStack.Peek();
            await CloseCanvasScreen(canvasScreen);
            top.Remove(canvasScreen);
        }
        @lock = false;
    }

    private async PooledAwaitable CloseAllWhenFree(VoidCall? callback)
    {
        if (@lock && !await WaitForLock()) return;
        @lock = true;
        SetInput(false);
        if (screenStack.Count > 0)
        {
            // Lower entries were faded out when they were covered; only the shown screens close.
            var top = screenStack.Pop();
            screenStack.Clear();
            if (top.Count > 0)
            {
                phase.Clear();
                foreach (var screen in top) phase.Add(CloseCanvasScreen(screen));
                await TakePhase();
            }
            Recycle(top);
        }
        @lock = false;
        callback?.Invoke();
    }

    private async PooledAwaitable OpenCanvasScreen(CanvasScreen canvasScreen)
    {
        if (!Exists(canvasScreen)) return;
        if (useOnBeforeScreenFadeIn) CallHooks<IBeforeCanvasScreenFadeIn>(canvasScreen, static h => h.OnBeforeCanvasScreenFadeIn());
        canvasScreen.Node.ForceActivate();
        if (EffectOrReport())
        {
            var groups = canvasScreen.GetUITransitionGroups();
            await screenTransitionFX!.FadeIn(canvasScreen.SceneObject, groups);
            if (!Exists(canvasScreen)) return;
            canvasScreen.RecycleUITransitionGroups(groups);
        }
        if (useOnAfterScreenFadeIn) CallHooks<IAfterCanvasScreenFadeIn>(canvasScreen, static h => h.OnAfterCanvasScreenFadeIn());
    }

    private async PooledAwaitable CloseCanvasScreen(CanvasScreen canvasScreen)
    {
        if (!Exists(canvasScreen)) return;
        if (useOnBeforeScreenFadeOut) CallHooks<IBeforeCanvasScreenFadeOut>(canvasScreen, static h => h.OnBeforeCanvasScreenFadeOut());
        if (EffectOrReport())
        {
            var groups = canvasScreen.GetUITransitionGroups();
            await screenTransitionFX!.FadeOut(canvasScreen.SceneObject, groups);
            if (!Exists(canvasScreen)) return;
            canvasScreen.RecycleUITransitionGroups(groups);
        }
        else
        {
            canvasScreen.SceneObject.SetActive(false);
        }

        // Hides the containers up to this controller, which stays active.
        for (var n = canvasScreen.Node.Parent; n != null && n != Node; n = n.Parent) n.SceneObject.SetActive(false);
        if (useOnAfterScreenFadeOut) CallHooks<IAfterCanvasScreenFadeOut>(canvasScreen, static h => h.OnAfterCanvasScreenFadeOut());
    }

    // ---- helpers ----

    /// <summary>A one-screen stack entry, from the entries that left the stack when there are any.</summary>
    private List<CanvasScreen> EntryOf(CanvasScreen screen)
    {
        var entry = spareEntries.Count > 0 ? spareEntries.Pop() : [];
        entry.Add(screen);
        return entry;
    }

    private void Recycle(List<CanvasScreen>? entry)
    {
        if (entry == null) return;
        entry.Clear();
        spareEntries.Push(entry);
    }

    /// <summary>Readies the groups of every screen below (shown or not) while the scene is still loading.</summary>
    private static void PrepareScreens(Node node)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.GetComponent<CanvasScreen>()?.PrepareUITransitionGroups();
            PrepareScreens(child);
        }
    }

    /// <summary>One awaitable for the started phase, which is emptied for the next one.</summary>
    private PooledAwaitable TakePhase()
    {
        // A lone screen is awaited directly: same moment, without the joining awaitable.
        var all = phase.Count == 1 ? phase[0] : Awaitable.WhenAll(phase);
        phase.Clear();
        return all;
    }

    private static bool Exists(CanvasScreen? screen) => screen is { IsAlive: true };

    private bool Names(CanvasScreen? screen, string operation)
    {
        if (screen != null) return true;
        Log.Error($"{nameof(CanvasScreenTransitionController)} on '{Node.Path}': {operation} names no screen");
        return false;
    }

    /// <summary>Without an effect asset screens switch at once; the scene is missing a reference.</summary>
    private bool EffectOrReport()
    {
        if (screenTransitionFX != null) return true;
        Log.Error($"{nameof(CanvasScreenTransitionController)} on '{Node.Path}': no {nameof(screenTransitionFX)} set, screens switch without effect");
        return false;
    }

    private void SetInput(bool on)
    {
        if (inputSystem is { IsAlive: true }) inputSystem.Enabled = on;
    }
}
