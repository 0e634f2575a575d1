/*
 * Runs the content validator over small scene, prefab and asset files and asserts how many errors
 * come back, with their file, line, column and text. A test writes its files through a
 * ContentFixture, passes their paths to Validate, and compares the returned ContentError list.
 * ContentCheckTests covers checks written as code: CheckedGauge and CheckedAsset implement
 * CheckContent and report through the ContentCheck they are given, and cameras and font names are
 * covered too. FieldRuleTests covers rules declared as attributes, with Ruled as the component
 * that carries them, and colliders under a flat scale. Expected positions count from the first
 * line inside the raw string, so reformatting the JSON changes the asserted numbers.
 */
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>A component's own checks run at validate time and point at the value (or entry) that is wrong.</summary>
// Lifecycle counts calls in statics: the classes that use it do not run side by side.
[Collection("Lifecycle counters")]
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a test has its own folder and
    /// library and Dispose removes them afterwards.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Paths are relative to the content root, while the errors carry them with the library's
    /// "content/" prefix. A scene or prefab is only checked here if it is passed in or reached from
    /// a file that is.
    /// </summary>
    private List<ContentError> Validate(params string[] files) => new ContentValidator(content.Library).Validate(files);

    [Fact]
    public void A_field_problem_points_at_the_value_written_last_and_a_missing_field_at_the_entry()
    {
        // The prefab's limit of 5 is valid. The bad value comes from the scene's override, so the
        // error has to name the scene file and not the prefab.
        content.Write("prefabs/Gauge.prefab.json", """
            { "name": "Gauge", "components": [ { "type": "CheckedGauge", "fields": { "limit": 5 } } ] }
            """);
        content.Scene("S", """
            { "objects": [
              { "prefab": "prefabs/Gauge.prefab.json", "name": "Low",
                "overrides": { ".": { "components": { "CheckedGauge": { "fields": { "limit": -2 } } } } } },
              { "name": "Unset", "components": [ { "type": "CheckedGauge" } ] }
            ] }
            """);

        var errors = Validate("scenes/S.scene.json");

        // Low gives two errors, its limit of -2 and its missing target, and Unset gives one for
        // its target. Unset's limit stays at 0, which passes.
        Assert.Equal(3, errors.Count);
        var low = errors.Single(e => e.Message.Contains("limit"));
        Assert.Equal(("content/scenes/S.scene.json", 3), (low.File, low.Line));
        Assert.Contains("object 'Low', CheckedGauge.limit: must be 0 or more, found -2", low.Message);
        var unset = errors.Single(e => e.Message.Contains("'Unset'"));
        Assert.Equal(4, unset.Line);
        Assert.Contains("object 'Unset', CheckedGauge: needs a target", unset.Message);
    }

    [Fact]
    public void A_bad_value_inside_a_prefab_is_one_error_however_many_prefabs_and_scenes_nest_it()
    {
        // The gauge targets itself and carries a Lifecycle, so the target check passes and the
        // limit is the only thing wrong with it.
        content.Write("prefabs/Gauge.prefab.json", """
            { "name": "Gauge", "components": [ { "type": "CheckedGauge", "fields": { "limit": -3, "target": "Gauge" } }, { "type": "Lifecycle" } ] }
            """);
        content.Write("prefabs/Stand.prefab.json", """
            { "name": "Stand", "children": [ { "prefab": "prefabs/Gauge.prefab.json" } ] }
            """);
        // The -3 reaches this scene twice, through the Stand instances A and B. C replaces it with
        // -4 in its own override, which is a second, separate mistake.
        content.Scene("S", """
            { "objects": [
              { "prefab": "prefabs/Stand.prefab.json", "name": "A" },
              { "prefab": "prefabs/Stand.prefab.json", "name": "B" },
              { "prefab": "prefabs/Gauge.prefab.json", "name": "C",
                "overrides": { ".": { "components": { "CheckedGauge": { "fields": { "limit": -4 } } } } } }
            ] }
            """);

        var errors = Validate("prefabs/Gauge.prefab.json", "prefabs/Stand.prefab.json", "scenes/S.scene.json");

        // the prefab's own value once (checked in both instances of Stand), and the override written in the scene on its own
        Assert.Equal(2, errors.Count);
        var inPrefab = errors.Single(e => e.File == "content/prefabs/Gauge.prefab.json");
        Assert.Equal(1, inPrefab.Line);
        // Only the end of the message is compared, because the start of the path depends on which
        // instance of Stand the error was reported through.
        Assert.EndsWith("/Gauge', CheckedGauge.limit: must be 0 or more, found -3", inPrefab.Message);
        var overridden = errors.Single(e => e.File == "content/scenes/S.scene.json");
        Assert.Equal((5, "object 'C', CheckedGauge.limit: must be 0 or more, found -4"), (overridden.Line, overridden.Message));

        // checking the prefab on its own finds the same fault, through the scene that places it, and only its own
        var alone = Assert.Single(Validate("prefabs/Gauge.prefab.json"));
        Assert.Equal((inPrefab.File, inPrefab.Line, inPrefab.Column), (alone.File, alone.Line, alone.Column));
        // Stand nests the faulty Gauge, but the value is written in Gauge's file, so validating
        // Stand alone returns nothing.
        Assert.Empty(Validate("prefabs/Stand.prefab.json"));
    }

    /// <summary>
    /// Each case puts its fields on one CameraView. A null message means the values must pass. The
    /// field of view is tested at both excluded ends, 0 and 180, and just inside at 179.5. The near
    /// plane has to be above 0 only for a perspective view, as the orthographic case with -5 shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "fieldOfView": 0 }""", "CameraView.fieldOfView: must be more than 0 and less than 180 degrees, found 0")]
    [InlineData("""{ "fieldOfView": 180 }""", "CameraView.fieldOfView: must be more than 0 and less than 180 degrees, found 180")]
    [InlineData("""{ "nearClipPlane": 0 }""", "CameraView.nearClipPlane: must be more than 0, found 0")]
    [InlineData("""{ "nearClipPlane": 50, "farClipPlane": 10 }""", "CameraView.farClipPlane: must be beyond nearClipPlane (50), found 10")]
    [InlineData("""{ "orthographic": true, "orthographicSize": 0 }""", "CameraView.orthographicSize: must be more than 0, found 0")]
    [InlineData("""{ "orthographic": true, "nearClipPlane": -5, "farClipPlane": 5 }""", null)] // an orthographic view may start behind the camera
    [InlineData("""{ "fieldOfView": 179.5, "nearClipPlane": 0.01, "farClipPlane": 0.02 }""", null)]
    public void A_camera_that_cannot_draw_anything_is_an_error_at_the_value(string fields, string? message)
    {
        content.Scene("S", $$"""{ "objects": [ { "name": "Eye", "components": [ { "type": "CameraView", "fields": {{fields}} } ] } ] }""");

        // The scene has one object and one component, so a bad case must give exactly one error: a
        // near plane of 50 with a far plane of 10 is reported at the far plane only.
        var errors = Validate("scenes/S.scene.json");

        if (message == null) Assert.Empty(errors);
        else Assert.Contains($"object 'Eye', {message}", Assert.Single(errors).Message);
    }

    [Fact]
    public void Checks_see_the_whole_scene_and_a_clean_scene_passes()
    {
        // A names B before B appears in the list, and B is inactive. The check passes only if it
        // runs once the whole scene is built and FindInScene also returns components on inactive
        // objects.
        content.Scene("S", """
            { "objects": [
              { "name": "A", "components": [ { "type": "CheckedGauge", "fields": { "target": "B" } } ] },
              { "name": "B", "active": false, "components": [ { "type": "Lifecycle" } ] }
            ] }
            """);

        Assert.Empty(Validate("scenes/S.scene.json"));
    }

    [Fact]
    public void An_asset_check_points_into_the_asset_file_and_a_throwing_check_is_reported_not_raised()
    {
        content.Write("assets/Bad.asset.json", """
            { "type": "CheckedAsset",
              "fields": { "steps": 0 } }
            """);
        // 99 is the value at which CheckedAsset throws. The validator has to turn the exception
        // into an error for this file and still report Bad.asset.json in the same call.
        content.Write("assets/Throws.asset.json", """{ "type": "CheckedAsset", "fields": { "steps": 99 } }""");

        var errors = Validate("assets/Bad.asset.json", "assets/Throws.asset.json");

        var bad = errors.Single(e => e.File.EndsWith("Bad.asset.json"));
        Assert.Equal((2, "asset CheckedAsset.steps: at least 1 step"), (bad.Line, bad.Message));
        Assert.Contains(errors, e => e.File.EndsWith("Throws.asset.json") && e.Message.Contains("checking it failed: InvalidOperationException"));
    }

    [Fact]
    public void A_label_naming_a_font_file_that_is_not_there_is_reported_at_the_font()
    {
        // Plain text is enough here, since the test needs a file to exist under that name and not
        // a usable font.
        content.Write("fonts/Here.ttf", "font bytes");
        content.Scene("S", """
            { "objects": [
              { "name": "Ok", "components": [ { "type": "UiText", "fields": { "font": "fonts/Here.ttf" } } ] },
              { "name": "Lost", "components": [ { "type": "UiText", "fields": { "font": "fonts/Gone.ttf" } } ] }
            ] }
            """);

        var error = Assert.Single(Validate("scenes/S.scene.json"));
        Assert.Equal(3, error.Line);
        Assert.Contains("object 'Lost', UiText.font: no font file 'fonts/Gone.ttf' in the content folder", error.Message);
    }

    [Fact]
    public void Loading_a_scene_does_not_run_the_checks()
    {
        // This gauge has no target, which the validator reports as an error in the first test.
        // Loading returns true because CheckContent is not part of a load.
        Assert.True(content.LoadObjects("""{ "name": "Unset", "components": [ { "type": "CheckedGauge" } ] }"""));
    }
}

