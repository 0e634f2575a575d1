using Legwork.Game.Flow;

namespace Legwork.Game.Screens;

/// <summary>
/// Loads the stored level behind the load screen: bind <see cref="LoadCurrentLevel"/> to the game
/// controller's onLoadLevel. Once the load screen covers the view the game controller loads the scene,
/// which replaces this one (the next scene opens with its own load screen up and fades it out).
/// </summary>
public sealed class LevelLoadScreen : Component
{
    [Required] public LoadScreenController? loadScreen;
    [Required] public GameController? gameController;

    private Func<Awaitable>? work;
    private VoidCall? loaded;

    protected override void OnCreate()
    {
        work = LoadWork;
        loaded = Loaded;
    }

    public void LoadCurrentLevel()
    {
        if (gameController is not { IsAlive: true })
        {
            Log.Error($"{nameof(LevelLoadScreen)} on '{Node.Path}': no {nameof(gameController)} set, nothing is loaded");
            return;
        }
        if (loadScreen is not { IsAlive: true })
        {
            // Without a load screen the level still loads, only without the cover.
            Log.Error($"{nameof(LevelLoadScreen)} on '{Node.Path}': no {nameof(loadScreen)} set, the level loads uncovered");
            gameController.LoadCurrentLevel();
            return;
        }
        loadScreen.Load(work!, loaded!);
    }

    private async Awaitable LoadWork()
    {
        gameController!.LoadCurrentLevel();
        // The scene is replaced at the end of this frame; when it does not load, the game manager may ask for
        // the next level, replaced a frame later.
        do await Awaitable.NextFrame();
        while (IsAlive && Engine.Scenes.IsLoadPending);
        // No level loaded (their errors are in the log): the load screen stays up. Or this scene is gone, and
        // nothing of it may run on (close its screens, call back). Either way the work never completes.
        if (IsAlive) Log.Error($"{nameof(LevelLoadScreen)} on '{Node.Path}': the level scene did not load, the load screen stays up");
        await new Awaitable();
    }

    // The work never completes, so the load screen never closes on its own: the next scene opens with its own.
    private void Loaded() { }
}
