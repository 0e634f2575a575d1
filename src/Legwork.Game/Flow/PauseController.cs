using Legwork.Engine.Content;
using Legwork.Engine.Input;
using Legwork.Game.Screens;

namespace Legwork.Game.Flow;

/// <summary>
/// The pause menu. The pause key (Esc) opens the pause screen over whatever screen is shown, through the
/// screen stack, and stops the game's time; the key again, or Resume, closes it and time goes on exactly
/// where it stopped. Restart and Quit leave from the menu. A press while a screen transition runs is kept
/// until the transition ends. Time is given back if the menu's scene goes away while paused.
/// </summary>
public sealed class PauseController : Component, IContentChecked
{
    /// <summary>Frames a key press waits for a running screen transition before it is dropped.</summary>
    private const int MaxWaitFrames = 90;

    /// <summary>The key that opens and closes the menu.</summary>
    public Key pauseKey = Key.Escape;
    /// <summary>The screen stack the menu opens on (added to the screens shown).</summary>
    public CanvasScreenTransitionController? screens;
    /// <summary>The pause menu's screen.</summary>
    public CanvasScreen? pauseScreen;
    /// <summary>Screens the menu may open over (the start screen, the in-game overlay); empty for any but the load screen.</summary>
    public CanvasScreen[] pausableScreens = [];
    /// <summary>The level's load screen: the menu never opens over it, a scene load would stop half done.</summary>
    public CanvasScreen? loadScreen;
    /// <summary>Restart level restarts through it (reported as a restart).</summary>
    public GameController? gameController;
    /// <summary>The walker's input, switched off while paused and put back as it was; none leaves it to the screen stack's input component.</summary>
    public Component? input;
    /// <summary>Fired once the menu opens and time has stopped.</summary>
    public BoundEvent onPause = new();
    /// <summary>Fired when the menu closes and time runs again.</summary>
    public BoundEvent onResume = new();

    private bool paused;
    private float timeScaleBefore = 1f;
    private bool? inputWasEnabled;
    private bool toggleWanted, resumeWanted, restoreInputWanted;
    private int waitedFrames;

    public bool IsPaused => paused;

    protected override void OnUpdate()
    {
        if (paused) PauseTrace.For(Engine).PausedFrame();
        if (Engine.Input.WentDown(pauseKey))
        {
            toggleWanted = true;
            waitedFrames = 0;
        }
        if (!toggleWanted && !resumeWanted && !restoreInputWanted) return;
        if (screens is { IsAlive: true, IsLocked: true })
        {
            // A press to pause may go stale; one to resume never does, or time would stay stopped.
            if (toggleWanted && !paused && ++waitedFrames > MaxWaitFrames) toggleWanted = false;
            return;
        }
        if (restoreInputWanted) RestoreInput();
        if (resumeWanted) Resume();
        if (toggleWanted)
        {
            toggleWanted = false;
            if (paused) Resume(); else Pause();
        }
    }

    /// <summary>Opens the pause screen and stops time, when a pausable screen is up and no transition runs.</summary>
    public void Pause()
    {
        if (paused || !CanPause()) return;
        if (screens!.IsLocked)
        {
            toggleWanted = true;
            return;
        }
        paused = true;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        if (Input is { } gate)
        {
            inputWasEnabled = gate.Enabled;
            // The stack's additive open switches its own input component off; any other is switched off here.
            gate.Enabled = false;
        }
        else inputWasEnabled = null;
        screens.AdictiveOpenScreen(pauseScreen!);
        Log.Info("Paused");
        PauseTrace.For(Engine).Paused();
        onPause.Invoke();
    }

    /// <summary>Closes the pause screen and lets time run on from where it stopped.</summary>
    public void Resume()
    {
        if (!paused) return;
        if (screens is { IsAlive: true, IsLocked: true })
        {
            resumeWanted = true;
            return;
        }
        resumeWanted = false;
        paused = false;
        Time.TimeScale = timeScaleBefore;
        if (screens is { IsAlive: true } && pauseScreen is { IsAlive: true })
        {
            screens.CloseAdictiveScreen(pauseScreen);
            restoreInputWanted = true;
        }
        Log.Info("Resumed");
        PauseTrace.For(Engine).Resumed();
        onResume.Invoke();
    }

    /// <summary>Leaves the pause and restarts the level (reported as a restart, like Try again).</summary>
    public void RestartLevel()
    {
        if (!LeavePause()) return;
        if (gameController is not { IsAlive: true })
        {
            Log.Error($"PauseController on '{Node.Path}' has no gameController: cannot restart");
            return;
        }
        gameController.RestartGame();
    }

    /// <summary>Leaves the pause and ends the game.</summary>
    public void Quit()
    {
        LeavePause();
        Engine.RequestQuit();
    }

    private bool LeavePause()
    {
        if (!paused) return false;
        paused = false;
        toggleWanted = resumeWanted = false;
        Time.TimeScale = timeScaleBefore;
        return true;
    }

    private Component? Input => input is { IsAlive: true } own ? own : screens?.inputSystem is { IsAlive: true } stacked ? stacked : null;

    private bool CanPause()
    {
        if (screens is not { IsAlive: true } || pauseScreen is not { IsAlive: true })
        {
            Log.Error($"PauseController on '{Node.Path}' needs its screens and pauseScreen to pause");
            return false;
        }
        var top = screens.TopEntry;
        var shown = top is { Count: > 0 } ? top[0] : null;
        if (shown == null || shown == loadScreen) return false;
        return pausableScreens.Length == 0 || Array.IndexOf(pausableScreens, shown) >= 0;
    }

    /// <summary>The additive open switched the input off; the close leaves it so. Put it back as it was.</summary>
    private void RestoreInput()
    {
        restoreInputWanted = false;
        if (inputWasEnabled is bool on && Input is { } gate) gate.Enabled = on;
        inputWasEnabled = null;
    }

    protected override void OnDisable()
    {
        if (!paused) return;
        paused = false;
        Time.TimeScale = timeScaleBefore;
    }

    public void CheckContent(ContentCheck check)
    {
        if (screens == null) check.Error(nameof(screens), "needs the screen stack the pause screen opens on");
        if (pauseScreen == null) check.Error(nameof(pauseScreen), "needs the pause screen");
        if (pauseKey == Key.None) check.Error(nameof(pauseKey), "needs a key");
    }
}
