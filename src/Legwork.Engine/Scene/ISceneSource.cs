namespace Legwork.Engine;

/// <summary>Something that can build scenes by name (scene files, code builders).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Builds the scene's objects into the engine's active scene; throws <see cref="SceneLoadException"/> on bad data.</summary>
    void Build(string name, GameEngine engine);
}

/// <summary>A scene could not be built; the message names what and where.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
