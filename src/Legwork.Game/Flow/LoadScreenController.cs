using Legwork.Game.Screens;

namespace Legwork.Game.Flow;

/// <summary>
/// Runs loading work behind a full screen: opens its own screen on a cleared stack, starts the work once
/// the screen has faded in, keeps it up for the whole seconds of <see cref="delayAfterLoad"/>, closes
/// everything and calls back once the screen has faded out. The stack must call after-fade hooks.
/// </summary>
public sealed class LoadScreenController : Component, IAfterCanvasScreenFadeIn, IAfterCanvasScreenFadeOut
{
    [Required] public CanvasScreenTransitionController? canvasController;
    /// <summary>Seconds the screen stays up after the work; only the whole part counts (1.7 waits 1 s, 0.5 not at all).</summary>
    public float delayAfterLoad = 1f;

    // Kept after use: every later fade-in of this screen runs the work again, every fade-out calls back.
    private VoidCall? callback;
    private Func<Awaitable>? loadCall;

    public void Load(Func<Awaitable> loadCall, VoidCall callback)
    {
        this.loadCall = loadCall;
        this.callback = callback;
        if (canvasController == null)
        {
            Log.Error($"{nameof(LoadScreenController)} on '{Node.Path}': no {nameof(canvasController)} set, nothing is loaded");
            return;
        }
        var screen = GetComponent<CanvasScreen>();
        if (screen == null)
        {
            Log.Error($"{nameof(LoadScreenController)} on '{Node.Path}': its object has no {nameof(CanvasScreen)}, nothing is loaded");
            return;
        }
        canvasController.AsyncClearStackAndOpenScreen(screen);
    }

    public void OnAfterCanvasScreenFadeIn() => _ = LoadCall();

    public void OnAfterCanvasScreenFadeOut() => callback?.Invoke();

    /// <summary>A failing (or missing) work ends here: the screens stay up and the callback is not made.</summary>
    private async Awaitable LoadCall()
    {
        var work = loadCall ?? throw new InvalidOperationException($"{nameof(LoadScreenController)} on '{Node.Path}': the load screen faded in with no loading work");
        await (work() ?? throw new InvalidOperationException($"{nameof(LoadScreenController)} on '{Node.Path}': the loading work returned no awaitable"));
        if (delayAfterLoad > 0)
        {
            var wholeSeconds = Math.Truncate((double)delayAfterLoad);
            await Awaitable.Delay((int)Math.Min(int.MaxValue, wholeSeconds * 1000));
        }
        if (canvasController == null)
        {
            Log.Error($"{nameof(LoadScreenController)} on '{Node.Path}': no {nameof(canvasController)} set, the load screen stays up");
            return;
        }
        canvasController.AsyncCloseAll();
    }
}
