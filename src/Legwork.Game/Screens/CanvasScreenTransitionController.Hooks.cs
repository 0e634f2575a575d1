namespace Legwork.Game.Screens;

// The fade hooks of a screen: found on it and below it, called in order, a failing one logged and passed over.
public sealed partial class CanvasScreenTransitionController
{
    // Lists of found hooks, reused: a hook may open another screen, so calls nest.
    private readonly Stack<List<Component>> hookLists = new();

    /// <summary>
    /// Calls <paramref name="call"/> on every component of the screen's object (searched even when it is
    /// inactive) and of its active descendants that implements <typeparamref name="T"/>, depth first in
    /// child order. A failing hook is logged and the others still run.
    /// </summary>
    private void CallHooks<T>(CanvasScreen screen, Action<T> call) where T : class
    {
        var found = hookLists.Count > 0 ? hookLists.Pop() : [];
        try
        {
            var obj = screen.SceneObject;
            CollectHooks<T>(obj, found);
            var children = obj.Node.Children;
            for (var i = 0; i < children.Count; i++) CollectActiveHooks<T>(children[i].SceneObject, found);
            foreach (var component in found)
            {
                try
                {
                    call((T)(object)component);
                }
                catch (Exception e)
                {
                    // A broken hook must not leave the stack locked for good.
                    Log.Error($"{typeof(T).Name} hook {component.GetType().Name} on '{component.SceneObject.Node.Path}' threw {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            found.Clear();
            hookLists.Push(found);
        }
    }

    private static void CollectHooks<T>(SceneObject obj, List<Component> found) where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && !components[i].IsDestroyed) found.Add(components[i]);
    }

    private static void CollectActiveHooks<T>(SceneObject obj, List<Component> found) where T : class
    {
        if (!obj.ActiveInHierarchy) return;
        CollectHooks<T>(obj, found);
        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++) CollectActiveHooks<T>(children[i].SceneObject, found);
    }
}
