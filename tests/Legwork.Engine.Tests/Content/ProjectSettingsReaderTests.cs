/*
 * Checks that ProjectSettingsReader turns parsed JSON into layers, collision pairs, masks, physics
 * settings and a scene list, and that bad settings are reported at their place in the text. The
 * Parse helper supplies the JSON tree with positions, and Read takes that tree together with a
 * function that says whether a scene exists. One test reads a full valid sample; the other runs
 * one faulty setting per row.
 */
using System.Text;
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

public sealed class ProjectSettingsReaderTests
{
    private static JsonValue Parse(string text) => JsonReaderWithPositions.Parse(Encoding.UTF8.GetBytes(text), "project.json");

    [Fact]
    public void Layers_pairs_masks_step_and_scenes_are_read()
    {
        // The function answers true for any name, so One and Two pass without scene files.
        var settings = ProjectSettingsReader.Read(Parse("""
            {
              "layers": { "Default": 0, "Ground": 8, "Finish": 9, "PlayerBody": 12 },
              "ignoreCollisions": [["PlayerBody", "PlayerBody"], ["Ground", "Finish"]],
              "masks": { "WalkableMask": ["Ground", "Finish"] },
              "physicsStep": 0.01,
              "queriesHitTriggers": false,
              "scenes": ["One", "Two"],
            }
            """), _ => true);
        // An unknown layer name gives -1 and not an exception.
        Assert.Equal((0, 8, 12, -1), (settings.NameToLayer("Default"), settings.NameToLayer("Ground"), settings.NameToLayer("PlayerBody"), settings.NameToLayer("Water")));
        Assert.False(settings.LayersCollide(12, 12));
        // The file lists Ground before Finish and the question is asked the other way round, so an
        // ignored pair has to hold in both orders.
        Assert.False(settings.LayersCollide(9, 8));
        Assert.True(settings.LayersCollide(12, 8));
        // A mask has one bit per layer number: Ground 8 and Finish 9 give 0x100 + 0x200 = 0x300.
        Assert.Equal((1u << 8) | (1u << 9), settings.GetNamedMask("WalkableMask").value);
        Assert.Equal(0.01f, settings.PhysicsStep);
        Assert.False(settings.QueriesHitTriggers);
        Assert.Equal(["One", "Two"], settings.Scenes);
    }

    [Theory]
    [InlineData("{ \"layers\": { \"A\": 0, \"B\": 0 } }", 1, 28, "layer 0 is already 'A'")]
    [InlineData("{ \"layers\": { \"A\": 32 } }", 1, 20, "needs a layer number 0..31")]
    [InlineData("{ \"layers\": { \"Ground\": 8 }, \"masks\": { \"M\": [\"Grund\"] } }", 1, 47, "masks.M: no layer 'Grund' (did you mean 'Ground'?)")]
    [InlineData("{ \"ignoreCollisions\": [[\"UI\"]] }", 1, 24, "expected a pair")]
    [InlineData("{ \"physicsStep\": 0 }", 1, 18, "physicsStep: expected seconds above 0")]
    [InlineData("{ \"scenes\": [\"Missing\"] }", 1, 14, "no scene 'Missing'")]
    [InlineData("{ \"layer\": {} }", 1, 3, "no setting \"layer\" (did you mean 'layers'?)")]
    public void Errors_point_at_the_setting(string text, int line, int column, string fragment)
    {
        // Here no scene exists, which makes the "Missing" row fail; the other rows list no scenes
        // and are not affected.
        var e = Assert.Throws<ContentException>(() => ProjectSettingsReader.Read(Parse(text), _ => false));
        var error = Assert.Single(e.Errors);
        // A wrong value is reported at the value, as with the second 0 at column 28, but an
        // unknown setting is reported at its name, column 3.
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains(fragment, error.Message);
    }
}
