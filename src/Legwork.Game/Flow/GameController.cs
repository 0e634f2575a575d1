namespace Legwork.Game.Flow;

/// <summary>
/// The per-scene hub of a level's flow. Each moment (start, win, fail, restart, move on, load) first
/// calls the persistent game manager, which reports and keeps the level index, then fires one of
/// five bound events, so the scene's screens, texts and cameras already see the new state.
/// Nothing in code calls these operations: scenes bind them to buttons and the player's outcome.
/// A level is won or lost once: a death after the deadly-ground verdict (the body falls on), or a
/// blow after a win, reports nothing more.
/// </summary>
public sealed partial class GameController : Component
{
    public BoundEvent onStartingLevel = new();
    public BoundEvent onLevelStart = new();
    public BoundEvent onLevelSuccess = new();
    public BoundEvent onLevelFail = new();
    public BoundEvent onLoadLevel = new();

    /// <summary>Raised in code with the event's field name just before each of the five level events fires.</summary>
    public event Action<string>? OnLevelEvent;

    private string? outcome;

    /// <summary>A level entered by a restart starts at once; otherwise the scene waits for <see cref="StartLevel"/>.</summary>
    protected override void OnStart()
    {
        var manager = Manager;
        if (manager == null) return;
        if (manager.RestartingGame) Fire(onLevelStart, nameof(onLevelStart));
        else Fire(onStartingLevel, nameof(onStartingLevel));
    }

    public void StartLevel()
    {
        var manager = Manager;
        if (manager == null) return;
        manager.StartLevel();
        Fire(onLevelStart, nameof(onLevelStart));
    }

    public void WinLevel()
    {
        var manager = Manager;
        if (manager == null || AlreadyDecided(nameof(WinLevel))) return;
        manager.AdvanceLevel();
        Fire(onLevelSuccess, nameof(onLevelSuccess));
    }

    public void FailLevel()
    {
        var manager = Manager;
        if (manager == null || AlreadyDecided(nameof(FailLevel))) return;
        manager.FailLevel();
        Fire(onLevelFail, nameof(onLevelFail));
    }

    public void RestartGame()
    {
        var manager = Manager;
        if (manager == null) return;
        manager.RestartLevel();
        Fire(onLoadLevel, nameof(onLoadLevel));
    }

    /// <summary>Moves on after a win; the index was already advanced by <see cref="WinLevel"/>.</summary>
    public void AdvanceLevel() => Fire(onLoadLevel, nameof(onLoadLevel));

    /// <summary>The only flow operation that loads a scene; whatever <see cref="onLoadLevel"/> starts must end here.</summary>
    public void LoadCurrentLevel() => Manager?.LoadCurrentLevel();

    /// <summary>True, and logged, when this level was already won or lost; else records <paramref name="call"/> as its outcome.</summary>
    private bool AlreadyDecided(string call)
    {
        if (outcome == null)
        {
            outcome = call;
            return false;
        }
        Log.Info($"GameController on '{Node.Path}': {call} after {outcome} is ignored; a level is won or lost once");
        return true;
    }

    private void Fire(BoundEvent levelEvent, string name)
    {
        OnLevelEvent?.Invoke(name);
        levelEvent.Invoke();
    }

    private GameManager? Manager
    {
        get
        {
            var manager = Engine.SingletonOf<GameManager>();
            if (manager != null && manager.IsAlive) return manager;
            Log.Error($"GameController on '{Node.Path}' found no GameManager; the level flow needs one in the first scene");
            return null;
        }
    }
}
