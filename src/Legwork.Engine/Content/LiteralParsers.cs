/*
 * Turns parsed JSON values into numbers, enum values, rotations, colours, layer masks, curves and
 * matrices. The compound readers hand their parts down to ReadFloats, ReadFloat and finally
 * ReadReal, so the range check and the spelling of infinity sit in one place. The path string
 * grows on the way down, with "[2]" or ".time" appended, so a ValueError names the part that
 * failed. The methods hold no state, but ReadFloats writes into an array passed to it.
 */
using System.Globalization;
using System.Numerics;

namespace Legwork.Engine.Content;

/// <summary>
/// Values written out in full in a file: numbers, enum names, vectors, rotations, colours, layer masks,
/// curves and matrices. Nothing here looks anything up in a scene; a value that does not fit throws a
/// <see cref="ValueError"/> at the place it was written.
/// </summary>
internal static class LiteralParsers
{
    /// <summary>16 numbers, row by row (M11 … M44).</summary>
    public static Matrix4x4 ReadMatrix(JsonValue j, string path)
    {
        // Index 0 is M11, 3 is M14 and 4 is M21.
        if (j.Kind != JsonKind.Array || j.Items.Count != 16) throw Mismatch(j, path, "16 numbers, row by row");
        var m = new float[16];
        for (var i = 0; i < 16; i++) m[i] = ReadFloat(j.Items[i], $"{path}[{i}]");
        return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
    }

    public static ValueError Mismatch(JsonValue j, string path, string expected)
        => new(j, path, $"expected {expected}, found {j.Describe()}");

    // ---- numbers ----

    public static float ReadFloat(JsonValue j, string path) => (float)ReadReal(j, path, float.MaxValue);

    /// <summary>
    /// The limit is inclusive and applies to the magnitude of written numbers. The two infinity
    /// strings return before that check, and cast to float they stay infinite; other strings, "NaN"
    /// among them, end in the mismatch error.
    /// </summary>
    public static double ReadReal(JsonValue j, string path, double max)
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

    /// <summary>
    /// Returns the value boxed as t. A number not written as an integer still passes if it is
    /// whole, so 2.0 gives 2 and 2.5 is refused.
    /// </summary>
    public static object ReadInteger(JsonValue j, Type t, string path)
    {
        if (j.Kind != JsonKind.Number) throw Mismatch(j, path, $"a whole number ({TypeNames.Of(t)})");
        long value;
        // Below 9e15 a double holds whole numbers exactly (the limit is 2^53, about 9.007e15), so
        // the cast to long further down loses nothing.
        if (j.Integer is { } l) value = l;
        else if (j.Number == Math.Floor(j.Number) && Math.Abs(j.Number) < 9e15) value = (long)j.Number;
        else throw new ValueError(j, path, $"expected a whole number ({TypeNames.Of(t)}), found {j.Describe()}");
        // ChangeType checks the target's range: 300 for a byte overflows and becomes a located
        // error instead of a bare OverflowException.
        try { return Convert.ChangeType(value, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new ValueError(j, path, $"{value} is out of range for {TypeNames.Of(t)}"); }
    }

    /// <summary>
    /// Reads one name or, for a [Flags] enum, a list of names whose bits are combined by recursion.
    /// An empty list gives zero, and a list for an enum without the attribute is a mismatch.
    /// </summary>
    public static object ReadEnum(JsonValue j, Type t, string path)
    {
        var names = Enum.GetNames(t);
        if (j.Kind == JsonKind.Array && t.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            for (var i = 0; i < j.Items.Count; i++) bits |= Convert.ToUInt64(ReadEnum(j.Items[i], t, $"{path}[{i}]"), CultureInfo.InvariantCulture);
            return Enum.ToObject(t, bits);
        }
        if (j.Kind != JsonKind.String) throw Mismatch(j, path, $"the name of a {TypeNames.Of(t)} value");
        // Names must match exactly, case included. The test comes before Enum.Parse because Parse
        // alone would also take numeric text such as "3" and comma-separated names.
        if (Array.IndexOf(names, j.String) >= 0) return Enum.Parse(t, j.String);
        var listing = names.Length <= 12 ? $"; one of {string.Join(", ", names)}" : NameSuggestion.Hint(j.String, names);
        throw new ValueError(j, path, $"'{j.String}' is not a {TypeNames.Of(t)} value{listing}")
        {
            Playable = t.IsDefined(typeof(UnknownNameKeepsDefaultAttribute), false),
        };
    }

