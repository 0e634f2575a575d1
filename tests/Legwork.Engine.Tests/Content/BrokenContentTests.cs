/*
 * Runs a table of scenes with one mistake each against an engine that already has a good scene
 * open. For each case the marked text gives the expected line and column, the marker is stripped,
 * the files are written, and the load must fail with a message at that place. The test then checks
 * that the open scene and the Lifecycle counters are as they were, and that ContentValidator
 * reports the same position without a load. Two further tests cover several errors in one file and
 * one error reached by several routes.
 */
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>
/// Broken files: each error names file, line and column, the object and the field, and the scene that
/// was open stays open with nothing of the broken one woken. '§' in a case marks where the error must point.
/// </summary>
// Lifecycle counts calls in statics: the classes that use it do not run side by side.
[Collection("Lifecycle counters")]
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// Takes up one character and is removed before the text is written. It must not occur in a
    /// case for any other purpose, since all occurrences are stripped while the first one sets the
    /// expected position.
    /// </summary>
    private const string Marker = "§";

    private const string Preamble = """
        { "name": "Bystander", "components": [ { "type": "Lifecycle" } ] },
        { "name": "Root", "components": [ { "type": "Emitter" } ],
          "children": [ { "name": "A", "components": [ { "type": "CallRecorder" } ] }, { "name": "Plain" }, { "name": "Twin" }, { "name": "Twin" } ] },

        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts with its own
    /// content and engine.
    /// </summary>
    private readonly ContentFixture content = new();

    public BrokenContentTests()
    {
        // A valid asset of the wrong type for Kinds.asset, and also the name suggested for the
        // misspelt "Othr" path.
        content.Write("assets/Other.asset.json", """{ "type": "OtherAsset" }""");
        // Box carries a Kinds for overrides to change, and its child Lid has no components, which
        // the missing component case depends on. Renaming Lid would also break the suggestion made
        // for "Lip".
        content.Write("prefabs/Box.prefab.json", """{ "name": "Box", "components": [ { "type": "Kinds" } ], "children": [ { "name": "Lid" } ] }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>Case name, the scene's objects, another file (path and text) or none, and '|'-separated fragments the message must hold.</summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        { "syntax", """{ "name": "X"§ "tag": "t" }""", "", "", "a ',' is missing after this value" },
        { "duplicate key", """{ "name": "X", §"name": "Y" }""", "", "", "\"name\" is given twice" },
        { "unknown object key", """{ "name": "X", §"chidren": [] }""", "", "", "did you mean 'children'" },
        { "misspelt prefab key", """{ "name": "X", §"prefabb": "prefabs/Box.prefab.json" }""", "", "", "an object has no \"prefabb\" (did you mean 'prefab'?)" },
        { "missing name", """§{ "tag": "t" }""", "", "", "needs a \"name\"" },
        { "unknown component", """{ "name": "X", "components": [ { "type": §"Kind" } ] }""", "", "", "object 'X'|unknown component type 'Kind'|did you mean 'Kinds'" },
        { "unknown field", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { §"wholee": 1 } } ] }""", "", "", "object 'X'|Kinds.wholee|did you mean 'whole'" },
        { "run-time field", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { §"counter": 1 } } ] }""", "", "", "Kinds.counter|run-time state" },
        { "wrong value type", """{ "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Kinds", "fields": { "whole": §"many" } } ] } ] }""", "", "", "object 'X/Y'|Kinds.whole|expected a whole number (int), found the string \"many\"" },
        { "fraction for an int", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "small": §2.5 } } ] }""", "", "", "Kinds.small|whole number (byte)" },
        { "out of range", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "small": §300 } } ] }""", "", "", "Kinds.small|300 is out of range for byte" },
        { "unknown enum value", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "mood": §"Happy" } } ] }""", "", "", "Kinds.mood|one of Calm, Busy, Angry" },
        { "short vector", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "point": §[1, 2] } } ] }""", "", "", "Kinds.point|expected 3 numbers" },
        { "bad element deep inside", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "limbs": [ {}, { "offset": [1, §"up", 3] } ] } } ] }""", "", "", "Kinds.limbs[1].offset.y|expected a number" },
        { "curve key without value", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "curve": [ [0, 0], §{ "time": 1 } ] } } ] }""", "", "", "Kinds.curve.keys[1]|needs both \"time\" and \"value\"" },
        { "unknown mask", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "mask": §"WalkMask" } } ] }""", "", "", "Kinds.mask|neither a mask nor a layer|did you mean 'WalkableMask'" },
        // Three boxes under one parent: a message must name the instance, not the prefab.
        { "renamed instance", """{ "name": "Course", "children": [ { "prefab": "prefabs/Box.prefab.json", "name": "First" }, { "prefab": "prefabs/Box.prefab.json", "name": "Second", "scale": [1, §"x", 1] }, { "prefab": "prefabs/Box.prefab.json" } ] }""", "", "", "object 'Course/Second', scale.y|expected a number" },
        { "renamed child in an override", """{ "name": "Course", "children": [ { "prefab": "prefabs/Box.prefab.json", "overrides": { "Lid": { "name": "Cap", "position": §"up" } } } ] }""", "", "", "object 'Course/Box/Cap', position" },
        { "unknown layer", """{ "name": "X", "layer": §"Lava" }""", "", "", "object 'X', layer|no layer 'Lava'" },
        { "missing object", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "node": §"Root/Plane" } } ] }""", "", "", "Kinds.node|'Root' has no child 'Plane'|did you mean 'Plain'" },
        { "missing object two down", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "node": §"Root/Plain/Deep" } } ] }""", "", "", "Kinds.node|'Root/Plain' has no child 'Deep'" },
        { "ambiguous path", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "target": §"Root/Twin" } } ] }""", "", "", "Kinds.target|ambiguous" },
        { "missing component", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "peer": §"Root/Plain" } } ] }""", "", "", "Kinds.peer|'Root/Plain' has no Kinds component" },
        { "missing asset", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "asset": §"assets/Othr.asset.json" } } ] }""", "", "", "Kinds.asset|no asset file 'assets/Othr.asset.json'|did you mean 'assets/Other.asset.json'" },
        { "asset of another type", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "asset": §"assets/Other.asset.json" } } ] }""", "", "", "Kinds.asset|is a OtherAsset, not a ProbeAsset" },
        { "path leaving the folder", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "asset": §"assets/../../secret.asset.json" } } ] }""", "", "", "Kinds.asset|must be a plain path under content/" },
        { "error inside an asset", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "asset": "assets/Bad.asset.json" } } ] }""", "assets/Bad.asset.json", """{ "type": "ProbeAsset", "fields": { "speed": §"fast" } }""", "asset ProbeAsset.speed|expected a number" },
        { "misspelt asset key", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "asset": "assets/Bad.asset.json" } } ] }""", "assets/Bad.asset.json", """{ "type": "ProbeAsset", §"feilds": {} }""", "did you mean 'fields'" },
        { "asset naming a scene object", """{ "name": "X", "components": [ { "type": "Kinds", "fields": { "asset": "assets/Bad.asset.json" } } ] }""", "assets/Bad.asset.json", """{ "type": "ProbeAsset", "fields": { "anchor": §"Root" } }""", "asset ProbeAsset.anchor|a data asset cannot refer to scene objects" },
        { "operation that does not exist", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/A", "component": "CallRecorder", "method": §"Pong" } ] } } ] }""", "", "", "object 'X'|Emitter.onFire[0]|CallRecorder has no public operation 'Pong'|did you mean 'Ping'" },
        { "operation returning a value", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/A", "component": "CallRecorder", "method": §"NotAnOperation" } ] } } ] }""", "", "", "Emitter.onFire[0]|no public operation 'NotAnOperation' returning nothing" },
        { "constant that does not fit", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/A", "component": "CallRecorder", "method": "Take", "argument": §[1] } ] } } ] }""", "", "", "Emitter.onFire[0]|CallRecorder.Take takes no single argument that an array of 1 fits (it takes (int); (float))" },
        { "arguments missing", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/A", "component": "CallRecorder", "method": §"Note" } ] } } ] }""", "", "", "Emitter.onFire[0]|CallRecorder.Note takes arguments (string)" },
        { "dynamic shape mismatch", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onNumber": [ { "target": "Root/A", "component": "CallRecorder", "method": §"Pair", "mode": "dynamic" } ] } } ] }""", "", "", "Emitter.onNumber[0]|does not take the event's arguments (int)" },
        { "second call broken", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/A", "component": "CallRecorder", "method": "Ping" }, { "target": §"Root/B", "method": "SetActive", "argument": true } ] } } ] }""", "", "", "Emitter.onFire[1]|'Root' has no child 'B'" },
        { "target without the component", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/Plain", "component": §"CallRecorder", "method": "Ping" } ] } } ] }""", "", "", "Emitter.onFire[0]|'Root/Plain' has no CallRecorder component" },
        { "unknown call key", """{ "name": "X", "components": [ { "type": "Emitter", "fields": { "onFire": [ { "target": "Root/A", "method": "Ping", "argumnt": §1 } ] } } ] }""", "", "", "Emitter.onFire[0]|did you mean 'argument'" },
        { "missing prefab", """{ "prefab": §"prefabs/Bx.prefab.json" }""", "", "", "no prefab file 'prefabs/Bx.prefab.json'|did you mean 'prefabs/Box.prefab.json'" },
        { "override of a missing child", """{ "prefab": "prefabs/Box.prefab.json", "overrides": { §"Lip": {} } }""", "", "", "object 'Box', overrides|'Box' has no child 'Lip'|did you mean 'Lid'" },
        { "override of a missing grandchild", """{ "prefab": "prefabs/Box.prefab.json", "overrides": { §"Lid/Knob": {} } }""", "", "", "object 'Box', overrides|'Box/Lid' has no child 'Knob'" },
        { "override of a missing component", """{ "prefab": "prefabs/Box.prefab.json", "overrides": { "Lid": { "components": { §"Kinds": { "fields": {} } } } } }""", "", "", "object 'Box/Lid'|has no Kinds component to override" },
        { "override with a wrong value", """{ "prefab": "prefabs/Box.prefab.json", "name": "Crate", "overrides": { ".": { "components": { "Kinds": { "fields": { "flag": §1 } } } } } }""", "", "", "object 'Crate', Kinds.flag|expected true or false" },
        { "error inside a prefab", """{ "prefab": "prefabs/Bad.prefab.json", "name": "Renamed" }""", "prefabs/Bad.prefab.json", """{ "name": "Bad", "children": [ { "name": "Kid", "components": [ { "type": "Kinds", "fields": { "real": §true } } ] } ] }""", "object 'Bad/Kid', Kinds.real|expected a number" },
    };

    /// <summary>
    /// The marker decides which file is broken. If it is in the objects, the scene itself is at
    /// fault; if not, it is in the other file's text, and the scene is valid JSON that leads the
    /// loader there. A new case needs the marker in one of the two, or Locate fails it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_reported_where_it_breaks_and_changes_nothing(string name, string objects, string otherFile, string otherText, string fragments)
    {
        // The good scene is loaded first, and the counters are read after it, so that Keeper's own
        // creation is part of the baseline. The counters are static and carry over from earlier
        // tests, which is why they are compared with this snapshot and not with fixed numbers.
        Assert.True(content.LoadObjects("""{ "name": "Keeper", "components": [ { "type": "Lifecycle" } ] }""", "Good"));
        var keeper = content.Find("Keeper");
        var (created, destroyed, loads) = (Lifecycle.Created, Lifecycle.Destroyed, content.Engine.Scenes.LoadCount);

        var sceneText = Preamble + objects;
        string file, marked;
        if (objects.Contains(Marker)) (file, marked) = ("scenes/Broken.scene.json", $"{{ \"objects\": [\n{sceneText}\n] }}");
        else (file, marked) = (otherFile, otherText);
        // Has to run on the marked text. Removing the marker afterwards does not shift anything
        // before it, so the position is also that of the first character of the faulty part in the
        // written file.
        var (line, column) = Locate(marked);
        if (objects.Contains(Marker)) content.Scene("Broken", marked.Replace(Marker, ""));
        else
        {
            // No marker to strip here, since the objects of such a case hold none.
            content.Scene("Broken", $"{{ \"objects\": [\n{sceneText}\n] }}");
            content.Write(otherFile, otherText.Replace(Marker, ""));
        }

        Assert.False(content.Engine.Scenes.LoadNow("Broken"), name);

        // One failed load makes one log entry, however many errors it lists; the lines inside it
        // are separated by line breaks.
        var logged = Assert.Single(content.Log.Errors, e => e.Contains("Broken"));
        var expectedAt = $"content/{file}:{line}:{column}: ";
        Assert.Contains(expectedAt, logged);
        // Fragments are looked for in the line that starts with the expected position, so text
        // from a different error in the same entry cannot satisfy them.
        var errorLine = logged.Split('\n').First(l => l.StartsWith(expectedAt, StringComparison.Ordinal));
        foreach (var fragment in fragments.Split('|')) Assert.Contains(fragment, errorLine);

        // The open scene stays, and nothing of the broken one was woken or left behind.
        Assert.Equal("Good", content.Engine.Scenes.Active.Name);
        Assert.False(keeper.IsDestroyed);
        // Equal counters mean that no Lifecycle of the broken scene came to life, not even
        // briefly, and that Keeper was not destroyed. The load count shows that the failed attempt
        // was not counted as a load.
        Assert.Equal((created, destroyed, loads), (Lifecycle.Created, Lifecycle.Destroyed, content.Engine.Scenes.LoadCount));
        // Bystander has nothing wrong with it, so finding it would mean that the valid part of a
        // broken scene had been let in. Keeper must be the one root left.
        Assert.Null(content.Engine.Find("Bystander"));
        Assert.Single(content.Engine.Scenes.Active.Roots);

        // validate reports the same place.
        var validated = new ContentValidator(content.Library).Validate(["scenes/Broken.scene.json"]);
        Assert.Contains(validated, e => e.ToString().StartsWith(expectedAt, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_not_just_the_first()
    {
        // Five mistakes of different kinds: an unknown layer, an unknown component type, two
        // values of the wrong type and a path to an object that does not exist. The unknown
        // component must not keep the next one from being checked, and the wrong values must not
        // hide the unresolved path.
        content.Scene("Many", """
            { "objects": [
              { "name": "X", "layer": "Lava", "components": [
                { "type": "Nope" },
                { "type": "Kinds", "fields": { "whole": "a", "real": "b", "node": "Nowhere" } } ] } ] }
            """);
        var errors = new ContentValidator(content.Library).Validate(["scenes/Many.scene.json"]);
        Assert.Equal(["2:27", "3:15", "4:45", "4:58", "4:71"], errors.Select(e => $"{e.Line}:{e.Column}"));
    }

    [Fact]
    public void A_prefab_used_many_times_reports_its_error_once()
    {
        content.Write("prefabs/Bad.prefab.json", """{ "name": "Bad", "components": [ { "type": "Kinds", "fields": { "whole": true } } ] }""");
        content.Scene("Many", """{ "objects": [ { "prefab": "prefabs/Bad.prefab.json" }, { "prefab": "prefabs/Bad.prefab.json", "name": "Other" } ] }""");
        // The same mistake is reached three ways: through two instances in the scene and through
        // the prefab file, which is validated in its own right. One report has to remain, and it
        // names the object as the prefab does, 'Bad', and not the instance called 'Other'.
        var errors = new ContentValidator(content.Library).Validate(["scenes/Many.scene.json", "prefabs/Bad.prefab.json"]);
        Assert.Equal("content/prefabs/Bad.prefab.json:1:74: object 'Bad', Kinds.whole: expected a whole number (int), found true", Assert.Single(errors).ToString());
    }

    /// <summary>
    /// Turns the marker's index into a line and column, both counted from 1. For "a\nb§" the index
    /// is 3 with one line break before it, so the line is 2; that line starts at index 2, which
    /// makes the column 3 - 2 + 1 = 2.
    /// </summary>
    private static (int line, int column) Locate(string text)
    {
        var index = text.IndexOf(Marker, StringComparison.Ordinal);
        Assert.True(index >= 0, "the case has no marker");
        var before = text[..index];
        var line = before.Count(c => c == '\n') + 1;
        // On the first line LastIndexOf gives -1, so the line start comes out as 0 and the column
        // as index + 1, with no special case needed.
        var column = index - (before.LastIndexOf('\n') + 1) + 1;
        return (line, column);
    }
}