public sealed class CheckedGauge : Component, IContentChecked
{
    [Designer] public float limit;
    [Designer] public SceneObject? target;

    /// <summary>
    /// The two checks are independent, so one gauge can report both a bad limit and a bad target.
    /// Passing a field name places the error at that field's value, and passing only a message
    /// places it at the component's entry. The Lifecycle search runs only once a target is known to
    /// be set.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        if (limit < 0) check.Error(nameof(limit), $"must be 0 or more, found {limit}");
        if (target == null) check.Error("needs a target");
        else if (!check.FindInScene<Lifecycle>().Any(l => l.SceneObject == target)) check.Error(nameof(target), "has no Lifecycle");
    }
}

public sealed class CheckedAsset : DataAsset, IContentChecked
{
    /// <summary>
    /// The default of 1 is the smallest value that passes, so an asset that leaves steps out is
    /// valid.
    /// </summary>
    [Designer] public int steps = 1;

    public void CheckContent(ContentCheck check)
    {
        if (steps == 99) throw new InvalidOperationException("boom");
        if (steps < 1) check.Error(nameof(steps), "at least 1 step");
    }
}

/// <summary>Field rules declared with attributes, checked at validate time for every component and asset.</summary>
public sealed class FieldRuleTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private List<ContentError> Validate(params string[] files) => new ContentValidator(content.Library).Validate(files);

    [Fact]
    public void An_unset_required_field_of_a_prefab_is_reported_at_the_scene_s_instance_and_a_bad_value_where_it_was_written()
    {
        // The prefab sets speed only, leaving the three required fields empty. An empty prefab
        // field is not wrong in itself, because an instance can fill it in, so it is judged where
        // the scene places it.
        content.Write("prefabs/Ruled.prefab.json", """
            { "name": "Ruled", "components": [ { "type": "Ruled", "fields": { "speed": 2 } } ], "children": [ { "name": "Tip" } ] }
            """);
        content.Scene("S", """
            { "objects": [
              { "prefab": "prefabs/Ruled.prefab.json", "name": "Unset" },
              { "prefab": "prefabs/Ruled.prefab.json", "name": "Set",
                "overrides": { ".": { "components": { "Ruled": { "fields": {
                  "anchor": "Set/Tip", "tags": ["a", ""], "mask": "Ground",
                  "speed": -1, "offsets": [[0, 1, 2], [0, -5, 0]] } } } } } }
            ] }
            """);

        var errors = Validate("scenes/S.scene.json").Select(e => $"{e.Line}:{e.Column} {e.Message}").ToList();

        // Ordinal sorting makes the comparison independent of the order in which rules run. An
        // error inside a list is placed at the start of the list, so 5:36 is the opening bracket
        // of tags although the empty text is entry 1, and 6:31 is that of offsets.
        Assert.Equal(
        [
            "2:3 object 'Unset', Ruled.anchor: is empty: it must name an object (set it in an override of this prefab instance)",
            "2:3 object 'Unset', Ruled.mask: has no layer in it: name a mask or a layer from the project settings (set it in an override of this prefab instance)",
            "2:3 object 'Unset', Ruled.tags: is empty: it needs at least one entry (set it in an override of this prefab instance)",
            "5:36 object 'Set', Ruled.tags: [1] is empty: it needs a text",
            "6:16 object 'Set', Ruled.speed: must be more than 0 and at most 10, found -1",
            "6:31 object 'Set', Ruled.offsets: must be 0 or more, found -5",
        ], errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_collider_flattened_by_a_parent_s_zero_scale_is_reported_at_that_scale()
    {
        content.Scene("S", """
            { "objects": [
              { "name": "Floor", "scale": [4, 0, 4],
                "children": [ { "name": "Slab", "components": [ { "type": "BoxCollider" } ] } ] },
              { "name": "Fine", "scale": [1, 0.5, 1], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.2 } } ] },
              { "name": "Negative", "components": [ { "type": "BoxCollider", "fields": { "size": [1, -1, 1] } } ] }
            ] }
            """);

        var errors = Validate("scenes/S.scene.json");

        Assert.Equal(2, errors.Count);
        Assert.Equal((2, 31), (errors[0].Line, errors[0].Column));
        Assert.Contains("object 'Floor', scale: [4, 0, 4] is flat: the BoxCollider on 'Floor/Slab' below it has no size", errors[0].Message);
        Assert.Contains("BoxCollider.size: must be more than 0, found -1", errors[1].Message);
    }
}

/// <summary>
/// Required means something different for each type: anchor must name an object, tags needs at
/// least one entry and no empty text, and mask needs a layer. A range on a list of vectors applies
/// to the components, so [0, -5, 0] fails on its Y.
/// </summary>
public sealed class Ruled : Component
{
    [Required] public Node? anchor;
    [Required] public string[] tags = [];
    [Required] public LayerBits mask;
    [Range(Above = 0, Max = 10)] public float speed = 1;
    [Range(Min = 0)] public Vec3[] offsets = [];
}
