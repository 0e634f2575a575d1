/*
 * Evaluates content files against schemas generated in memory from the component registry, so
 * those tests do not depend on the committed copies, which have a test of their own. Evaluate
 * picks the schema by file name through KindOf. The two theories list their cases from folders, so
 * a new shipped file or broken fixture is covered without a change here. Tests that need to write
 * work in a ContentCopy.
 */
using System.Text.Json;
using Json.Schema;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;
using Legwork.Engine.Content;

namespace Legwork.Desktop.Tests.Content;

/// <summary>
/// The generated JSON Schema, checked by an independent validator: it accepts every shipped content file,
/// rejects the broken fixtures (which validate rejects too), and the committed copies are current.
/// </summary>
public sealed class ContentSchemaTests
{
    /// <summary>
    /// Outside the source tree this throws while the class is being initialised, so its tests fail
    /// instead of passing without a check.
    /// </summary>
    private static readonly string Repository = SourceTree.Find() ?? throw new InvalidOperationException("the tests run from a build in the source tree");
    private static readonly string BrokenFixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "broken");
    private static readonly ContentSchema Generator = new(GeneratedDocsCommands.Registry());
    /// <summary>
    /// Must stay below Generator: static fields are initialised from top to bottom, and this one
    /// calls it.
    /// </summary>
    private static readonly Dictionary<string, JsonSchema> Schemas = ContentSchema.Kinds.ToDictionary(k => k, k => JsonSchema.FromText(Generator.Write(k)));

    // Content files allow comments and trailing commas; so does this reading of them.
    private static readonly JsonDocumentOptions Jsonc = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// "project.json" needs its own case because it does not end in ".project.json". A name that
    /// fits no kind throws, so such a file fails its test and cannot slip through unchecked.
    /// </summary>
    private static string KindOf(string file) => Path.GetFileName(file) switch
    {
        "project.json" => "project",
        var n when n.EndsWith(".project.json") => "project",
        var n when n.EndsWith(".scene.json") => "scene",
        var n when n.EndsWith(".prefab.json") => "prefab",
        var n when n.EndsWith(".asset.json") => "asset",
        var n => throw new InvalidOperationException($"no kind for {n}"),
    };

    private static EvaluationResults Evaluate(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), Jsonc);
        // List output puts the results in one flat list of details, which is the shape Explain
        // reads.
        return Schemas[KindOf(file)].Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
    }

    /// <summary>
    /// Gives one "location: message" line for each error and stops after 12, to keep a failure
    /// readable.
    /// </summary>
    private static string Explain(EvaluationResults results)
        => string.Join("\n", (results.Details ?? []).Where(d => d.Errors != null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")).Take(12));

    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        // Sorted, so the cases come in a steady order, and relative, so their names do not depend
        // on where the build lies.
        foreach (var file in Directory.EnumerateFiles(ContentCopy.Shipped, "*.json", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(ContentCopy.Shipped, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_content_file_meets_its_schema(string relative)
    {
        var results = Evaluate(Path.Combine(ContentCopy.Shipped, relative));
        Assert.True(results.IsValid, $"{relative}:\n{Explain(results)}");
    }

    public static TheoryData<string> BrokenFiles()
    {
        var data = new TheoryData<string>();
        // Subfolders are not searched. A fixture's name must end in a suffix KindOf knows, or its
        // test throws.
        foreach (var file in Directory.EnumerateFiles(BrokenFixtures).Order()) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Each_broken_fixture_is_rejected_by_the_schema_and_by_validate(string name)
    {
        var file = Path.Combine(BrokenFixtures, name);
        Assert.False(Evaluate(file).IsValid, $"the schema accepts {name}");

        using var content = new ContentCopy();
        // validate takes files inside a content folder, so the fixture goes where its kind
        // belongs: a name ending in .scene.json lands under scenes/, while a project fixture
        // replaces project.json itself.
        var relative = KindOf(name) switch
        {
            "project" => "project.json",
            "scene" => $"scenes/{name}",
            "prefab" => $"prefabs/{name}",
            _ => $"assets/{name}",
        };
        File.Copy(file, content.PathOf(relative), overwrite: true);
        var stdout = new StringWriter();
        // Code 1 means that errors were found in the content; a 2 would mean the path was refused
        // and the fixture never checked.
        Assert.Equal(1, LegworkCommand.Run(["validate", content.PathOf(relative)], stdout, TextWriter.Null));
        Assert.Contains(relative, stdout.ToString());
    }

    [Fact]
    public void The_committed_schema_and_component_reference_are_current()
    {
        foreach (var kind in ContentSchema.Kinds)
        {
            var committed = Path.Combine(Repository, GeneratedDocsCommands.SchemaFolder, ContentSchema.FileName(kind));
            // The text must match exactly, line breaks included. Testing for the file first lets a
            // missing one fail with the message below instead of an exception.
            Assert.True(File.Exists(committed) && File.ReadAllText(committed) == Generator.Write(kind),
                $"{GeneratedDocsCommands.SchemaFolder}/{ContentSchema.FileName(kind)} is out of date: run `dotnet run --project src/Legwork.Desktop -- schema` and commit the result");
        }
        var doc = Path.Combine(Repository, GeneratedDocsCommands.ComponentsDoc);
        Assert.True(File.Exists(doc) && File.ReadAllText(doc) == new ComponentReference(GeneratedDocsCommands.Registry()).Write(),
            $"{GeneratedDocsCommands.ComponentsDoc} is out of date: run `{ComponentReference.Command}` and commit the result");
    }

    [Fact]
    public void A_file_may_name_its_schema()
    {
        using var content = new ContentCopy();
        Assert.Equal(0, NewLevelCommand.Run("Named", NewLevelCommand.DefaultTemplate, content.Root, TextWriter.Null, TextWriter.Null));
        // Adds "$schema" as the first property. The search text includes the line break and
        // indent, so it depends on the layout in which the new level is written.
        content.Replace("scenes/Named.scene.json", "{\n  \"objects\"", "{\n  \"$schema\": \"../../schema/scene.schema.json\",\n  \"objects\"");
        content.Replace("prefabs/Block.prefab.json", "{\n  \"name\": \"Block\",", "{\n  \"$schema\": \"../../schema/prefab.schema.json\",\n  \"name\": \"Block\",");
        Assert.True(Evaluate(content.PathOf("scenes/Named.scene.json")).IsValid);
        var stdout = new StringWriter();
        // validate has to accept the extra property too, in the scene and in the prefab.
        Assert.True(LegworkCommand.Run(["validate", content.PathOf("scenes/Named.scene.json"), content.PathOf("prefabs/Block.prefab.json")], stdout, TextWriter.Null) == 0, stdout.ToString());
    }
}
