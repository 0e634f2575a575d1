using Legwork.Engine.Content;

namespace Legwork.Game.Camera;

/// <summary>
/// Finds, at validate time, every binding in a scene that calls a given component, wherever it was
/// written: in a component's event fields, inside lists and structs, and inside other bindings' constant
/// arguments (a camera state's entry callbacks). Each comes with the path to it in the written file.
/// </summary>
internal static class BoundCallScan
{
    public readonly record struct Found(Component Owner, string Field, object[] Within, BoundCall Call);

    public static List<Found> CallsTo(ContentCheck check, object target)
    {
        var found = new List<Found>();
        foreach (var component in check.FindInScene<Component>())
            foreach (var field in DesignerFields.Of(component.GetType()))
                Visit(field.GetValue(component), component, field.Name, [], target, found, depth: 0);
        return found;
    }

    private static void Visit(object? value, Component owner, string field, List<object> path, object target, List<Found> found, int depth)
    {
        if (value == null || depth > 8) return;
        switch (value)
        {
            case BoundEventBase bound:
                for (var i = 0; i < bound.Calls.Count; i++)
                {
                    var call = bound.Calls[i];
                    path.Add(i);
                    if (ReferenceEquals(call.Target, target)) found.Add(new Found(owner, field, [.. path], call));
                    if (call.Constant != null)
                    {
                        path.Add("argument");
                        Visit(call.Constant, owner, field, path, target, found, depth + 1);
                        path.RemoveAt(path.Count - 1);
                    }
                    path.RemoveAt(path.Count - 1);
                }
                return;
            case string or Component or SceneObject or Node or DataAsset or Curve:
                return;
            case Array array:
                for (var i = 0; i < array.Length; i++)
                {
                    path.Add(i);
                    Visit(array.GetValue(i), owner, field, path, target, found, depth + 1);
                    path.RemoveAt(path.Count - 1);
                }
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        if (!type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false)) return;
        foreach (var f in DesignerFields.Of(type))
        {
            if (f.FieldType.IsPrimitive) continue;
            path.Add(f.Name);
            Visit(f.GetValue(value), owner, field, path, target, found, depth + 1);
            path.RemoveAt(path.Count - 1);
        }
    }
}
