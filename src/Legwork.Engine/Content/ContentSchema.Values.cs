/*
 * Turns the type of a content field into the JSON Schema fragment that its value must match.
 * ValueSchema asks ValueKinds for the kind of the type and picks a shape, calling itself for what
 * a nullable, array or list holds. Shapes that do not vary per field are built by the *Def methods
 * and Vector, which register them through Define under a name, and Ref points at that name. A
 * range belongs to one field, so anything it bounds is built in place instead. A JsonNode can have
 * only one parent, so each place in the tree needs its own node, either freshly built or cloned.
 */
using System.Text.Json.Nodes;

namespace Legwork.Engine.Content;

/// <summary>The schemas of field values, one per way content writes a value (<see cref="ValueKind"/>).</summary>
public sealed partial class ContentSchema
{
    /// <summary>The schema of a value of <paramref name="t"/>; <paramref name="range"/> bounds its numbers.</summary>
    private JsonObject ValueSchema(Type t, RangeAttribute? range = null)
    {
        var kind = ValueKinds.Of(t);
        switch (kind)
        {
            // The range goes through to the inner type, so a bounded nullable number keeps its
            // limits and gains null.
            case ValueKind.Nullable: return OrNull(ValueSchema(ValueKinds.Inner(t, kind)!, range));
            case ValueKind.String: return new JsonObject { ["type"] = new JsonArray("string", "null") };
            case ValueKind.Bool: return new JsonObject { ["type"] = "boolean" };
            case ValueKind.Float or ValueKind.Double: return NumberSchema(range);
            case ValueKind.Integer:
            {
                // The type's own limits go in first and ApplyRange then replaces them. Limits of 0
                // to 255 with a range of Min 1 and Max 10 end as 1 to 10; if Max is NaN, 255
                // stays.
                var (min, max) = ValueKinds.IntegerRange(t);
                var s = new JsonObject { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };
                ApplyRange(s, range);
                return s;
            }
            case ValueKind.Enum:
            {
                var names = new JsonArray(Enum.GetNames(t).Select(n => (JsonNode?)n).ToArray());
                if (!t.IsDefined(typeof(FlagsAttribute), false)) return new JsonObject { ["enum"] = names };
                // A flags enum takes one name or an array of names. The name list appears in both
                // branches, so one of them gets a clone: adding the same node twice throws.
                return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = names.DeepClone() }, new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["enum"] = names } }) };
            }
            // Without a range, all vectors of a size share one definition. With one, the schema is
            // written in place, since a shared "vec2" would carry one field's limits to the
            // others.
            case ValueKind.Vec2: return range == null ? Ref(Vector(2)) : VectorSchema(2, range);
            case ValueKind.Vec3: return range == null ? Ref(Vector(3)) : VectorSchema(3, range);
            case ValueKind.Vector4: return range == null ? Ref(Vector(4)) : VectorSchema(4, range);
            case ValueKind.Quat: return Ref(QuatDef());
            case ValueKind.Rgba: return Ref(ColourDef());
            case ValueKind.LayerBits: return Ref(MaskDef());
            case ValueKind.Curve: return Ref(CurveDef());
            case ValueKind.Matrix: return Ref(Define("matrix", () => new JsonObject
            {
                ["description"] = "16 numbers, row by row.",
                ["type"] = "array", ["items"] = NumberSchema(null), ["minItems"] = 16, ["maxItems"] = 16,
            }));
            case ValueKind.BoundEvent: return Ref(BoundCallsDef());
            case ValueKind.ObjectReference or ValueKind.NodeReference:
                return new JsonObject { ["type"] = new JsonArray("string", "null"), ["description"] = "An object's path: names joined by '/'." };
            case ValueKind.ComponentReference: return Ref(ComponentReferenceDef());
            case ValueKind.Asset:
                // The pattern limits only strings, so null still passes the first branch. For an
                // abstract asset class the fields stay an open object, because the concrete class,
                // and with it the field list, depends on the "type" written in the file.
                return new JsonObject
                {
                    ["description"] = $"A {t.Name} asset file under content/, or one written in place: {{\"fields\": {{...}}}}.",
                    ["anyOf"] = new JsonArray(
                        new JsonObject { ["type"] = new JsonArray("string", "null"), ["pattern"] = @"\.asset\.json$" },
                        new JsonObject
                        {
                            ["type"] = "object",
                            ["properties"] = new JsonObject
                            {
                                ["type"] = new JsonObject { ["type"] = "string" },
                                ["fields"] = t.IsAbstract ? new JsonObject { ["type"] = "object" } : Ref(FieldsDef(t)),
                            },
                            ["additionalProperties"] = false,
                        }),
                };
            case ValueKind.Array or ValueKind.List:
                // The range bounds each element, not the length: a range of 0 to 1 on a float
                // array limits every item to 0..1 and leaves the count free.
                return OrNull(new JsonObject { ["type"] = "array", ["items"] = ValueSchema(ValueKinds.Inner(t, kind)!, range) });
            case ValueKind.Struct: return Ref(CompositeDef(t));
            case ValueKind.Class: return OrNull(Ref(CompositeDef(t)));
            // An empty schema matches everything, so its negation matches nothing: whatever value
            // is written for such a field is reported, with the description as the reason.
            default: return new JsonObject { ["not"] = new JsonObject(), ["description"] = $"{TypeNames.Of(t)} cannot be set in content." };
        }
    }

    /// <summary>
    /// With no range the result is a choice between a number and the strings "Infinity" and
    /// "-Infinity". A range that allows neither infinity gives the plain number schema, without the
    /// anyOf.
    /// </summary>
    private static JsonObject NumberSchema(RangeAttribute? range)
    {
        var number = new JsonObject { ["type"] = "number" };
        ApplyRange(number, range);
        // JSON has no infinity: files write it as a string, where the range allows it.
        var infinities = new JsonArray();
        if (range == null || range.Allows(double.PositiveInfinity)) infinities.Add((JsonNode)"Infinity");
        if (range == null || range.Allows(double.NegativeInfinity)) infinities.Add((JsonNode)"-Infinity");
        return infinities.Count == 0 ? number : new JsonObject { ["anyOf"] = new JsonArray(number, new JsonObject { ["enum"] = infinities }) };
    }

    /// <summary>
    /// Changes the given schema in place. NaN marks a bound that is not set and has to be tested
    /// with IsNaN, as NaN equals nothing, itself included. Min and Max are inclusive limits, Above
    /// and Below exclusive ones.
    /// </summary>
    private static void ApplyRange(JsonObject s, RangeAttribute? range)
    {
        if (range == null) return;
        if (!double.IsNaN(range.Min)) s["minimum"] = range.Min;
        if (!double.IsNaN(range.Max)) s["maximum"] = range.Max;
        if (!double.IsNaN(range.Above)) s["exclusiveMinimum"] = range.Above;
        if (!double.IsNaN(range.Below)) s["exclusiveMaximum"] = range.Below;
    }

    /// <summary>
    /// Order matters: a vector of n parts uses the first n names.
    /// </summary>
    private static readonly string[] VectorMembers = ["x", "y", "z", "w"];

    private string Vector(int n) => Define($"vec{n}", () => VectorSchema(n, null));

    /// <summary>
    /// The array form needs exactly n numbers. The object form has no "required" list, so {"x": 1}
    /// is valid for a vector of three, while a member beyond the first n is refused.
    /// </summary>
    private static JsonObject VectorSchema(int n, RangeAttribute? range)
    {
        var members = new JsonObject();
        foreach (var m in VectorMembers.Take(n)) members[m] = NumberSchema(range);
        return new JsonObject
        {
            ["description"] = $"[{string.Join(", ", VectorMembers.Take(n))}], or an object naming the members to set.",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "array", ["items"] = NumberSchema(range), ["minItems"] = n, ["maxItems"] = n },
                new JsonObject { ["type"] = "object", ["properties"] = members, ["additionalProperties"] = false }),
        };
    }

    /// <summary>
    /// Three and four numbers are both valid and mean different things, so the length alone tells
    /// Euler degrees from a quaternion.
    /// </summary>
    private string QuatDef() => Define("rotation", () => new JsonObject
    {
        ["description"] = "[x, y, z] Euler degrees, or a quaternion [x, y, z, w].",
        ["anyOf"] = new JsonArray(
            new JsonObject { ["type"] = "array", ["items"] = NumberSchema(null), ["minItems"] = 3, ["maxItems"] = 4 },
            new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["x"] = NumberSchema(null), ["y"] = NumberSchema(null), ["z"] = NumberSchema(null), ["w"] = NumberSchema(null) },
                ["additionalProperties"] = false,
            }),
    });

    private string ColourDef() => Define("colour", () =>
    {
        // Only a template: each use clones it, as one node cannot sit in several places.
        var part = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 };
        return new JsonObject
        {
            ["description"] = "\"#rrggbb\", \"#rrggbbaa\", or [r, g, b] / [r, g, b, a] in 0..1.",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#?([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" },
                new JsonObject { ["type"] = "array", ["items"] = part.DeepClone(), ["minItems"] = 3, ["maxItems"] = 4 },
                new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["r"] = part.DeepClone(), ["g"] = part.DeepClone(), ["b"] = part.DeepClone(), ["a"] = part.DeepClone() },
                    ["additionalProperties"] = false,
                }),
        };
    });

    /// <summary>
    /// Names are checked only for being strings, so a misspelt layer passes this schema. The number
    /// form covers the 32 bits of a uint, 0 to 4294967295.
    /// </summary>
    private string MaskDef() => Define("mask", () => new JsonObject
    {
        ["description"] = "A mask or layer name from project.json, a list of them, or a number.",
        ["anyOf"] = new JsonArray(
            new JsonObject { ["type"] = "string" },
            new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string" } },
            new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = uint.MaxValue }),
    });

    private string CurveDef() => Define("curve", () =>
    {
        // Two array forms with fixed lengths, rather than one of 2 to 4 items, so that a key with
        // three numbers, which would have only one tangent, is refused.
        var key = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "array", ["items"] = NumberSchema(null), ["minItems"] = 2, ["maxItems"] = 2 },
                new JsonObject { ["type"] = "array", ["items"] = NumberSchema(null), ["minItems"] = 4, ["maxItems"] = 4 },
                new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["time"] = NumberSchema(null), ["value"] = NumberSchema(null), ["inTangent"] = NumberSchema(null), ["outTangent"] = NumberSchema(null) },
                    ["required"] = new JsonArray("time", "value"),
                    ["additionalProperties"] = false,
                }),
        };
        // Goes into the bare array form as it is and into the {"keys": [...]} form as a clone.
        var keys = new JsonObject { ["type"] = "array", ["items"] = key };
        return new JsonObject
        {
            ["description"] = "Keys [time, value] or [time, value, inTangent, outTangent], or {\"keys\": [...]}.",
            ["anyOf"] = new JsonArray(keys, new JsonObject
            {
                ["type"] = "object", ["properties"] = new JsonObject { ["keys"] = keys.DeepClone() }, ["required"] = new JsonArray("keys"), ["additionalProperties"] = false,
            }),
        };
    });

    /// <summary>
    /// Only "target" and "method" are required. "argument" has no type, so any JSON value passes
    /// here, whatever the method takes.
    /// </summary>
    private string BoundCallsDef() => Define("boundCalls", () => new JsonObject
    {
        ["description"] = "Calls run in order when the event fires (docs/content-format.md, \"Bound calls\").",
        ["type"] = new JsonArray("array", "null"),
        ["items"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["target"] = new JsonObject { ["type"] = "string", ["description"] = "The path of the object to call." },
                ["component"] = new JsonObject { ["type"] = "string", ["description"] = "A component type on it; left out for the object itself." },
                ["method"] = new JsonObject { ["type"] = "string", ["description"] = "A public operation returning nothing." },
                ["mode"] = new JsonObject { ["enum"] = new JsonArray("none", "constant", "dynamic") },
                ["argument"] = new JsonObject { ["description"] = "A constant argument." },
            },
            ["required"] = new JsonArray("target", "method"),
            ["additionalProperties"] = false,
        },
        ["default"] = new JsonArray(),
    });

    /// <summary>
    /// A plain string or null is the short form. In the object form "component" may be left out,
    /// but "object" may not.
    /// </summary>
    private string ComponentReferenceDef() => Define("componentReference", () => new JsonObject
    {
        ["description"] = "The path of the object holding the component, or {\"object\", \"component\"} to pick one by type.",
        ["anyOf"] = new JsonArray(
            new JsonObject { ["type"] = new JsonArray("string", "null") },
            new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["object"] = new JsonObject { ["type"] = "string" }, ["component"] = new JsonObject { ["type"] = "string" } },
                ["required"] = new JsonArray("object"),
                ["additionalProperties"] = false,
            }),
    });
}
