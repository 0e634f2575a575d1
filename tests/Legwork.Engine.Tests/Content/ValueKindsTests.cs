/*
 * Checks that values written in scene and asset files reach component fields, object properties
 * and shared assets. The tests load JSON through ContentFixture and then look at the live objects;
 * the large table puts one value in one field of the Kinds component on Root. Field values are
 * compared as text made by Show, so the expected strings depend on its format, such as three
 * decimals. The constructor writes two ProbeAsset files that the asset rows refer to.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Legwork.Engine.Tests.Content;

/// <summary>Each kind of value written in a file arrives in its field as written.</summary>
public sealed class ValueKindsTests : IDisposable
{
    private readonly ContentFixture content = new();

    public ValueKindsTests()
    {
        // Probe sets speed to 9 and Second leaves it out, so the asset rows can tell a value that
        // was read from the default of 3.
        content.Write("assets/Probe.asset.json", """{ "type": "ProbeAsset", "fields": { "speed": 9 } }""");
        content.Write("assets/Second.asset.json", """{ "type": "ProbeAsset" }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Rows give the field, its JSON and the text Show makes of the result. 9007199254740993 is
    /// 2^53 + 1, which a double cannot hold, so whole numbers must not pass through one. For turn,
    /// three numbers are angles in degrees and four are a quaternion brought to length 1: 90
    /// degrees about Y gives 0.707 for Y and W, and [0, 0, 0, 2] becomes (0, 0, 0, 1). Colour byte
    /// 80 is 128 / 255 = 0.502. Curve keys come out sorted by time. Members left out of an object
    /// keep their defaults.
    /// </summary>
    [Theory]
    [InlineData("whole", "42", "42")]
    [InlineData("whole", "-3.0", "-3")]
    [InlineData("big", "9007199254740993", "9007199254740993")]
    [InlineData("small", "255", "255")]
    [InlineData("real", "2.5", "2.5")]
    [InlineData("real", "\"-Infinity\"", "-Infinity")]
    [InlineData("precise", "0.1", "0.1")]
    [InlineData("flag", "true", "True")]
    [InlineData("text", "\"héllo \\\"you\\\"\"", "héllo \"you\"")]
    [InlineData("text", "null", "null")]
    [InlineData("mood", "\"Angry\"", "Angry")]
    [InlineData("sides", "[\"Left\", \"Top\"]", "Left, Top")]
    [InlineData("flat", "[1, 2]", "(1, 2)")]
    [InlineData("point", "{ \"y\": 5 }", "(1, 5, 1)")]
    [InlineData("point", "[-1, 0.25, 3]", "(-1, 0.25, 3)")]
    [InlineData("quad", "[1, 2, 3, 4]", "(1, 2, 3, 4)")]
    [InlineData("turn", "[0, 90, 0]", "(0, 0.707, 0, 0.707)")]
    [InlineData("turn", "[0, 0, 0, 2]", "(0, 0, 0, 1)")]
    [InlineData("turn", "{ \"y\": 1, \"w\": 1 }", "(0, 0.707, 0, 0.707)")]
    [InlineData("colour", "\"#ff000080\"", "(1, 0, 0, 0.502)")]
    [InlineData("colour", "[0.5, 0.25, 0]", "(0.5, 0.25, 0, 1)")]
    [InlineData("colour", "{ \"a\": 0 }", "(1, 1, 1, 0)")]
    [InlineData("mask", "\"WalkableMask\"", "0x00000300")]
    [InlineData("mask", "\"PlayerBody\"", "0x00001000")]
    [InlineData("mask", "[\"Deadly\", \"UI\"]", "0x00000420")]
    [InlineData("mask", "12", "0x0000000C")]
    [InlineData("curve", "[[0, 0], [1, 2, 0.5, 0.5]]", "[0 0 0 0; 1 2 0.5 0.5]")]
    [InlineData("curve", "{ \"keys\": [ { \"time\": 1, \"value\": 3 }, { \"time\": 0, \"value\": 1, \"outTangent\": \"Infinity\" } ] }", "[0 1 0 Infinity; 1 3 0 0]")]
    [InlineData("numbers", "[1, 2, 3]", "[1, 2, 3]")]
    [InlineData("numbers", "[]", "[]")]
    [InlineData("words", "[\"a\", \"b\"]", "[a, b]")]
    [InlineData("span", "{ \"to\": 5 }", "{1, 5}")]
    [InlineData("limb", "{ \"name\": \"arm\" }", "{arm, (1, 2, 3), null}")]
    [InlineData("limb", "{ \"bone\": \"Root/Child\", \"offset\": [0, 0, 1] }", "{limb, (0, 0, 1), Root/Child}")]
    [InlineData("limbs", "[{ \"name\": \"a\" }, {}]", "[{a, (1, 2, 3), null}, {limb, (1, 2, 3), null}]")]
    [InlineData("maybe", "3", "3")]
    [InlineData("maybe", "null", "null")]
    [InlineData("node", "\"Root/Child\"", "Root/Child")]
    [InlineData("target", "\"Root\"", "Root")]
    [InlineData("peer", "\"Root/Child\"", "Kinds on Root/Child")]
    [InlineData("peer", "{ \"object\": \"Root\", \"component\": \"Kinds\" }", "Kinds on Root")]
    [InlineData("peer", "null", "null")]
    [InlineData("asset", "\"assets/Probe.asset.json\"", "asset Probe (speed 9)")]
    [InlineData("assets", "[\"assets/Second.asset.json\", \"assets/Probe.asset.json\"]", "[asset Second (speed 3), asset Probe (speed 9)]")]
    [InlineData("secret", "9", "9")]
    public void A_value_in_the_file_arrives_in_its_field(string field, string json, string expected)
    {
        // With two dollar signs only double braces are filled in, so single braces stay plain
        // JSON. The json argument goes in unquoted, which is why rows for strings bring their own
        // quotes. Child also has a Kinds, so that references to Root/Child have a component to
        // find.
        Assert.True(content.LoadObjects($$"""
            { "name": "Root", "components": [ { "type": "Kinds", "fields": { "{{field}}": {{json}} } } ],
              "children": [ { "name": "Child", "components": [ { "type": "Kinds" } ] } ] }
            """), string.Join("\n", content.Log.Errors));
        var kinds = content.Get<Kinds>("Root");
        // Non-public fields are included in the search because the table also sets fields such as
        // secret that need not be public.
        var info = typeof(Kinds).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        Assert.Equal(expected, Show(info.GetValue(kinds)));
    }

    [Fact]
    public void Fields_left_out_keep_their_construction_defaults()
    {
        // One field is set so that the component is really read from the file, and the rest must
        // come through untouched.
        Assert.True(content.LoadObjects("""{ "name": "Root", "components": [ { "type": "Kinds", "fields": { "whole": 1 } } ] }"""));
        var kinds = content.Get<Kinds>("Root");
        var fresh = new Kinds();
        Assert.Equal(1, kinds.whole);
        // Both sides are compared as text because arrays, curves and the like are separate
        // instances in the two components and need not be equal as objects.
        foreach (var f in DesignerFields.Of(typeof(Kinds)).Where(f => f.Name != "whole"))
            Assert.Equal(Show(f.GetValue(fresh)), Show(f.GetValue(kinds)));
    }

    [Fact]
    public void Object_name_tag_layer_active_flag_and_pose_are_set()
    {
        // Rotation is written in both forms: three numbers in degrees on Root and a quaternion on
        // Off. The quaternion's last two numbers are the sine and cosine of 22.5 degrees, half the
        // angle, so it stands for 45 degrees about Z.
        Assert.True(content.LoadObjects("""
            { "name": "Root", "tag": "Player", "layer": "PlayerBody", "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": 2,
              "children": [
                { "name": "Off", "active": false, "rotation": [0, 0, 0.3826834, 0.9238795], "scale": [1, 2, 3],
                  "children": [ { "name": "Under" } ] } ] }
            """));
        var root = content.Find("Root");
        Assert.Equal(("Player", 12), (root.Tag, root.Layer));
        Assert.Equal(new Vec3(1, 2, 3), root.Node.LocalPosition);
        // Angles are compared to three decimals, since the trip through a quaternion and back is
        // not exact.
        Assert.Equal(90f, root.Node.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vec3(2), root.Node.LocalScale);
        var off = content.Find("Root/Off");
        Assert.False(off.ActiveSelf);
        // Under is not switched off in the file; it is inactive because its parent is.
        Assert.False(content.Find("Root/Off/Under").ActiveInHierarchy);
        Assert.Equal(45f, off.Node.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vec3(1, 2, 3), off.Node.LocalScale);
    }

    [Fact]
    public void An_asset_is_loaded_once_and_shared_and_named_by_its_path()
    {
        // A refers to B before B has been read, and B refers back to A. The loader therefore has
        // to know an asset by its path before its fields are filled, or the circle would not end.
        content.Write("assets/Walk/A.asset.json", """
            // assets may refer to each other, even in a circle
            { "type": "ProbeAsset", "fields": { "walk": "WalkableMask", "next": "assets/Walk/B.asset.json", "ease": [[0, 1], [2, 0]] } }
            """);
        content.Write("assets/Walk/B.asset.json", """{ "type": "ProbeAsset", "fields": { "next": "assets/Walk/A.asset.json" } }""");
        Assert.True(content.LoadObjects("""
            { "name": "One", "components": [ { "type": "Kinds", "fields": { "asset": "assets/Walk/A.asset.json" } } ] },
            { "name": "Two", "components": [ { "type": "Kinds", "fields": { "asset": "assets/Walk/A.asset.json" } } ] }
            """));
        var a = content.Get<Kinds>("One").asset!;
        // Two components that name the same path get the same object, not equal copies.
        Assert.Same(a, content.Get<Kinds>("Two").asset);
        // The name is the path without the leading assets/ and the .asset.json ending, so the
        // subfolder stays part of it.
        Assert.Equal("Walk/A", a.name);
        Assert.Equal(0x300u, a.walk.value);
        // The curve falls from 1 at time 0 to 0 at time 2, so halfway, at time 1, it gives 0.5.
        Assert.Equal(0.5f, a.ease.Evaluate(1f), 3);
        // The first next leads to B and the second back to A, which must be the very same object.
        Assert.Same(a, a.next!.next);

        // Loading another scene shares the same instance: assets outlive scenes.
        Assert.True(content.LoadObjects("""{ "name": "Three", "components": [ { "type": "Kinds", "fields": { "asset": "assets/Walk/A.asset.json" } } ] }""", "Other"));
        Assert.Same(a, content.Get<Kinds>("Three").asset);
    }

    /// <summary>
    /// Gives a value as culture-independent text, calling itself for the parts of vectors, spans,
    /// limbs and lists. The order of the arms matters: string stands before IEnumerable, or text
    /// would be listed character by character, and the types with a layout of their own stand
    /// before the general arms. Integers and enums fall to IFormattable, while bool, which is not
    /// IFormattable, reaches the last arm and gives "True". An asset shows only its name and speed,
    /// so assets that refer to each other cannot make it loop.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        Vec2 v => $"({Show(v.X)}, {Show(v.Y)})",
        Vec3 v => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})",
        System.Numerics.Vector4 v => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}, {Show(v.W)})",
        Quat q => $"({Show(q.X)}, {Show(q.Y)}, {Show(q.Z)}, {Show(q.W)})",
        Curve c => "[" + string.Join("; ", c.keys.Select(k => $"{Show(k.time)} {Show(k.value)} {Show(k.inTangent)} {Show(k.outTangent)}")) + "]",
        Span s => $"{{{Show(s.from)}, {Show(s.to)}}}",
        Limb l => $"{{{l.name}, {Show(l.offset)}, {Show(l.bone)}}}",
        Node n => n.Path,
        SceneObject o => o.Node.Path,
        ProbeAsset a => $"asset {a.name} (speed {Show(a.speed)})",
        Component c => c.ToString(),
        string s => s,
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Show)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}
