using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>A component's own checks run at validate time and point at the value (or entry) that is wrong.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private List<ContentError> Validate(params string[] files) => new ContentValidator(content.Library).Validate(files);

    [Fact]
    public void A_field_problem_points_at_the_value_written_last_and_a_missing_field_at_the_entry()
    {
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

        Assert.Equal(3, errors.Count);
        var low = errors.Single(e => e.Message.Contains("limit"));
        Assert.Equal(("content/scenes/S.scene.json", 3), (low.File, low.Line));
        Assert.Contains("object 'Low', CheckedGauge.limit: must be 0 or more, found -2", low.Message);
        var unset = errors.Single(e => e.Message.Contains("'Unset'"));
        Assert.Equal(4, unset.Line);
        Assert.Contains("object 'Unset', CheckedGauge: needs a target", unset.Message);
    }

    [Fact]
    public void Checks_see_the_whole_scene_and_a_clean_scene_passes()
    {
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
        content.Write("assets/Throws.asset.json", """{ "type": "CheckedAsset", "fields": { "steps": 99 } }""");

        var errors = Validate("assets/Bad.asset.json", "assets/Throws.asset.json");

        var bad = errors.Single(e => e.File.EndsWith("Bad.asset.json"));
        Assert.Equal((2, "asset CheckedAsset.steps: at least 1 step"), (bad.Line, bad.Message));
        Assert.Contains(errors, e => e.File.EndsWith("Throws.asset.json") && e.Message.Contains("checking it failed: InvalidOperationException"));
    }

    [Fact]
    public void A_label_naming_a_font_file_that_is_not_there_is_reported_at_the_font()
    {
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
        Assert.True(content.LoadObjects("""{ "name": "Unset", "components": [ { "type": "CheckedGauge" } ] }"""));
    }
}

public sealed class CheckedGauge : Component, IContentChecked
{
    [Designer] public float limit;
    [Designer] public SceneObject? target;

    public void CheckContent(ContentCheck check)
    {
        if (limit < 0) check.Error(nameof(limit), $"must be 0 or more, found {limit}");
        if (target == null) check.Error("needs a target");
        else if (!check.FindInScene<Lifecycle>().Any(l => l.SceneObject == target)) check.Error(nameof(target), "has no Lifecycle");
    }
}

public sealed class CheckedAsset : DataAsset, IContentChecked
{
    [Designer] public int steps = 1;

    public void CheckContent(ContentCheck check)
    {
        if (steps == 99) throw new InvalidOperationException("boom");
        if (steps < 1) check.Error(nameof(steps), "at least 1 step");
    }
}
