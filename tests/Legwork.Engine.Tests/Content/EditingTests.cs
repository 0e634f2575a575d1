/*
 * Tests content as authoring tools use it: assets nested inside another file, checks that point
 * into them, and scenes that are built but never woken. The in-place tests read through the
 * library or a loaded scene, and the faulty ones go through Validate to check the reported
 * position. The edit-mode tests use EditModeProbe, whose static run count and node position show
 * whether its update ran. That count and those of Lifecycle are shared between tests, so a test
 * sets them to zero before it measures.
 */
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>Assets written in place, scenes built for tools without waking, and edit-mode work at validate time.</summary>
// Lifecycle counts calls in statics: the classes that use it do not run side by side.
[Collection("Lifecycle counters")]
public sealed class EditingTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private List<ContentError> Validate(params string[] files) => new ContentValidator(content.Library).Validate(files);

    [Fact]
    public void An_asset_written_in_place_reads_like_a_file_of_its_own_and_belongs_to_its_user_alone()
    {
        // The first entry gives no type and takes OtherAsset from the array's element type, the
        // second names it, and null stays null. The second sets no count and so keeps 0.
        content.Write("assets/Parts.asset.json", """
            { "type": "PartsAsset", "fields": { "parts": [ { "fields": { "count": 2 } }, { "type": "OtherAsset", "fields": {} }, null ] } }
            """);
        var parts = content.Library.Assets.Get<PartsAsset>("assets/Parts.asset.json");
        Assert.Equal(3, parts.parts.Length);
        Assert.Equal(2, parts.parts[0].count);
        Assert.Equal(0, parts.parts[1].count);
        Assert.Null(parts.parts[2]);
        Assert.NotSame(parts.parts[0], parts.parts[1]);

        Assert.True(content.LoadObjects("""{ "name": "A", "components": [ { "type": "Kinds", "fields": { "asset": { "fields": { "speed": 9 } } } } ] }"""));
        Assert.Equal(9f, content.Get<Kinds>("A").asset!.speed);
    }

    [Theory]
    [InlineData("""{ "fields": { "speed": 1 }, "name": "x" }""", "not \"name\"")]
    [InlineData("""{ "type": "OtherAsset", "fields": {} }""", "OtherAsset is not a ProbeAsset")]
    [InlineData("""{ "fields": { "anchor": "A" } }""", "cannot refer to scene objects")]
    [InlineData("""{ "fields": { "sped": 1 } }""", "sped")]
    public void An_asset_written_in_place_wrongly_is_an_error_where_it_is_written(string asset, string message)
    {
        content.Scene("S", $$"""
            { "objects": [
              { "name": "A", "components": [ { "type": "Kinds", "fields": {
                  "asset": {{asset}} } } ] }
            ] }
            """);
        var errors = Validate("scenes/S.scene.json");
        var error = Assert.Single(errors);
        Assert.Contains(message, error.Message);
        Assert.Equal(("content/scenes/S.scene.json", 3), (error.File, error.Line));
    }

    [Fact]
    public void A_check_can_point_inside_an_asset_written_in_place()
    {
        content.Write("assets/Parts.asset.json", """
            { "type": "PartsAsset", "fields": { "parts": [
              { "fields": { "count": 1 } },
              { "fields": { "count": -4 } },
            ] } }
            """);
        // PartsAsset reports through ErrorIn with the part itself, which leads to 3:26, the -4 in
        // the second entry, and not to the parts list of the outer asset.
        var error = Assert.Single(Validate("assets/Parts.asset.json"));
        Assert.Equal(("content/assets/Parts.asset.json", 3, 26), (error.File, error.Line, error.Column));
        Assert.Contains("a part counts from 0, not -4", error.Message);
    }

    [Fact]
    public void Validate_runs_edit_mode_work_and_reports_a_component_that_fails_at_its_entry()
    {
        content.Scene("S", """
            { "objects": [
              { "name": "Fine", "components": [ { "type": "EditModeProbe" } ] },
              { "name": "Broken", "components": [ { "type": "EditModeProbe", "fields": { "fail": true } } ] },
              { "name": "Off", "active": false, "components": [ { "type": "EditModeProbe" } ] }
            ] }
            """);
        EditModeProbe.Runs = 0;
        var error = Assert.Single(Validate("scenes/S.scene.json"));
        Assert.Equal(3, error.Line);
        Assert.Contains("object 'Broken', EditModeProbe: running it while editing failed", error.Message);
        Assert.Contains("the probe was told to fail", error.Message);
        // The broken probe throws before it counts, so Fine accounts for the single run.
        Assert.Equal(1, EditModeProbe.Runs); // the inactive one is left alone
    }

    [Fact]
    public void A_scene_built_for_editing_wakes_nothing_leaves_the_open_scene_and_goes_without_a_trace()
    {
        content.Scene("Edit", """{ "objects": [ { "name": "Probe", "components": [ { "type": "Lifecycle" }, { "type": "EditModeProbe" } ] } ] }""");
        Assert.True(content.LoadObjects("""{ "name": "Open" }"""));
        Lifecycle.Created = 0;
        Lifecycle.Destroyed = 0;
        EditModeProbe.Runs = 0;
        var engine = content.Engine;
        using (var edited = engine.Scenes.BuildForEditing("Edit"))
        {
            var probe = edited.Find("Probe")!;
            // LoadObjects names its scene "Test" by default, so this shows that building Edit did
            // not replace the open scene.
            Assert.Equal("Test", engine.Scenes.Active.Name);
            Assert.NotNull(engine.Find("Open"));
            Assert.Null(engine.Find("Probe")); // not among the open scenes
            // Building does not run edit-mode work by itself: the count is 1 only after this call,
            // and the probe uses it as its Y position.
            EditMode.Run(edited.Roots);
            Assert.Equal(1, EditModeProbe.Runs);
            Assert.Equal(new Vec3(0, 1, 0), probe.Node.LocalPosition);
        }
        // Checked after the using block, so it covers disposal as well: a component that was never
        // woken gets no OnDestroy either.
        Assert.Equal(0, Lifecycle.Created);
        Assert.Equal(0, Lifecycle.Destroyed);
        content.Harness.Tick(2); // the engine plays on
        Assert.False(engine.IsBuilding);
        // A scene that does not exist throws here, whereas LoadNow reports failure by returning
        // false.
        Assert.Throws<SceneLoadException>(() => engine.Scenes.BuildForEditing("Nowhere"));
    }
}
