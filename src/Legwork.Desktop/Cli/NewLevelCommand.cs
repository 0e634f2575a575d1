using System.CommandLine;
using System.Text.Json;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Game.Flow;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>legwork new-level NAME [--from TEMPLATE] [--content DIR]</c>: writes scenes/NAME.scene.json from a
/// template (content/templates/TEMPLATE.scene.json, or a copy of an existing scene) and adds NAME to the end
/// of the level order, in the file that holds it. Refuses to overwrite a scene; changes nothing on failure.
/// </summary>
public static class NewLevelCommand
{
    public const string TemplatesFolder = "templates";
    public const string DefaultTemplate = "Level";

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var name = new Argument<string>("NAME") { Description = "The new level's scene name (letters, digits, '_' and '-'; '/' for a subfolder of scenes/)." };
        var from = new Option<string?>("--from") { Description = $"A template in content/{TemplatesFolder}/ or an existing scene to copy (default: {DefaultTemplate})." };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the one the game reads)." };
        var command = new Command("new-level", "Write a playable level scene from a template and add it to the level order.") { name, from, content };
        command.SetAction(parse => Run(parse.GetValue(name)!, parse.GetValue(from) ?? DefaultTemplate, ContentFolder.Resolve(parse.GetValue(content)), stdout, stderr));
        return command;
    }

    private static bool SameFolder(string a, string b)
        => Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));

    public static int Run(string name, string template, string contentDir, TextWriter stdout, TextWriter stderr)
    {
        if (!IsSceneName(name))
        {
            stderr.WriteLine($"legwork new-level: '{name}' is not a scene name: use letters, digits, '_' and '-' (and '/' between folder names)");
            return LegworkCommand.ExitUsage;
        }
        if (!File.Exists(Path.Combine(contentDir, ContentLibrary.ProjectFile)))
        {
            stderr.WriteLine($"legwork new-level: '{contentDir}' is not a content folder (it has no {ContentLibrary.ProjectFile})");
            return LegworkCommand.ExitUsage;
        }
        var library = new ContentLibrary(contentDir, GameParts.Registry(), displayRoot: "");
        var scenePath = ContentLibrary.ScenePath(name);
        if (File.Exists(library.FullPath(scenePath)))
        {
            stderr.WriteLine($"legwork new-level: {scenePath} already exists; nothing was changed");
            return LegworkCommand.ExitFailed;
        }
        var templateFile = FindTemplate(library, template);
        if (templateFile == null)
        {
            stderr.WriteLine($"legwork new-level: no template '{template}' (no {TemplatesFolder}/{template}{ContentPaths.SceneExtension} and no scene of that name)");
            return LegworkCommand.ExitUsage;
        }

        if (!TryFindLevelOrder(library, name, out var orderFile, out var orderText, out var error))
        {
            stderr.WriteLine($"legwork new-level: {error}; nothing was changed");
            return LegworkCommand.ExitFailed;
        }

        // The order's file is replaced whole (written beside it, then moved over it), and only after the
        // scene is in place, so a failure leaves either nothing or a scene that is not yet in the order.
        var sceneFull = library.FullPath(scenePath);
        Directory.CreateDirectory(Path.GetDirectoryName(sceneFull)!);
        using (var stream = new FileStream(sceneFull, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new StreamWriter(stream))
            writer.Write(File.ReadAllText(templateFile));
        if (orderText != null)
        {
            var orderFull = library.FullPath(orderFile);
            var temporary = orderFull + ".new";
            File.WriteAllText(temporary, orderText);
            File.Move(temporary, orderFull, overwrite: true);
        }
        stdout.WriteLine($"wrote {library.DisplayName(scenePath)} from {Path.GetRelativePath(contentDir, templateFile).Replace('\\', '/')}");
        stdout.WriteLine(orderText != null
            ? $"added \"{name}\" to the end of the level order in {orderFile}"
            : $"\"{name}\" was already in the level order in {orderFile}");
        // A folder other than the one the game reads by default must be named to play from it.
        var contentFlag = SameFolder(contentDir, ContentFolder.Resolve(null)) ? "" : $" --content {contentDir}";
        stdout.WriteLine($"play it: legwork{contentFlag} --scene {name}   check it: legwork validate {Path.Combine(contentDir, scenePath)}");
        return LegworkCommand.ExitOk;
    }

    private static bool IsSceneName(string name)
        => name.Split('/').All(part => part.Length > 0 && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));

    private static string? FindTemplate(ContentLibrary library, string template)
    {
        if (!IsSceneName(template)) return null;
        var file = library.FullPath($"{TemplatesFolder}/{template}{ContentPaths.SceneExtension}");
        if (File.Exists(file)) return file;
        return library.HasScene(template) ? library.FullPath(ContentLibrary.ScenePath(template)) : null;
    }

    /// <summary>
    /// The file holding the level order the game plays (the first scene's game manager's levelsSceneNames)
    /// and its new text with <paramref name="name"/> appended; null text when it is listed already.
    /// </summary>
    private static bool TryFindLevelOrder(ContentLibrary library, string name, out string file, out string? newText, out string error)
    {
        file = "";
        newText = null;
        error = "";
        var settings = library.ReadProjectSettings(otherScenes: _ => true);
        if (settings.Scenes.Count == 0) { error = $"{ContentLibrary.ProjectFile} lists no first scene, so there is no level order to add to"; return false; }
        var first = settings.Scenes[0];
        if (!library.HasScene(first)) { error = $"the first scene '{first}' is not a scene file"; return false; }
        using var inspector = ContentInspector.Open(library, first);
        if (inspector.Errors.Count > 0) { error = $"the first scene '{first}' has errors (run legwork validate)"; return false; }
        var manager = inspector.FindAll<GameManager>().FirstOrDefault();
        if (manager == null) { error = $"the first scene '{first}' has no GameManager, so there is no level order"; return false; }
        var site = inspector.FieldSite(manager, nameof(GameManager.levelsSceneNames));
        if (site == null || site.Kind != JsonKind.Array) { error = $"the level order (GameManager.levelsSceneNames) of '{first}' is not written in a file"; return false; }
        file = site.File;
        if (site.Items.Any(i => i.Kind == JsonKind.String && i.String == name)) return true;
        newText = JsonTextEdit.AppendToArray(File.ReadAllText(library.FullPath(file)), site.Line, site.Column, JsonTextEdit.Quote(name));
        return true;
    }
}
