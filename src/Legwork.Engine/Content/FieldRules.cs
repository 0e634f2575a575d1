/*
 * Reads each designer field of an object by reflection and reports values that break its
 * attributes. Check runs the two rules separately, and for both a null answer from the helper
 * means the rule holds. MissingPart descends into lists to find an absent entry, while
 * FirstOutside tests the flat run of numbers that Numbers draws from a value. Both stop at the
 * first failure, so a field gets at most one error per rule.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>
/// Checks the <see cref="RequiredAttribute"/> and <see cref="RangeAttribute"/> rules of a component's or
/// asset's designer fields at validate time, reporting each broken one at the value (or entry) that set it.
/// </summary>
internal static class FieldRules
{
    public static void Check(object target, ContentCheck check)
    {
        foreach (var field in DesignerFields.Of(target.GetType()))
        {
            var required = field.IsDefined(typeof(RequiredAttribute));
            var range = field.GetCustomAttribute<RangeAttribute>();
            if (!required && range == null) continue;
            var value = field.GetValue(target);
            // The declared type is passed along because a null value cannot tell what it should
            // have been.
            if (required && MissingPart(value, field.FieldType) is { } missing) check.Error(field.Name, missing);
            if (range != null && FirstOutside(value, range) is { } outside)
                check.Error(field.Name, $"must be {range.Describe()}, found {outside}");
        }
    }

    /// <summary>Why a required value is not there, or null when it is.</summary>
    private static string? MissingPart(object? value, Type type)
    {
        switch (value)
        {
            case null:
                return $"is empty: it must name {What(type)}";
            // A component that is no longer alive counts as missing, just like null.
            case Component c when !c.IsAlive:
                return $"is empty: it must name {What(type)}";
            case string s when s.Length == 0:
                return "is empty: it needs a text";
            case LayerBits bits when bits.value == 0:
                return "has no layer in it: name a mask or a layer from the project settings";
            case IList list:
                if (list.Count == 0) return "is empty: it needs at least one entry";
                // An IList that is not an array must be generic, with its entry type as the first
                // argument.
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                // Each level puts its index in front, so a null in the first place of the second
                // inner list reads "[1] [0] is empty: ...".
                for (var i = 0; i < list.Count; i++)
                    if (MissingPart(list[i], element) is { } inner) return $"[{i}] {inner}";
                return null;
            // Other values count as present, including a number that is 0.
            default:
                return null;
        }
    }

    /// <summary>
    /// The exact and asset types must be tested first, since the last line words whatever is left
    /// as a component on an object.
    /// </summary>
    private static string What(Type type)
    {
        if (type == typeof(SceneObject) || type == typeof(Node)) return "an object";
        if (typeof(DataAsset).IsAssignableFrom(type)) return $"a {TypeNames.Of(type)} asset";
        if (type == typeof(string)) return "a text";
        return $"an object with a {TypeNames.Of(type)}";
    }

    /// <summary>The first number of the value outside the range, as written for a message; null when all fit.</summary>
    private static string? FirstOutside(object? value, RangeAttribute range)
    {
        // A null or an empty list yields no numbers and so passes; only the required rule can
        // object to it. The message keeps at most four decimals, so 0.123456 shows as 0.1235.
        foreach (var n in Numbers(value))
            if (!range.Allows(n)) return n.ToString("0.####", CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>
    /// Values are produced lazily, so the caller's early return ends the walk.
    /// </summary>
    private static IEnumerable<double> Numbers(object? value)
    {
        switch (value)
        {
            case float f: yield return f; break;
            case double d: yield return d; break;
            case int i: yield return i; break;
            case long l: yield return l; break;
            case Vec2 v: yield return v.X; yield return v.Y; break;
            case Vec3 v: yield return v.X; yield return v.Y; yield return v.Z; break;
            case Vector4 v: yield return v.X; yield return v.Y; yield return v.Z; yield return v.W; break;
            case IList list:
                // Recursion flattens nested values: a list of the Vec2 values (0, 1) and (2, 3) is
                // tested as 0, 1, 2, 3.
                foreach (var item in list)
                    foreach (var n in Numbers(item))
                        yield return n;
                break;
            // Catches the remaining number types, such as byte and uint. Bool is shut out because
            // it is a primitive too and would convert to 0 or 1; enums are not primitives and
            // yield nothing.
            case IConvertible c when value.GetType().IsPrimitive && value is not bool:
                yield return c.ToDouble(CultureInfo.InvariantCulture);
                break;
        }
    }
}
