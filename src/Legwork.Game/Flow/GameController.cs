namespace Legwork.Game.Flow;

/// <summary>
/// The per-scene hub of a level's flow. Each moment (start, win, fail, restart, move on, load) first
/// calls the persistent game manager, which reports and keeps the level index, then fires one of
/// five bound events, so the scene's screens, texts and cameras already see the new state.
/// Nothing in code calls these operations: scenes bind them to buttons and the player's outcome.
/// </summary>
public sealed partial class GameController : Component
{
    public BoundEvent onStartingLevel = new();
    public BoundEvent onLevelStart = new();
    public BoundEvent onLevelSuccess = new();
    public BoundEvent onLevelFail = new();
    public BoundEvent onLoadLevel = new();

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
        if (manager == null) return;
        manager.AdvanceLevel();
        Fire(onLevelSuccess, nameof(onLevelSuccess));
    }

    public void FailLevel()
    {
        var manager = Manager;
        if (manager == null) return;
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

    private void Fire(BoundEvent levelEvent, string name)
    {
        FlowEventTrace.For(Engine).Record(name);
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
