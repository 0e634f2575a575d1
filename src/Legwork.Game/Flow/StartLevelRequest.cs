namespace Legwork.Game.Flow;

/// <summary>
/// A level asked for on the command line: hard-loaded as soon as a game manager is running (the
/// first scene creates it), so the run starts there and the store keeps it as the level to play.
/// </summary>
public sealed class StartLevelRequest(int levelIndex)
{
    public int LevelIndex { get; } = levelIndex;
    public bool Applied { get; private set; }

    /// <summary>Call before each frame; cheap once applied.</summary>
    public void TryApply(GameEngine engine)
    {
        if (Applied) return;
        var manager = engine.SingletonOf<GameManager>();
        if (manager == null) return;
        Applied = true;
        try
        {
            manager.HardLoadLevel(LevelIndex);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            engine.Log.Error($"Could not start at level {LevelIndex}: {e.Message}");
        }
    }

    /// <summary>Logs an error when the run ended without a game manager to take the request.</summary>
    public void ReportIfUnapplied()
    {
        if (!Applied) Log.Error($"--level {LevelIndex} was not applied: no game manager ran (the scene has none)");
    }
}
