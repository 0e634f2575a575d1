namespace Legwork.Engine;

/// <summary>
/// A resumable routine run by the engine's scheduler. Its first segment runs inside the call that
/// starts it; it then resumes at the moment its last <see cref="Wait"/> names.
/// </summary>
public sealed class FrameRoutine
{
    internal IEnumerator<Wait>? body;
    internal Component? owner;
    internal WaitKind waitKind;
    internal double wakeAt;
    internal FrameRoutine? waitingOn;
    internal Awaitable? completion;
    internal bool pooled;
    /// <summary>Sits in one of the scheduler's wait lists (a stopped routine stays there until the list is passed).</summary>
    internal bool queued;

    internal FrameRoutine() { }

    /// <summary>
    /// A handle that has never run, for a component to keep and pass to <see cref="Component.StartRoutine(IEnumerator{Wait}, FrameRoutine?)"/>
    /// later, so that even the first start allocates nothing (made while its scene loads).
    /// </summary>
    public static FrameRoutine Unstarted() => new();

    public bool IsRunning { get; internal set; }

    /// <summary>The component that owns it, or none for a routine of the engine itself.</summary>
    public Component? Owner => owner;

    /// <summary>An awaitable that completes when this routine ends (stopped or finished).</summary>
    public Awaitable Completion => completion ??= IsRunning ? new Awaitable() : Awaitable.CompletedAwaitable;
}
