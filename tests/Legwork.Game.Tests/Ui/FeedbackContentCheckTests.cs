/*
 * Writes small content files into a temporary folder, runs the content validator on the named ones
 * and compares the errors it returns. The constructor lays down the project file and a font that
 * the tests share, and each test adds its own assets or scene before calling Validate. Expected
 * errors carry the line and column of the faulty value, so the layout of the JSON texts is part of
 * each test: moving a value to another line or column changes the expected text.
 */
using Legwork.Engine.Content;
using Legwork.Game.Ui.PopUps;

namespace Legwork.Game.Tests.Ui;

/// <summary>Pop-up, fade and click-feedback values that cannot work are validate errors at the value.</summary>
public sealed class FeedbackContentCheckTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test case, since xUnit builds a new instance every time.
    /// Dispose deletes it with everything the test wrote.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("legwork-feedback-content-").FullName;
    private readonly ContentLibrary library;

    public FeedbackContentCheckTests()
    {
        Write("project.json", """{ "layers": { "Default": 0, "UI": 5 }, "scenes": [] }""");
        // Good.asset.json names this file and passes, so the validator asks only that the font
        // file exists, not that it can be read as a font.
        Write("fonts/Bold.ttf", "not really a font, but a file");
        // The registry takes its types from the assembly that holds TextPopUpControler, which is
        // how the type names in the JSON are resolved. The last argument is the prefix shown in
        // error paths, which keeps the random folder name out of the expected texts.
        library = new ContentLibrary(root, new ContentRegistry().AddAssembly(typeof(TextPopUpControler).Assembly), "content");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Takes a path relative to the content folder and creates missing parent folders first,
    /// because File.WriteAllText does not.
    /// </summary>
    private void Write(string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private List<ContentError> Validate(params string[] files) => new ContentValidator(library).Validate(files);

    [Fact]
    public void A_pop_up_configuration_names_its_missing_font_and_animation_where_written()
    {
        Write("assets/Bad.asset.json", """
            { "type": "PopUpTextConfigurationSO",
              "fields": {
                "randomTexts": [],
                "font": "fonts/Missing.ttf",
                "anchorMin": [0.5, 1.5],
              } }
            """);
        var errors = Validate("assets/Bad.asset.json");
        Assert.Equal(
        [
            "content/assets/Bad.asset.json:1:1: asset PopUpTextConfigurationSO.textAnimation: is empty: it must name a TextPopUpAnimationSO asset",
            "content/assets/Bad.asset.json:1:1: asset PopUpTextConfigurationSO.anchorMax: lies below anchorMin (0.5, 1.5) on an axis",
            "content/assets/Bad.asset.json:3:20: asset PopUpTextConfigurationSO.randomTexts: is empty: it needs at least one entry",
            "content/assets/Bad.asset.json:4:13: asset PopUpTextConfigurationSO.font: no font file 'fonts/Missing.ttf' in the content folder",
            "content/assets/Bad.asset.json:5:18: asset PopUpTextConfigurationSO.anchorMin: must be between 0 and 1, found 1.5",
        ], errors.Select(e => e.ToString()));
    }

    [Fact]
    public void An_animation_with_an_empty_curve_or_no_time_is_reported_and_a_sound_pair_passes()
    {
        Write("assets/Rise.asset.json", """
            { "type": "TextPopUpAnimationSO",
              "fields": { "animationTime": 0, "alphaAnationCurve": [] } }
            """);
        Write("assets/Good.asset.json", """
            { "type": "PopUpTextConfigurationSO", "fields": { "font": "fonts/Bold.ttf", "textAnimation": "assets/Fine.asset.json" } }
            """);
        // Leaves the curve out and passes, while Rise, which writes an empty one, is reported:
        // only a curve emptied on purpose is an error. Both expected errors belong to Rise, which
        // shows that Good and the animation it refers to are accepted.
        Write("assets/Fine.asset.json", """{ "type": "TextPopUpAnimationSO", "fields": { "animationTime": 0.8 } }""");

        var errors = Validate("assets/Rise.asset.json", "assets/Good.asset.json", "assets/Fine.asset.json");
        Assert.Equal(
        [
            "content/assets/Rise.asset.json:2:32: asset TextPopUpAnimationSO.animationTime: must be more than 0, found 0",
            "content/assets/Rise.asset.json:2:56: asset TextPopUpAnimationSO.alphaAnationCurve: the curve has no keys",
        ], errors.Select(e => e.ToString()));
    }

    [Fact]
    public void Click_feedback_settings_out_of_range_and_a_scene_missing_its_settings_or_labels_are_reported()
    {
        Write("assets/Press.asset.json", """
            { "type": "UIClickFeedbackSettings", "fields": { "minRoutineExecution": 1.5, "scaleCurve": [] } }
            """);
        // Each object has a line to itself, so the line number in an error (2, 3 or 4) tells which
        // object it is about.
        Write("scenes/S.scene.json", """
            { "objects": [
              { "name": "Button", "components": [ { "type": "UIClickFeedbackController" } ] },
              { "name": "Fade", "components": [ { "type": "UIComponentsFade", "fields": { "objectsToFadeUIComponents": ["Button"] } } ] },
              { "name": "PopUps", "components": [ { "type": "TextPopUpControler" } ] },
            ] }
            """);

        // Only the listed errors are looked for here, so further ones would not fail the test,
        // unlike the full comparisons above.
        var errors = Validate("assets/Press.asset.json", "scenes/S.scene.json").Select(e => e.ToString()).ToList();
        Assert.Contains("content/assets/Press.asset.json:1:73: asset UIClickFeedbackSettings.minRoutineExecution: must be between 0 and 1, found 1.5", errors);
        Assert.Contains("content/assets/Press.asset.json:1:92: asset UIClickFeedbackSettings.scaleCurve: the curve has no keys", errors);
        Assert.Contains(errors, e => e.StartsWith("content/scenes/S.scene.json:2:") && e.Contains("UIClickFeedbackController.settings: is empty"));
        Assert.Contains(errors, e => e.StartsWith("content/scenes/S.scene.json:3:")
                                     && e.Contains("UIComponentsFade.objectsToFadeUIComponents: 'Button' has no image, texture image or text to fade"));
        // without labels no text could ever show
        Assert.Contains(errors, e => e.StartsWith("content/scenes/S.scene.json:4:") && e.Contains("TextPopUpControler.textPoool: is empty"));
    }
}
