/*
 * Turns a value and its declared type into a JSON node, with C# null standing for JSON null. Write
 * picks a case by the kind that ValueKinds gives the type, then either builds a leaf or calls
 * itself for nullables, list entries and the designer fields of structs and classes. Floats,
 * doubles and the parts of vectors, curves and matrices all end in Number, so one rule decides how
 * they are spelled. Nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Legwork.Engine.Content;

/// <summary>
/// Writes a field value the way a content file would write it (the inverse of <see cref="ValueReader"/>),
/// for showing defaults in the schema and the component reference. References have no default but null.
/// </summary>
internal static class ContentValueWriter
{
    public static JsonNode? Write(object? value, Type type)
    {
        if (value == null) return null;
        var kind = ValueKinds.Of(type);
        switch (kind)
        {
            // A nullable that holds a value is boxed as the bare value, so only the type needs
            // unwrapping here.
            case ValueKind.Nullable: return Write(value, ValueKinds.Inner(type, kind)!);
            case ValueKind.String: return JsonValue((string)value);
            case ValueKind.Bool: return JsonValue((bool)value);
            case ValueKind.Float: return Number((float)value);
            case ValueKind.Double: return Number((double)value);
            // Decimal holds every long and ulong exactly, so one conversion serves all integer
            // widths. The full type name is needed because the helpers named JsonValue below hide
            // it.
            case ValueKind.Integer: return System.Text.Json.Nodes.JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            case ValueKind.Enum: return EnumNode(value, type);
            case ValueKind.Vec2: { var v = (Vec2)value; return Numbers(v.X, v.Y); }
            case ValueKind.Vec3: { var v = (Vec3)value; return Numbers(v.X, v.Y, v.Z); }
            case ValueKind.Vector4: { var v = (Vector4)value; return Numbers(v.X, v.Y, v.Z, v.W); }
            case ValueKind.Quat:
            {
                var e = QuatMath.ToEulerDegrees((Quat)value);
                return Numbers(Round(e.X), Round(e.Y), Round(e.Z));
            }
            case ValueKind.Rgba: return JsonValue(Hex((Rgba)value));
            case ValueKind.LayerBits: return System.Text.Json.Nodes.JsonValue.Create(((LayerBits)value).value);
            case ValueKind.Curve:
                // Tangents are written only when at least one is not zero: time 1, value 2 gives
                // [1, 2], and with an outgoing tangent of 0.5 it gives [1, 2, 0, 0.5].
                return new JsonArray(((Curve)value).keys.Select(k => (JsonNode?)(k.inTangent == 0 && k.outTangent == 0
                    ? Numbers(k.time, k.value) : Numbers(k.time, k.value, k.inTangent, k.outTangent))).ToArray());
            case ValueKind.Matrix:
            {
                var m = (Matrix4x4)value;
                return Numbers(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
            }
            case ValueKind.BoundEvent: return new JsonArray();
            // A reference is written as null even when it is set.
            case ValueKind.ObjectReference or ValueKind.NodeReference or ValueKind.ComponentReference or ValueKind.Asset: return null;
            case ValueKind.Array or ValueKind.List:
            {
                var element = ValueKinds.Inner(type, kind)!;
                var array = new JsonArray();
                foreach (var item in (IList)value) array.Add(Write(item, element));
                return array;
            }
            case ValueKind.Struct or ValueKind.Class:
            {
                var obj = new JsonObject();
                // The declared field type picks the form, not the type of the object found in the
                // field.
                foreach (var f in DesignerFields.Of(type)) obj[f.Name] = Write(f.GetValue(value), f.FieldType);
                return obj;
            }
            default: return null;
        }
    }

    private static JsonNode JsonValue(string s) => System.Text.Json.Nodes.JsonValue.Create(s);
    private static JsonNode JsonValue(bool b) => System.Text.Json.Nodes.JsonValue.Create(b);

    /// <summary>
    /// JSON has no literal for infinity, and decimal cannot hold it, so both infinities leave as
    /// strings before the parse. NumberStyles.Float is needed because small floats print with an
    /// exponent, such as 1E-05.
    /// </summary>
    private static JsonNode Number(double d)
    {
        if (double.IsPositiveInfinity(d)) return JsonValue("Infinity");
        if (double.IsNegativeInfinity(d)) return JsonValue("-Infinity");
        // Floats written as the shortest decimal that reads back the same float (0.1, not 0.100000001).
        return System.Text.Json.Nodes.JsonValue.Create(decimal.Parse(((float)d).ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)Number(v)).ToArray());

    /// <summary>
    /// A small negative angle such as -0.0002 rounds to negative zero, which equals 0 and is
    /// replaced by plain 0.
    /// </summary>
    private static float Round(float degrees) => MathF.Round(degrees, 3) is var r && r == 0 ? 0 : r;

    private static JsonNode EnumNode(object value, Type type)
    {
        // A value with a name of its own is written as that name, even in a flags enum. Only an
        // unnamed combination goes on: with A = 1 and B = 2, the value 3 becomes ["A", "B"].
        if (Enum.IsDefined(type, value) || !type.IsDefined(typeof(FlagsAttribute), false)) return JsonValue(value.ToString()!);
        var bits = Convert.ToUInt64(value, CultureInfo.InvariantCulture);
        var names = new JsonArray();
        foreach (var name in Enum.GetNames(type))
        {
            var flag = Convert.ToUInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
            // A zero member would match any bits, so it is left out.
            if (flag != 0 && (bits & flag) == flag) names.Add((JsonNode)name);
        }
        return names;
    }

    private static string Hex(Rgba c)
    {
        // Clamping keeps each channel within two hex digits: 0.5 gives 127.5, which rounds to 128
        // and prints as 80.
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        var hex = $"#{B(c.r):x2}{B(c.g):x2}{B(c.b):x2}";
        // Alpha is left out when it rounds to 255, so opaque red is #ff0000.
        return B(c.a) == 255 ? hex : hex + $"{B(c.a):x2}";
    }
}
