namespace Legwork.Engine;

/// <summary>Runs the edit-mode work of built objects that were never woken (tools, validation).</summary>
public static class EditMode
{
    /// <summary>
    /// Binds skinned meshes to their bones as built, then calls <see cref="IEditModeUpdate.EditModeUpdate"/>
    /// on every enabled component of every active object below <paramref name="roots"/>, in hierarchy order.
    /// A throwing component is handed to <paramref name="failed"/> (rethrown when none is given).
    /// </summary>
    public static void Run(IEnumerable<SceneObject> roots, Action<Component, Exception>? failed = null)
    {
        var list = new List<IEditModeUpdate>();
        foreach (var root in roots)
        {
            GameEngine.BindSkins(root);
            if (root.ActiveSelf) Collect(root, list);
        }
        foreach (var target in list)
        {
            try { target.EditModeUpdate(); }
            catch (Exception e) when (failed != null) { failed((Component)target, e); }
        }
    }

    private static void Collect(SceneObject obj, List<IEditModeUpdate> into)
    {
        foreach (var c in obj.Components)
            if (c is IEditModeUpdate u && c.Enabled && !c.IsDestroyed) into.Add(u);
        foreach (var child in obj.Node.Children)
            if (child.SceneObject.ActiveSelf) Collect(child.SceneObject, into);
    }
}
