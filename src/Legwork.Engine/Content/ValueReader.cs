using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>
/// Turns JSON values into field values of any designer-visible type: numbers, bools, strings, enums by
/// name, vectors, colours, layer masks, curves, arrays and lists, structs and serializable classes,
/// references to objects, components and assets, and bound calls.
/// </summary>
internal sealed class ValueReader(ContentLibrary library, ProjectSettings settings, IReferenceScope? scope,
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
            if (!e.Reported) errors.Add(e.At.Error($"{where}.{e.Path}: {e.Message}"));
            return false;
        }
    }

    // Where the field being read sits, for errors recorded deep inside it (one per bound call).
    private string currentWhere = "";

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
        try { value = Read(json, type, null, ""); return true; }
        catch (ValueError) { value = null; return false; }
    }

    /// <summary>Whether content can set a field of this type at all (the same cases <see cref="Read"/> handles).</summary>
    public static bool CanRead(Type t) => CanRead(t, []);

    private static bool CanRead(Type t, HashSet<Type> visiting)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t == typeof(bool) || t == typeof(float) || t == typeof(double) || IsInteger(t) || t.IsEnum) return true;
        if (t == typeof(Vec2) || t == typeof(Vec3) || t == typeof(Vector4) || t == typeof(Quat) || t == typeof(Rgba) || t == typeof(LayerBits) || t == typeof(Curve)) return true;
        if (typeof(BoundEventBase).IsAssignableFrom(t)) return !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;
        if (t == typeof(SceneObject) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || t.IsInterface || typeof(DataAsset).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && CanRead(t.GetElementType()!, visiting);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return CanRead(t.GetGenericArguments()[0], visiting);
        if (t == typeof(Matrix4x4)) return true;
        var composite = (t.IsValueType && !t.IsPrimitive) || IsPlainClass(t);
        if (!composite) return false;
        if (!visiting.Add(t)) return true;
        return DesignerFields.Of(t).All(f => CanRead(f.FieldType, visiting));
    }

    public object? Read(JsonValue j, Type t, object? existing, string path)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return j.IsNull ? null : Read(j, nullable, existing, path);

        if (t == typeof(string))
        {
            if (j.IsNull) return null;
            return j.Kind == JsonKind.String ? j.String : throw Mismatch(j, path, "a string");
        }
        if (t == typeof(bool)) return j.Kind == JsonKind.Bool ? j.Bool : throw Mismatch(j, path, "true or false");
        if (t == typeof(float)) return ReadFloat(j, path);
        if (t == typeof(double)) return (double)ReadReal(j, path, double.MaxValue);
        if (IsInteger(t)) return ReadInteger(j, t, path);
        if (t.IsEnum) return ReadEnum(j, t, path);
        if (t == typeof(Vec2)) { var v = ReadFloats(j, path, ["x", "y"], existing is Vec2 e2 ? [e2.X, e2.Y] : null); return new Vec2(v[0], v[1]); }
        if (t == typeof(Vec3)) { var v = ReadFloats(j, path, ["x", "y", "z"], existing is Vec3 e3 ? [e3.X, e3.Y, e3.Z] : null); return new Vec3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = ReadFloats(j, path, ["x", "y", "z", "w"], existing is Vector4 e4 ? [e4.X, e4.Y, e4.Z, e4.W] : null); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quat)) return ReadRotation(j, path);
        if (t == typeof(Rgba)) return ReadColour(j, path, existing is Rgba c ? c : Rgba.White);
        if (t == typeof(LayerBits)) return ReadMask(j, path);
        if (t == typeof(Curve)) return ReadCurve(j, path);
        if (typeof(BoundEventBase).IsAssignableFrom(t)) return ReadBoundEvent(j, t, path);
        if (t == typeof(SceneObject) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || t.IsInterface) return ReadReference(j, t, path);
        if (typeof(DataAsset).IsAssignableFrom(t)) return ReadAsset(j, t, path);
        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(j, t.GetElementType()!, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(j, t, path);
        if (t.IsValueType && !t.IsPrimitive) return ReadComposite(j, t, existing ?? Activator.CreateInstance(t)!, path);
        if (t == typeof(Matrix4x4)) return ReadMatrix(j, path);
        if (IsPlainClass(t))
        {
            if (j.IsNull) return null;
            return ReadComposite(j, t, existing ?? Activator.CreateInstance(t, nonPublic: true)!, path);
        }
        throw new ValueError(j, path, $"fields of type {TypeNames.Of(t)} cannot be set in content");
    }

    /// <summary>A class read field by field: serializable ones (copied when objects are cloned) or any with a public parameterless constructor.</summary>
    private static bool IsPlainClass(Type t)
        => t.IsClass && !t.IsAbstract && t != typeof(string)
           && (t.GetConstructor(Type.EmptyTypes) != null
               || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) != null));

    /// <summary>16 numbers, row by row (M11 … M44).</summary>
    private static Matrix4x4 ReadMatrix(JsonValue j, string path)
    {
        if (j.Kind != JsonKind.Array || j.Items.Count != 16) throw Mismatch(j, path, "16 numbers, row by row");
        var m = new float[16];
        for (var i = 0; i < 16; i++) m[i] = ReadFloat(j.Items[i], $"{path}[{i}]");
        return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
    }

    private static ValueError Mismatch(JsonValue j, string path, string expected)
        => new(j, path, $"expected {expected}, found {j.Describe()}");

    // ---- numbers ----

    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
                                             || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static float ReadFloat(JsonValue j, string path) => (float)ReadReal(j, path, float.MaxValue);

    private static double ReadReal(JsonValue j, string path, double max)
    {
        if (j.Kind == JsonKind.String)
        {
            // JSON has no infinity; curves use it for stepped tangents and speeds for "unlimited".
            if (j.String == "Infinity") return double.PositiveInfinity;
            if (j.String == "-Infinity") return double.NegativeInfinity;
        }
        if (j.Kind != JsonKind.Number) throw Mismatch(j, path, "a number");
        if (Math.Abs(j.Number) > max) throw new ValueError(j, path, $"{j.Number.ToString(CultureInfo.InvariantCulture)} is out of range");
        return j.Number;
    }

    private static object ReadInteger(JsonValue j, Type t, string path)
    {
        if (j.Kind != JsonKind.Number) throw Mismatch(j, path, $"a whole number ({TypeNames.Of(t)})");
        long value;
        if (j.Integer is { } l) value = l;
        else if (j.Number == Math.Floor(j.Number) && Math.Abs(j.Number) < 9e15) value = (long)j.Number;
        else throw new ValueError(j, path, $"expected a whole number ({TypeNames.Of(t)}), found {j.Describe()}");
        try { return Convert.ChangeType(value, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new ValueError(j, path, $"{value} is out of range for {TypeNames.Of(t)}"); }
    }

    private static object ReadEnum(JsonValue j, Type t, string path)
    {
        var names = Enum.GetNames(t);
        if (j.Kind == JsonKind.Array && t.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            for (var i = 0; i < j.Items.Count; i++) bits |= Convert.ToUInt64(ReadEnum(j.Items[i], t, $"{path}[{i}]"), CultureInfo.InvariantCulture);
            return Enum.ToObject(t, bits);
        }
        if (j.Kind != JsonKind.String) throw Mismatch(j, path, $"the name of a {TypeNames.Of(t)} value");
        if (Array.IndexOf(names, j.String) >= 0) return Enum.Parse(t, j.String);
        var listing = names.Length <= 12 ? $"; one of {string.Join(", ", names)}" : NameSuggestion.Hint(j.String, names);
        throw new ValueError(j, path, $"'{j.String}' is not a {TypeNames.Of(t)} value{listing}");
    }

    /// <summary>N numbers as an array [x, y, ...] or an object {"x": ..} (missing members keep <paramref name="existing"/>).</summary>
    private static float[] ReadFloats(JsonValue j, string path, string[] members, float[]? existing)
    {
        var result = existing ?? new float[members.Length];
        if (j.Kind == JsonKind.Array)
        {
            if (j.Items.Count != members.Length) throw new ValueError(j, path, $"expected {members.Length} numbers [{string.Join(", ", members)}], found {j.Items.Count}");
            for (var i = 0; i < members.Length; i++) result[i] = ReadFloat(j.Items[i], $"{path}.{members[i]}");
            return result;
        }
        if (j.Kind == JsonKind.Object)
        {
            foreach (var p in j.Properties)
            {
                var index = Array.IndexOf(members, p.Name);
                if (index < 0) throw new ValueError(p.Value, path, $"'{p.Name}' is not one of {string.Join(", ", members)}");
                result[index] = ReadFloat(p.Value, $"{path}.{p.Name}");
            }
            return result;
        }
        throw Mismatch(j, path, $"[{string.Join(", ", members)}]");
    }

    /// <summary>Three numbers are Euler degrees, four a quaternion (x, y, z, w).</summary>
    public static Quat ReadRotation(JsonValue j, string path)
    {
        if (j.Kind == JsonKind.Array && j.Items.Count == 3)
        {
            var e = ReadFloats(j, path, ["x", "y", "z"], null);
            return QuatMath.FromEulerDegrees(new Vec3(e[0], e[1], e[2]));
        }
        if (j.Kind is JsonKind.Array or JsonKind.Object)
        {
            if (j.Kind == JsonKind.Array && j.Items.Count != 4)
                throw new ValueError(j, path, $"a rotation is 3 numbers (Euler degrees) or 4 (a quaternion x, y, z, w), found {j.Items.Count}");
            var q = ReadFloats(j, path, ["x", "y", "z", "w"], j.Kind == JsonKind.Object ? [0, 0, 0, 1] : null);
            var quat = new Quat(q[0], q[1], q[2], q[3]);
            if (quat.LengthSquared() < 1e-12f) throw new ValueError(j, path, "a quaternion of length zero is not a rotation");
            return Quat.Normalize(quat);
        }
        throw Mismatch(j, path, "a rotation: [x, y, z] Euler degrees or [x, y, z, w] quaternion");
    }

    private static Rgba ReadColour(JsonValue j, string path, Rgba existing)
    {
        if (j.Kind == JsonKind.String)
            return Rgba.TryParseHex(j.String, out var c) ? c : throw new ValueError(j, path, $"'{j.String}' is not a colour; write \"#rrggbb\" or \"#rrggbbaa\"");
        if (j.Kind == JsonKind.Array && j.Items.Count == 3)
        {
            var v = ReadFloats(j, path, ["r", "g", "b"], null);
            return new Rgba(v[0], v[1], v[2]);
        }
        if (j.Kind is JsonKind.Array or JsonKind.Object)
        {
            var v = ReadFloats(j, path, ["r", "g", "b", "a"], [existing.r, existing.g, existing.b, existing.a]);
            return new Rgba(v[0], v[1], v[2], v[3]);
        }
        throw Mismatch(j, path, "a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..1");
    }

    /// <summary>A mask: a mask named in the project settings, a layer name, a list of them, or a raw number.</summary>
    private LayerBits ReadMask(JsonValue j, string path)
    {
        switch (j.Kind)
        {
            case JsonKind.Number:
                if (j.Integer is not { } n || n < 0 || n > uint.MaxValue) throw new ValueError(j, path, "a raw layer mask is a whole number 0..4294967295");
                return new LayerBits((uint)n);
            case JsonKind.String:
                if (settings.Masks.TryGetValue(j.String, out var named)) return named;
                var layer = settings.NameToLayer(j.String);
                if (layer >= 0 && j.String != "") return LayerBits.Of(layer);
                var known = settings.Masks.Keys.Concat(settings.LayerNames.Where(s => s != ""));
                throw new ValueError(j, path, $"'{j.String}' is neither a mask nor a layer in the project settings{NameSuggestion.Hint(j.String, known)}");
            case JsonKind.Array:
                var bits = LayerBits.None;
                for (var i = 0; i < j.Items.Count; i++) bits |= ReadMask(j.Items[i], $"{path}[{i}]");
                return bits;
            default:
                throw Mismatch(j, path, "a layer mask: a mask or layer name, a list of layer names, or a number");
        }
    }

    // ---- curves ----

    /// <summary>A curve: a list of keys (or {"keys": [...]}); a key is {time, value, inTangent, outTangent} or [t, v] / [t, v, in, out].</summary>
    private static Curve ReadCurve(JsonValue j, string path)
    {
        var list = j;
        if (j.Kind == JsonKind.Object)
        {
            foreach (var p in j.Properties)
                if (p.Name != "keys") throw new ValueError(p.Value, path, $"a curve has only \"keys\", not \"{p.Name}\"");
            list = j.Get("keys") ?? throw new ValueError(j, path, "a curve needs \"keys\"");
        }
        if (list.Kind != JsonKind.Array) throw Mismatch(list, path, "a list of curve keys");
        var keys = new CurveKey[list.Items.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = ReadKey(list.Items[i], $"{path}.keys[{i}]");
        return new Curve(keys);
    }

    private static CurveKey ReadKey(JsonValue j, string path)
    {
        if (j.Kind == JsonKind.Array)
        {
            if (j.Items.Count is not (2 or 4)) throw new ValueError(j, path, $"a key is [time, value] or [time, value, inTangent, outTangent], found {j.Items.Count} numbers");
            var t = ReadFloat(j.Items[0], path + ".time");
            var v = ReadFloat(j.Items[1], path + ".value");
            return j.Items.Count == 2 ? new CurveKey(t, v) : new CurveKey(t, v, ReadFloat(j.Items[2], path + ".inTangent"), ReadFloat(j.Items[3], path + ".outTangent"));
        }
        if (j.Kind != JsonKind.Object) throw Mismatch(j, path, "a curve key");
        var key = new CurveKey();
        var seen = 0;
        foreach (var p in j.Properties)
        {
            switch (p.Name)
            {
                case "time": key.time = ReadFloat(p.Value, path + ".time"); seen |= 1; break;
                case "value": key.value = ReadFloat(p.Value, path + ".value"); seen |= 2; break;
                case "inTangent": key.inTangent = ReadFloat(p.Value, path + ".inTangent"); break;
                case "outTangent": key.outTangent = ReadFloat(p.Value, path + ".outTangent"); break;
                default: throw new ValueError(p.Value, path, $"a curve key has time, value, inTangent and outTangent, not \"{p.Name}\"");
            }
        }
        if (seen != 3) throw new ValueError(j, path, "a curve key needs both \"time\" and \"value\"");
        return key;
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
        foreach (var p in j.Properties)
        {
            var f = table.Find(p.Name, t, out var error) ?? throw new ValueError(p.Value, path, error!);
            f.SetValue(instance, Read(p.Value, f.FieldType, f.GetValue(instance), $"{path}.{p.Name}"));
        }
        return instance;
    }

    // ---- references ----

    /// <summary>"Path/To/Object", or {"object": path, "component": type} to pick a component of a given type.</summary>
    private object? ReadReference(JsonValue j, Type t, string path)
    {
        if (j.IsNull) return null;
        if (scope == null) throw new ValueError(j, path, "a data asset cannot refer to scene objects");
        string objectPath;
        JsonValue pathAt = j;
        Type wanted = t;
        if (j.Kind == JsonKind.String) objectPath = j.String;
        else if (j.Kind == JsonKind.Object)
        {
            foreach (var p in j.Properties)
                if (p.Name is not ("object" or "component")) throw new ValueError(p.Value, path, $"a reference has \"object\" and \"component\", not \"{p.Name}\"");
            pathAt = j.Get("object") ?? throw new ValueError(j, path, "a reference needs \"object\": the object's path");
            if (pathAt.Kind != JsonKind.String) throw Mismatch(pathAt, path, "an object path");
            objectPath = pathAt.String;
            if (j.Get("component") is { } named)
            {
                if (named.Kind != JsonKind.String) throw Mismatch(named, path, "a component type name");
                wanted = library.Registry.FindComponent(named.String, out var error) ?? throw new ValueError(named, path, error!);
                if (!t.IsAssignableFrom(wanted)) throw new ValueError(named, path, $"{wanted.Name} is not a {TypeNames.Of(t)}");
            }
        }
        else throw Mismatch(j, path, $"a reference to {(t == typeof(SceneObject) || t == typeof(Node) ? "an object" : "a " + TypeNames.Of(t))} (its path)");

        var obj = scope.Find(objectPath, out var findError) ?? throw new ValueError(pathAt, path, findError!);
        if (t == typeof(SceneObject)) return obj;
        if (t == typeof(Node)) return obj.Node;
        return obj.GetComponent(wanted) ?? throw new ValueError(pathAt, path, $"'{objectPath}' has no {TypeNames.Of(wanted)} component{ComponentListing(obj)}");
    }

    private static string ComponentListing(SceneObject obj)
        => obj.Components.Count == 0 ? " (it has no components)" : $" (it has {string.Join(", ", obj.Components.Select(c => c.GetType().Name))})";

    private DataAsset? ReadAsset(JsonValue j, Type t, string path)
    {
        if (j.IsNull) return null;
        if (j.Kind == JsonKind.Object) return ReadAssetInPlace(j, t, path);
        if (j.Kind != JsonKind.String) throw Mismatch(j, path, $"the path of a {TypeNames.Of(t)} asset under content/, or one written in place {{\"fields\": ...}}");
        var asset = library.Assets.Load(j, t, errors, dependencies, out var error);
        return asset ?? throw new ValueError(j, path, error!);
    }

    /// <summary>
    /// An asset written where it is used, as an asset file would hold it ({"type"?, "fields"}): its own
    /// copy, shared with nobody, and like any asset unable to refer to scene objects.
    /// </summary>
    private DataAsset ReadAssetInPlace(JsonValue j, Type t, string path)
    {
        foreach (var p in j.Properties)
            if (p.Name is not ("type" or "fields"))
                throw new ValueError(p.Value, path, $"an asset written in place has \"type\" and \"fields\", not \"{p.Name}\"{NameSuggestion.Hint(p.Name, ["type", "fields"])}");
        var type = t;
        if (j.Get("type") is { } typeAt)
        {
            if (typeAt.Kind != JsonKind.String) throw Mismatch(typeAt, path, "the name of a data asset class");
            type = library.Registry.FindAsset(typeAt.String, out var typeError) ?? throw new ValueError(typeAt, path, typeError!);
            if (!t.IsAssignableFrom(type)) throw new ValueError(typeAt, path, $"{type.Name} is not a {TypeNames.Of(t)}");
        }
        if (type.IsAbstract) throw new ValueError(j, path, $"{TypeNames.Of(t)} has kinds: name one with \"type\"");
        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw new ValueError(j, path, $"{type.Name} cannot be created: {(e.InnerException ?? e).Message}");
        }
        var noted = sites ?? library.Assets.Sites;
        noted.NoteEntry(asset, j);
        if (j.Get("fields") is not { } fields) return asset;
        if (fields.Kind != JsonKind.Object) throw Mismatch(fields, path, "an object of field values");
        var reader = scope == null ? this : new ValueReader(library, settings, null, errors, dependencies, sites);
        var table = FieldTable.Of(type);
        foreach (var p in fields.Properties)
        {
            var f = table.Find(p.Name, type, out var fieldError) ?? throw new ValueError(p.Value, path, fieldError!);
            noted.NoteField(asset, p.Name, p.Value);
            f.SetValue(asset, reader.Read(p.Value, f.FieldType, f.GetValue(asset), $"{path}.{p.Name}"));
        }
        return asset;
    }

    // ---- bound calls ----

    private static readonly string[] CallKeys = ["target", "component", "method", "mode", "argument"];

    /// <summary>A list of calls: {"target": path, "component": type?, "method": name, "mode"?, "argument"?}.</summary>
    private BoundEventBase ReadBoundEvent(JsonValue j, Type t, string path)
    {
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) throw new ValueError(j, path, $"{TypeNames.Of(t)} cannot be made from content");
        var bound = (BoundEventBase)Activator.CreateInstance(t)!;
        if (j.IsNull) return bound;
        if (j.Kind != JsonKind.Array) throw Mismatch(j, path, "a list of bound calls");
        // Every broken call is reported, not just the first.
        ValueError? failed = null;
        for (var i = 0; i < j.Items.Count; i++)
        {
            try { bound.Add(ReadCall(j.Items[i], bound.ArgumentTypes, $"{path}[{i}]")); }
            catch (ValueError e) when (!e.Reported)
            {
                errors.Add(e.At.Error($"{currentWhere}.{e.Path}: {e.Message}"));
                failed = e;
            }
        }
        if (failed != null) throw new ValueError(failed.At, path, failed.Message) { Reported = true };
        return bound;
    }

    private BoundCall ReadCall(JsonValue j, Type[] eventArgs, string path)
    {
        if (j.Kind != JsonKind.Object) throw Mismatch(j, path, "a bound call {\"target\", \"method\", ...}");
        foreach (var p in j.Properties)
            if (Array.IndexOf(CallKeys, p.Name) < 0)
                throw new ValueError(p.Value, path, $"a bound call has {string.Join(", ", CallKeys)}, not \"{p.Name}\"{NameSuggestion.Hint(p.Name, CallKeys)}");
        if (scope == null) throw new ValueError(j, path, "a data asset cannot bind calls to scene objects");

        var targetAt = j.Get("target") ?? throw new ValueError(j, path, "a bound call needs \"target\": the path of an object");
        if (targetAt.Kind != JsonKind.String) throw Mismatch(targetAt, path, "an object path");
        var obj = scope.Find(targetAt.String, out var findError) ?? throw new ValueError(targetAt, path, findError!);

        object target = obj;
        if (j.Get("component") is { } componentAt)
        {
            if (componentAt.Kind != JsonKind.String) throw Mismatch(componentAt, path, "a component type name");
            var type = library.Registry.FindComponent(componentAt.String, out var typeError) ?? throw new ValueError(componentAt, path, typeError!);
            target = obj.GetComponent(type) ?? throw new ValueError(componentAt, path, $"'{targetAt.String}' has no {type.Name} component{ComponentListing(obj)}");
        }

        var methodAt = j.Get("method") ?? throw new ValueError(j, path, "a bound call needs \"method\": a public operation of the target");
        if (methodAt.Kind != JsonKind.String) throw Mismatch(methodAt, path, "an operation name");
        var method = methodAt.String;
        var targetType = target.GetType();
        var operations = Operations.Of(targetType);
        if (!operations.TryGetValue(method, out var named))
            throw new ValueError(methodAt, path, $"{targetType.Name} has no public operation '{method}' returning nothing{NameSuggestion.Hint(method, operations.Keys)}");

        var argumentAt = j.Get("argument");
        var mode = argumentAt != null ? BoundArgument.Constant : BoundArgument.None;
        if (j.Get("mode") is { } modeAt)
        {
            mode = modeAt.Kind == JsonKind.String ? modeAt.String switch
            {
                "none" => BoundArgument.None,
                "constant" => BoundArgument.Constant,
                "dynamic" => BoundArgument.Dynamic,
                _ => throw new ValueError(modeAt, path, $"mode '{modeAt.String}' is not one of none, constant, dynamic"),
            } : throw Mismatch(modeAt, path, "\"none\", \"constant\" or \"dynamic\"");
            if (mode == BoundArgument.Constant && argumentAt == null) throw new ValueError(modeAt, path, "a constant call needs an \"argument\"");
            if (mode != BoundArgument.Constant && argumentAt != null) throw new ValueError(argumentAt, path, $"\"argument\" goes only with mode \"constant\", not \"{modeAt.String}\"");
        }

        var shapes = string.Join("; ", named.Select(m => "(" + string.Join(", ", m.GetParameters().Select(p => TypeNames.Of(p.ParameterType))) + ")"));
        if (mode == BoundArgument.Constant)
        {
            foreach (var candidate in named)
            {
                var parameters = candidate.GetParameters();
                if (parameters.Length != 1) continue;
                if (!TryRead(argumentAt!, parameters[0].ParameterType, out var constant)) continue;
                var call = BoundCall.TryResolve(target, method, BoundArgument.Constant, constant, eventArgs, out _);
                if (call != null) return call;
            }
            throw new ValueError(argumentAt!, path, $"{targetType.Name}.{method} takes no single argument that {argumentAt!.Describe()} fits (it takes {shapes})");
        }

        var resolved = BoundCall.TryResolve(target, method, mode, null, eventArgs, out _);
        if (resolved != null) return resolved;
        var eventShape = "(" + string.Join(", ", eventArgs.Select(TypeNames.Of)) + ")";
        throw new ValueError(methodAt, path, mode == BoundArgument.None
            ? $"{targetType.Name}.{method} takes arguments {shapes}; give an \"argument\" or use mode \"dynamic\""
            : $"{targetType.Name}.{method} does not take the event's arguments {eventShape} (it takes {shapes})");
    }

    /// <summary>The public operations returning nothing of a type, by name, found once per type.</summary>
    private static class Operations
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> Cache = new();

        public static Dictionary<string, MethodInfo[]> Of(Type type) => Cache.GetOrAdd(type, static t =>
            t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.ReturnType == typeof(void) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
                .GroupBy(m => m.Name)
                .ToDictionary(g => g.Key, g => g.ToArray()));
    }
}
