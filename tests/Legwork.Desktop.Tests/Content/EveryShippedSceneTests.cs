/*
 * Takes the scene names that the shipped content library lists and puts them, one test case at a
 * time, through the command line in process. A case first validates the scene's file and then
 * plays the scene headless for 600 frames. The run is reached only when validate returned 0, so a
 * failure in the second half means validate passed a scene that breaks when played.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Tests.Content;

/// <summary>The promise of validate: a scene it passes loads and runs its first 600 frames without an error.</summary>
public sealed class EveryShippedSceneTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-every-scene-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameParts.OpenContent(ContentCopy.Shipped).SceneNames()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_that_validates_runs_600_frames_with_no_errors(string scene)
    {
        var validate = new StringWriter();
        var code = LegworkCommand.Run(["validate", Path.Combine(ContentCopy.Shipped, ContentLibrary.ScenePath(scene))], validate, TextWriter.Null);
        Assert.True(code == 0, validate.ToString());

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The "-" sends the summary to stdout, which must then hold nothing but JSON for the parse
        // below. A name with a slash, say Extra/Copy, becomes the single folder Extra_Copy under
        // dataDir.
        code = LegworkCommand.Run(["--headless", "--frames", "600", "--scene", scene, "--summary", "-", "--content", ContentCopy.Shipped,
            "--data-dir", Path.Combine(dataDir, scene.Replace('/', '_'))], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var summary = JsonDocument.Parse(stdout.ToString());
        Assert.True(summary.RootElement.GetProperty("errors").GetInt32() == 0, $"{scene}: {stderr}");
        Assert.Equal(600, summary.RootElement.GetProperty("frames").GetInt64());
    }
}