    /// <summary>N numbers as an array [x, y, ...] or an object {"x": ..} (missing members keep <paramref name="existing"/>).</summary>
    public static float[] ReadFloats(JsonValue j, string path, string[] members, float[]? existing)
    {
        // An array passed as existing is written in place and returned, so hand over one that may
        // be changed. With null, members an object leaves out are 0.
        var result = existing ?? new float[members.Length];
        if (j.Kind == JsonKind.Array)
        {
            if (j.Items.Count != members.Length) throw new ValueError(j, path, $"expected {members.Length} numbers [{string.Join(", ", members)}], found {j.Items.Count}");
            for (var i = 0; i < members.Length; i++) result[i] = ReadFloat(j.Items[i], $"{path}.{members[i]}");
            return result;
        }
        if (j.Kind == JsonKind.Object)
        {
            // Each listed member replaces one slot: {"y": 2} over [1, 1, 1] gives [1, 2, 1]. A
            // member listed twice keeps its last value.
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
        // Euler degrees are accepted as an array alone; an object with x, y and z is read as
        // quaternion parts.
        if (j.Kind == JsonKind.Array && j.Items.Count == 3)
        {
            var e = ReadFloats(j, path, ["x", "y", "z"], null);
            return QuatMath.FromEulerDegrees(new Vec3(e[0], e[1], e[2]));
        }
        if (j.Kind is JsonKind.Array or JsonKind.Object)
        {
            if (j.Kind == JsonKind.Array && j.Items.Count != 4)
                throw new ValueError(j, path, $"a rotation is 3 numbers (Euler degrees) or 4 (a quaternion x, y, z, w), found {j.Items.Count}");
            // An object starts from the identity (0, 0, 0, 1), so {"y": 1} becomes (0, 1, 0, 1),
            // normalized to about (0, 0.707, 0, 0.707). An array brings all four parts and needs
            // no start.
            var q = ReadFloats(j, path, ["x", "y", "z", "w"], j.Kind == JsonKind.Object ? [0, 0, 0, 1] : null);
            var quat = new Quat(q[0], q[1], q[2], q[3]);
            // Normalizing divides by the length, so a quaternion shorter than about 1e-6 (1e-12
            // when squared) is refused first.
            if (quat.LengthSquared() < 1e-12f) throw new ValueError(j, path, "a quaternion of length zero is not a rotation");
            return Quat.Normalize(quat);
        }
        throw Mismatch(j, path, "a rotation: [x, y, z] Euler degrees or [x, y, z, w] quaternion");
    }

    public static Rgba ReadColour(JsonValue j, string path, Rgba existing)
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
            // The parts of existing go into a new array, so {"a": 0.5} changes alpha and keeps the
            // rest. An array of some length other than 3 or 4 fails the count check in ReadFloats.
            var v = ReadFloats(j, path, ["r", "g", "b", "a"], [existing.r, existing.g, existing.b, existing.a]);
            return new Rgba(v[0], v[1], v[2], v[3]);
        }
        throw Mismatch(j, path, "a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..1");
    }

    /// <summary>A mask: a mask named in the project settings, a layer name, a list of them, or a raw number.</summary>
    public static LayerBits ReadMask(JsonValue j, string path, ProjectSettings settings)
    {
        switch (j.Kind)
        {
            case JsonKind.Number:
                if (j.Integer is not { } n || n < 0 || n > uint.MaxValue) throw new ValueError(j, path, "a raw layer mask is a whole number 0..4294967295");
                return new LayerBits((uint)n);
            case JsonKind.String:
                // Masks are looked up before layers, so a mask hides a layer of the same name.
                if (settings.Masks.TryGetValue(j.String, out var named)) return named;
                var layer = settings.NameToLayer(j.String);
                // An unnamed layer has the name "", so the empty string must not count as a match.
                if (layer >= 0 && j.String != "") return LayerBits.Of(layer);
                var known = settings.Masks.Keys.Concat(settings.LayerNames.Where(s => s != ""));
                throw new ValueError(j, path, $"'{j.String}' is neither a mask nor a layer in the project settings{NameSuggestion.Hint(j.String, known)}");
            case JsonKind.Array:
                var bits = LayerBits.None;
                // Items go through this same method, so a list may mix mask names, layer names,
                // numbers and nested lists; an empty list gives None.
                for (var i = 0; i < j.Items.Count; i++) bits |= ReadMask(j.Items[i], $"{path}[{i}]", settings);
                return bits;
            default:
                throw Mismatch(j, path, "a layer mask: a mask or layer name, a list of layer names, or a number");
        }
    }

    // ---- curves ----

    /// <summary>A curve: a list of keys (or {"keys": [...]}); a key is {time, value, inTangent, outTangent} or [t, v] / [t, v, in, out].</summary>
    public static Curve ReadCurve(JsonValue j, string path)
    {
        var list = j;
        if (j.Kind == JsonKind.Object)
        {
            // Stray members are reported before a missing "keys", so {"key": [...]} gets an error
            // at the misspelt member.
            foreach (var p in j.Properties)
                if (p.Name != "keys") throw new ValueError(p.Value, path, $"a curve has only \"keys\", not \"{p.Name}\"");
            list = j.Get("keys") ?? throw new ValueError(j, path, "a curve needs \"keys\"");
        }
        if (list.Kind != JsonKind.Array) throw Mismatch(list, path, "a list of curve keys");
        var keys = new CurveKey[list.Items.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = ReadKey(list.Items[i], $"{path}.keys[{i}]");
        return new Curve(keys);
    }

    public static CurveKey ReadKey(JsonValue j, string path)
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
        // Bit 1 stands for time and bit 2 for value, so 3 means both were given. The tangents are
        // optional and keep what the CurveKey constructor set.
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
}
