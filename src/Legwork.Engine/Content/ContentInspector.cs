namespace Legwork.Engine.Content;

/// <summary>
/// A scene file built for tools to look at, never woken: its objects, and where each designer field of
/// them was written (file, line, column), so a tool can change the file at the right place.
/// </summary>
public sealed class ContentInspector : IDisposable
{
    private readonly GameEngine engine;
    private readonly SceneBuilder builder;

    private ContentInspector(ContentLibrary library, string sceneName)
    {
        library.ReadProjectSettings(otherScenes: _ => true);
        engine = new GameEngine(library.Settings);
        engine.BeginBuild();
        builder = new SceneBuilder(library, engine);
        Roots = builder.BuildScene(ContentLibrary.ScenePath(sceneName));
        Errors = builder.Errors;
    }

    /// <summary>Builds <paramref name="sceneName"/> of <paramref name="library"/>; check <see cref="Errors"/> before trusting it.</summary>
    public static ContentInspector Open(ContentLibrary library, string sceneName) => new(library, sceneName);

    public IReadOnlyList<SceneObject> Roots { get; }
    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, inactive objects included.</summary>
    public List<T> FindAll<T>() where T : class => ContentCheck.FindIn<T>(Roots);

    /// <summary>The value last written for a field of a component of this scene, or null when the field keeps its default.</summary>
    public JsonValue? FieldSite(Component component, string field) => builder.Sites.FieldSite(component, field);

    public void Dispose()
    {
        engine.AbortBuild(engine.Scenes.Active);
        engine.Dispose();
    }
}
