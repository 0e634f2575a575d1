/*
 * Copies a scene object and everything below it in two passes that share one identity map. The
 * first pass builds the objects, poses and components, recording each source with its copy; the
 * second fills the component fields, looking references up in that map. The order matters because
 * a field may refer to an object that comes later in the tree, whose copy exists only once the
 * whole structure is built. An instance serves a single clone, since its map and component list
 * are never cleared.
 */
using System.Collections;

namespace Legwork.Engine;

/// <summary>
/// Clones a subtree: objects, poses, components with their designer fields. References that point
/// inside the subtree are re-pointed into the clone; references outside it and data assets are shared.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Keyed by identity, so a type with its own equality cannot make two sources share one copy.
    /// </summary>
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    public static SceneObject Clone(GameEngine engine, SceneObject template, Node? parent)
    {
        var cloner = new ObjectCloner();
        var root = cloner.CloneStructure(engine, template, parent);
        cloner.CopyFields();
        return root;
    }

    private readonly List<(Component source, Component copy)> components = [];

    private SceneObject CloneStructure(GameEngine engine, SceneObject source, Node? parent)
    {
        var copy = engine.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Node.LocalPosition = source.Node.LocalPosition;
        copy.Node.LocalRotation = source.Node.LocalRotation;
        copy.Node.LocalScale = source.Node.LocalScale;
        // Done before the components are added, so that AddComponent does not activate them on an
        // inactive copy.
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Node] = copy.Node;
        foreach (var c in source.Components)
        {
            // It gets no map entry either, so a field that refers to it keeps the source's
            // reference.
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Enabled = c.Enabled;
            copy.AddComponent(cc);
            map[c] = cc;
            components.Add((c, cc));
        }
        foreach (var child in source.Node.Children)
            CloneStructure(engine, child.SceneObject, copy.Node);
        return copy;
    }

    private void CopyFields()
    {
        foreach (var (source, copy) in components)
            foreach (var f in DesignerFields.Of(source.GetType()))
                f.SetValue(copy, CloneValue(f.GetValue(source)));
    }

    /// <summary>
    /// A miss means the target lies outside the cloned subtree, so it is shared.
    /// </summary>
    private object Remap(object target) => map.TryGetValue(target, out var m) ? m : target;

    /// <summary>
    /// Containers recurse item by item: an array holding one node inside the subtree and one
    /// outside becomes a new array with the cloned node and the same outside node.
    /// </summary>
    private object? CloneValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Node or Component: return Remap(value);
            case DataAsset: return value;
            case Curve curve: return curve.Clone();
            case BoundEventBase bound:
            {
                var copy = (BoundEventBase)Activator.CreateInstance(bound.GetType())!;
                copy.CopyFrom(bound, Remap);
                return copy;
            }
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CloneValue(item));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        // Only a class that carries the attribute itself and has a public parameterless
        // constructor is copied field by field; other classes fall through and are shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in DesignerFields.Of(type)) f.SetValue(copy, CloneValue(f.GetValue(value)));
            return copy;
        }
        return value;
    }
}
