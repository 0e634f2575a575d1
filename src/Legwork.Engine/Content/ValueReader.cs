using System.Collections;
using System.Reflection;
using static Legwork.Engine.Content.LiteralParsers;

namespace Legwork.Engine.Content;

/// <summary>
/// Turns JSON values into field values of any designer-visible type. Literals (numbers, enums, vectors,
/// colours, masks, curves) are parsed by <see cref="LiteralParsers"/>; this type walks arrays, lists,
/// structs and serializable classes, and resolves references to objects, components, assets and bound
/// calls (ValueReader.References.cs) in the file's own terms.
/// </summary>
internal sealed partial class ValueReader(ContentLibrary library, ProjectSettings settings, IReferenceScope? scope,
    List<ContentError> errors, HashSet<string> dependencies, ContentSites? sites = null)
{
    /// <summary>Sets one field from JSON; a value that does not fit is recorded against <paramref name="where"/> and leaves the field alone.</summary>
    public bool Assign(object target, FieldInfo field, JsonValue json, string where)
    {
        currentWhere = where;
        try
        {
            var value = Read(json, field.FieldType, field.GetValue(target), field.Name);
            field.SetValue(target, value);
            return true;
        }
        catch (ValueError e)
        {
            if (!e.Reported) errors.Add(e.At.Error($"{where}.{e.Path}: {e.Message}") with { Playable = e.Playable });
            return false;
        }
    }

    // Where the field being read sits, for errors recorded deep inside it (one per bound call).
    private string currentWhere = "";

    // Inside a trial read (choosing between overloads) nothing is recorded.
    private int trials;

    /// <summary>Reads a value for a property that is not a field (an object's position, say).</summary>
    public bool TryReadReported<T>(JsonValue json, string where, string name, T existing, out T value)
    {
        try
        {
            value = (T)Read(json, typeof(T), existing, name)!;
            return true;
        }
        catch (ValueError e)
        {
            if (!e.Reported) errors.Add(e.At.Error($"{where}, {e.Path}: {e.Message}"));
            value = existing;
            return false;
        }
    }

    /// <summary>Whether the value fits the type, without reporting anything (choosing between overloads).</summary>
    public bool TryRead(JsonValue json, Type type, out object? value)
    {
        trials++;
        try { value = Read(json, type, null, ""); return true; }
        catch (ValueError) { value = null; return false; }
        finally { trials--; }
    }

    /// <summary>Whether content can set a field of this type at all (the same cases <see cref="Read"/> handles).</summary>
    public static bool CanRead(Type t) => ValueKinds.CanRead(t);

    public object? Read(JsonValue j, Type t, object? existing, string path)
    {
        var kind = ValueKinds.Of(t);
        switch (kind)
        {
            case ValueKind.Nullable: return j.IsNull ? null : Read(j, ValueKinds.Inner(t, kind)!, existing, path);
            case ValueKind.String:
                if (j.IsNull) return null;
                return j.Kind == JsonKind.String ? j.String : throw Mismatch(j, path, "a string");
            case ValueKind.Bool: return j.Kind == JsonKind.Bool ? j.Bool : throw Mismatch(j, path, "true or false");
            case ValueKind.Float: return ReadFloat(j, path);
            case ValueKind.Double: return ReadReal(j, path, double.MaxValue);
            case ValueKind.Integer: return ReadInteger(j, t, path);
            case ValueKind.Enum: return ReadEnum(j, t, path);
            case ValueKind.Vec2: { var v = ReadFloats(j, path, ["x", "y"], existing is Vec2 e2 ? [e2.X, e2.Y] : null); return new Vec2(v[0], v[1]); }
            case ValueKind.Vec3: { var v = ReadFloats(j, path, ["x", "y", "z"], existing is Vec3 e3 ? [e3.X, e3.Y, e3.Z] : null); return new Vec3(v[0], v[1], v[2]); }
            case ValueKind.Vector4: { var v = ReadFloats(j, path, ["x", "y", "z", "w"], existing is System.Numerics.Vector4 e4 ? [e4.X, e4.Y, e4.Z, e4.W] : null); return new System.Numerics.Vector4(v[0], v[1], v[2], v[3]); }
            case ValueKind.Quat: return ReadRotation(j, path);
            case ValueKind.Rgba: return ReadColour(j, path, existing is Rgba c ? c : Rgba.White);
            case ValueKind.LayerBits: return ReadMask(j, path, settings);
            case ValueKind.Curve: return ReadCurve(j, path);
            // 16 numbers row by row, or the matrix's fields by name.
            case ValueKind.Matrix: return j.Kind == JsonKind.Object ? ReadComposite(j, t, existing ?? default(System.Numerics.Matrix4x4), path) : ReadMatrix(j, path);
            case ValueKind.BoundEvent: return ReadBoundEvent(j, t, path);
            case ValueKind.ObjectReference or ValueKind.NodeReference or ValueKind.ComponentReference: return ReadReference(j, t, path);
            case ValueKind.Asset: return ReadAsset(j, t, path);
            case ValueKind.Array: return ReadArray(j, ValueKinds.Inner(t, kind)!, path);
            case ValueKind.List: return ReadList(j, t, path);
            case ValueKind.Struct: return ReadComposite(j, t, existing ?? Activator.CreateInstance(t)!, path);
            case ValueKind.Class:
                if (j.IsNull) return null;
                return ReadComposite(j, t, existing ?? Activator.CreateInstance(t, nonPublic: true)!, path);
            default:
                if (typeof(BoundEventBase).IsAssignableFrom(t)) throw new ValueError(j, path, $"{TypeNames.Of(t)} cannot be made from content");
                throw new ValueError(j, path, $"fields of type {TypeNames.Of(t)} cannot be set in content");
        }
    }

    // ---- collections and composites ----

    private Array ReadArray(JsonValue j, Type element, string path)
    {
        if (j.IsNull) return Array.CreateInstance(element, 0);
        if (j.Kind != JsonKind.Array) throw Mismatch(j, path, $"a list of {TypeNames.Of(element)}");
        var array = Array.CreateInstance(element, j.Items.Count);
        for (var i = 0; i < j.Items.Count; i++) array.SetValue(Read(j.Items[i], element, null, $"{path}[{i}]"), i);
        return array;
    }

    private IList ReadList(JsonValue j, Type listType, string path)
    {
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        if (j.IsNull) return list;
        if (j.Kind != JsonKind.Array) throw Mismatch(j, path, $"a list of {TypeNames.Of(element)}");
        for (var i = 0; i < j.Items.Count; i++) list.Add(Read(j.Items[i], element, null, $"{path}[{i}]"));
        return list;
    }

    /// <summary>A struct or serializable class: its designer fields by name; fields left out keep their values.</summary>
    private object ReadComposite(JsonValue j, Type t, object instance, string path)
    {
        if (j.Kind != JsonKind.Object) throw Mismatch(j, path, $"an object with the fields of {TypeNames.Of(t)}");
        var table = FieldTable.Of(t);
        // A class entry keeps its place, so checks can point inside a list of them (a struct is only a copy).
        var noted = t.IsValueType ? null : sites ?? library.Assets.Sites;
        noted?.NoteEntry(instance, j);
        foreach (var p in j.Properties)
        {
            var f = table.Find(p.Name, t, out var error) ?? throw new ValueError(p.Value, path, error!);
            noted?.NoteField(instance, p.Name, p.Value);
            try { f.SetValue(instance, Read(p.Value, f.FieldType, f.GetValue(instance), $"{path}.{p.Name}")); }
            catch (ValueError e) when (e is { Playable: true, Reported: false } && trials == 0)
            {
                // Only this field of the entry stays as it was; its neighbours, and the list it is in, still read.
                errors.Add(e.At.Error($"{currentWhere}.{e.Path}: {e.Message}") with { Playable = true });
            }
        }
        return instance;
    }
}
