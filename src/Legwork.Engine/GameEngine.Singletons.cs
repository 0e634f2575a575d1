namespace Legwork.Engine;

public sealed partial class GameEngine
{
    private readonly Dictionary<Type, Component> singletons = [];

    /// <summary>
    /// The registered instance of a manager that must be unique in this engine, or null. Each engine
    /// keeps its own, so games side by side each have their managers.
    /// </summary>
    public T? SingletonOf<T>() where T : Component
        => singletons.TryGetValue(typeof(T), out var instance) && instance is T { IsAlive: true } live ? live : null;

    /// <summary>Registers <paramref name="instance"/> as the unique <typeparamref name="T"/>; null clears it.</summary>
    public void SetSingleton<T>(T? instance) where T : Component
    {
        if (instance == null) singletons.Remove(typeof(T));
        else singletons[typeof(T)] = instance;
    }
}
