/*
 * Builds two subcommands that regenerate derived files from the content classes. Each factory only
 * sets up an option and an action; the work happens when LegworkCommand.Run invokes the parsed
 * command. The action settles the target path, renders text from the registry and writes it. A
 * disk or permission fault becomes one line on stderr and exit 1, while other exceptions go up to
 * the handler in LegworkCommand.Run.
 */
using System.CommandLine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>legwork schema [--out DIR]</c> and <c>legwork docs [--out FILE]</c>: the JSON Schema of content files
/// and docs/components.md, both generated from the classes content can name. From the source tree they
/// write the repository's committed copies (schema/, docs/components.md) unless told otherwise.
/// </summary>
public static class GeneratedDocsCommands
{
    public const string SchemaFolder = "schema";
    public const string ComponentsDoc = "docs/components.md";

    /// <summary>
    /// Both commands take their classes from here, so the schema and the component reference
    /// describe the same set.
    /// </summary>
    public static ContentRegistry Registry() => GameParts.Registry();

    public static Command Schema(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string?>("--out") { Description = $"Folder to write scene, prefab, asset and project .schema.json files to (default: the repository's {SchemaFolder}/ when run from source, else ./{SchemaFolder})." };
        var command = new Command("schema", "Write the JSON Schema (draft 2020-12) of scene, prefab, asset and project files, for editor completion and checks.") { output };
        command.SetAction(parse =>
        {
            // A relative --out is resolved against the current folder. Without the flag, a run
            // from a source tree at /src/legwork writes to /src/legwork/schema, and a run from
            // elsewhere to ./schema.
            var folder = Path.GetFullPath(parse.GetValue(output) ?? Path.Combine(SourceTree.Find() ?? ".", SchemaFolder));
            var schema = new ContentSchema(Registry());
            try
            {
                Directory.CreateDirectory(folder);
                foreach (var kind in ContentSchema.Kinds)
                {
                    var path = Path.Combine(folder, ContentSchema.FileName(kind));
                    // Kinds are written one by one, so a failure on a later one leaves the earlier
                    // files already replaced and reported.
                    File.WriteAllText(path, schema.Write(kind));
                    stdout.WriteLine($"wrote {path}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"legwork schema: cannot write to '{folder}': {e.Message}");
                return LegworkCommand.ExitFailed;
            }
            return LegworkCommand.ExitOk;
        });
        return command;
    }

    public static Command Docs(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string?>("--out") { Description = $"File to write the component reference to (default: the repository's {ComponentsDoc} when run from source, else ./components.md)." };
        var command = new Command("docs", "Write the reference of every component and data asset: fields, types, defaults, events and operations.") { output };
        command.SetAction(parse =>
        {
            // The defaults differ in more than the root: in the source tree the file goes under
            // docs/, elsewhere straight into the current folder.
            var file = Path.GetFullPath(parse.GetValue(output) ?? (SourceTree.Find() is { } repo ? Path.Combine(repo, ComponentsDoc) : "components.md"));
            try
            {
                // WriteAllText does not make folders, so a missing parent has to be made first.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, new ComponentReference(Registry()).Write());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"legwork docs: cannot write '{file}': {e.Message}");
                return LegworkCommand.ExitFailed;
            }
            stdout.WriteLine($"wrote {file}");
            return LegworkCommand.ExitOk;
        });
        return command;
    }
}
