namespace Legwork.Engine;

/// <summary>
/// A scene built for a tool and never woken (see <see cref="SceneManager.BuildForEditing"/>). The engine
/// stays in build mode while it exists; disposing it destroys its objects without a lifecycle call.
/// </summary>
public sealed class EditedScene : IDisposable
{
    private readonly GameEngine engine;
    private bool disposed;

    internal EditedScene(GameEngine engine, Scene scene)
    {
        this.engine = engine;
        Scene = scene;
    }

    public Scene Scene { get; }

    public IReadOnlyList<SceneObject> Roots => Scene.Roots;

    public SceneObject? Find(string path) => Scene.Find(path);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.AbortBuild(Scene);
    }
}
