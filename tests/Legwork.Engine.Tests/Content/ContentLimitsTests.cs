using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>
/// What a data file may ask for is bounded: a file too large to be hand-made, a prefab tree that
/// multiplies into more objects than a scene may hold. Each is an error naming the file, and the open
/// scene stays.
/// </summary>
public sealed class ContentLimitsTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Prefabs_that_multiply_past_the_object_limit_are_refused_without_building_them_all()
    {
        // Ten instances per level, six levels: a million objects from a few lines.
        content.Write("prefabs/P0.prefab.json", """{ "name": "Leaf" }""");
        for (var level = 1; level <= 6; level++)
        {
            var children = string.Join(", ", Enumerable.Repeat($$"""{ "prefab": "prefabs/P{{level - 1}}.prefab.json" }""", 10));
            content.Write($"prefabs/P{level}.prefab.json", $$"""{ "name": "L{{level}}", "children": [ {{children}} ] }""");
        }
        Assert.True(content.LoadObjects("""{ "name": "Keeper" }""", "Good"));
        content.Scene("Bomb", """{ "objects": [ { "prefab": "prefabs/P6.prefab.json" } ] }""");

        Assert.False(content.Engine.Scenes.LoadNow("Bomb"));

        var logged = Assert.Single(content.Log.Errors);
        Assert.Contains($"more than {SceneBuilder.MaxObjects} objects", logged);
        Assert.Contains("content/scenes/Bomb.scene.json:1:16: more than", logged);
        Assert.Equal("Good", content.Engine.Scenes.Active.Name);
        Assert.Single(content.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_an_error_not_a_read()
    {
        var path = Path.Combine(content.Root, "scenes", "Huge.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var stream = File.Create(path)) stream.SetLength(JsonReaderWithPositions.MaxFileBytes + 1);

        var errors = new ContentValidator(content.Library).Validate(["scenes/Huge.scene.json"]);

        Assert.Equal("content/scenes/Huge.scene.json:1:1: the file is 16 MB; content files are at most 16 MB", Assert.Single(errors).ToString());
    }
}
