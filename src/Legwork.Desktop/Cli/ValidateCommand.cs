using System.CommandLine;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>legwork validate [PATH…]</c>: checks content files as loading them would and prints each error as
/// <c>file:line:column: message</c>. Exit 0 when clean, 1 on any error, 2 for a path that is not content.
/// </summary>
public static class ValidateCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr, Func<string> defaultContent)
    {
        var paths = new Argument<string[]>("PATH")
        {
            Description = "Content folders or files to check (default: the content folder the game reads, see --content).",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var command = new Command("validate", "Check scenes, prefabs, data assets and project settings; print each error as file:line:column: message.")
        {
            paths,
        };
        command.SetAction(parse =>
        {
            var given = parse.GetValue(paths) ?? [];
            return Run(given.Length > 0 ? given : [defaultContent()], stdout, stderr);
        });
        return command;
    }

    public static int Run(IReadOnlyList<string> paths, TextWriter stdout, TextWriter stderr)
    {
        // Group the paths by the content folder holding them: each folder has its own project settings.
        var groups = new Dictionary<string, (string display, List<string> files)>();
        foreach (var path in paths)
        {
            var full = Path.GetFullPath(path);
            if (!File.Exists(full) && !Directory.Exists(full))
            {
                stderr.WriteLine(path.StartsWith('-')
                    ? $"legwork validate: unknown option '{path}'"
                    : $"legwork validate: '{path}' does not exist");
                return LegworkCommand.ExitUsage;
            }
            var root = FindContentRoot(full);
            if (root == null)
            {
                if (File.Exists(full))
                {
                    stderr.WriteLine($"legwork validate: '{path}' is not inside a content folder (no {ContentLibrary.ProjectFile} above it)");
                    return LegworkCommand.ExitUsage;
                }
                root = full; // a folder without a project file: checked, and the missing file reported
            }
            if (!groups.TryGetValue(root, out var group)) groups[root] = group = (Display(root), []);
            group.files.Add(full);
        }

        var codeScenes = CodeSceneNames();
        var errorCount = 0;
        var checkedCount = 0;
        foreach (var (root, (display, files)) in groups)
        {
            var library = new ContentLibrary(root, GameParts.Registry(), display);
            var validator = new ContentValidator(library, codeScenes.Contains);
            var relatives = new List<string>();
            foreach (var file in files)
            {
                if (Directory.Exists(file))
                {
                    var folder = library.RelativePath(file)!;
                    relatives.AddRange(folder == "." ? validator.AllFiles() : validator.FilesUnder(folder));
                }
                else relatives.Add(library.RelativePath(file)!);
            }
            var errors = validator.Validate(relatives);
            foreach (var e in errors) stdout.WriteLine(e.ToString());
            errorCount += errors.Count;
            checkedCount += validator.FilesChecked;
        }
        stderr.WriteLine(errorCount == 0
            ? $"legwork validate: {checkedCount} file{(checkedCount == 1 ? "" : "s")} checked, no errors"
            : $"legwork validate: {errorCount} error{(errorCount == 1 ? "" : "s")} in {checkedCount} file{(checkedCount == 1 ? "" : "s")} checked");
        return errorCount == 0 ? LegworkCommand.ExitOk : LegworkCommand.ExitFailed;
    }

    /// <summary>The nearest folder at or above <paramref name="path"/> holding a project file.</summary>
    private static string? FindContentRoot(string path)
    {
        var dir = Directory.Exists(path) ? path : Path.GetDirectoryName(path);
        for (; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, ContentLibrary.ProjectFile))) return dir;
        return null;
    }

    /// <summary>Relative to the working folder when inside it, so messages read like the command typed.</summary>
    private static string Display(string root)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, root);
        if (relative == ".") return "";
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? root : relative;
    }

    /// <summary>Scenes the game builds in code, which the project's scene list may name.</summary>
    private static HashSet<string> CodeSceneNames()
    {
        using var engine = new GameEngine();
        GameParts.Configure(engine);
        return [.. engine.Scenes.RegisteredNames];
    }
}
