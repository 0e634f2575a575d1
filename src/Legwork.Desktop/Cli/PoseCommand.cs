/*
 * Records a pose from a scene into an asset file, through two subcommands that share one path and
 * differ in the Joints flag of their Request. Run checks the request, opens the content and starts
 * an engine under a log of its own. It then takes one of two routes to the scene: built for
 * editing when Frames is 0, or loaded and ticked when it is more. Both end in Write, which finds
 * the object, records it, saves the text and reports. Errors logged on the way are collected in
 * one list that the routes and Write print.
 */
using System.CommandLine;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Game.Walking;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>legwork pose record | record-joints --scene S --node N --out FILE</c>: records the pose an object of
/// a scene holds, as the scene file builds it (or after <c>--frames N</c> of play), into a data asset that
/// a <see cref="TransformPoseController"/> or a <see cref="JointsController"/> then applies in the game.
/// Exit 0 written, 1 the scene has errors or the file could not be written, 2 bad usage.
/// </summary>
public static class PoseCommand
{
    /// <summary>
    /// Matched with case and in full, so "Wave.json" and "Wave.Asset.json" are both refused.
    /// </summary>
    private const string AssetEnding = ".asset.json";

    public static Command Create(TextWriter stdout, TextWriter stderr, Func<string> defaultContent)
    {
        var command = new Command("pose", "Record poses into data asset files for TransformPoseController (node poses) and JointsController (joint poses).");
        command.Subcommands.Add(Record("record", joints: false, "Record the local pose of an object and every active object under it.", stdout, stderr, defaultContent));
        command.Subcommands.Add(Record("record-joints", joints: true, "Record the rotations of the drive joints on an object and under it.", stdout, stderr, defaultContent));
        return command;
    }

    /// <summary>
    /// Builds one verb. The name is used twice: as the subcommand's name and as Request.Verb, which
    /// goes into the command line written in the asset's header.
    /// </summary>
    private static Command Record(string name, bool joints, string description, TextWriter stdout, TextWriter stderr, Func<string> defaultContent)
    {
        // Required options are enforced by the parser, so the action below can read scene, node
        // and output as non-null.
        var scene = new Option<string>("--scene") { Description = "The scene to read (by name, as --scene takes it).", Required = true };
        var node = new Option<string>("--node") { Description = "The object to record: its path from a root of the scene (\"Walker/Pelvis/Torso/HandTargets\").", Required = true };
        var output = new Option<string>("--out") { Description = "The asset file to write (…/assets/NAME.asset.json); an existing one is replaced.", Required = true };
        var poseName = new Option<string?>("--name") { Description = "The pose's name (default: the object's recording pose name, else the file's name)." };
        var frames = new Option<int>("--frames") { Description = "Play this many frames first (headless, 1/60 s each); 0 records the scene as its file builds it.", DefaultValueFactory = _ => 0 };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the one next to the program)." };
        var command = new Command(name, description) { scene, node, output, poseName, frames, content };
        // defaultContent is called only when --content is absent, and only once the command runs.
        // A given folder is made absolute here, which the assets check at the end of Write relies
        // on.
        command.SetAction(parse => Run(new Request(
            joints, name, parse.GetValue(scene)!, parse.GetValue(node)!, parse.GetValue(output)!, parse.GetValue(poseName),
            parse.GetValue(frames), parse.GetValue(content) is { } dir ? Path.GetFullPath(dir) : defaultContent()), stdout, stderr));
        return command;
    }

    /// <summary>
    /// Everything a recording needs, already resolved: ContentDir is a folder rather than a flag,
    /// and a null PoseName means the name is to be derived.
    /// </summary>
    public sealed record Request(bool Joints, string Verb, string Scene, string Node, string Output, string? PoseName, int Frames, string ContentDir);

    public static int Run(Request request, TextWriter stdout, TextWriter stderr)
    {
        // The checks that need no engine come first, so bad usage costs no loading and writes no
        // file.
        if (request.Frames < 0)
        {
            stderr.WriteLine("legwork pose: --frames must be 0 or more");
            return LegworkCommand.ExitUsage;
        }
        if (!request.Output.EndsWith(AssetEnding, StringComparison.Ordinal))
        {
            stderr.WriteLine($"legwork pose: --out must name an asset file ending in {AssetEnding} (got '{request.Output}')");
            return LegworkCommand.ExitUsage;
        }
        if (!File.Exists(Path.Combine(request.ContentDir, ContentLibrary.ProjectFile)))
        {
            stderr.WriteLine($"legwork pose: '{request.ContentDir}' is not a content folder (no {ContentLibrary.ProjectFile})");
            return LegworkCommand.ExitUsage;
        }

        // Opening the library and reading the settings are separate steps; content errors raised
        // by the second are printed one per line and end in exit 1.
        var library = GameParts.OpenContent(request.ContentDir);
        ProjectSettings settings;
        try { settings = library.ReadProjectSettings(otherScenes: _ => true); }
        catch (ContentException e)
        {
            foreach (var error in e.Errors) stderr.WriteLine(error.ToString());
            return LegworkCommand.ExitFailed;
        }

        var logged = new List<string>();
        // Keeps errors only. They do not stop the command by themselves: they are printed if the
        // scene fails to load in play, or as warnings by Write.
        void Collect(LogEntry entry) { if (entry.Level == LogLevel.Error) logged.Add(entry.Message); }
        // The command's own log, which the engine below writes to.
        using var commandLog = Log.Use(RunLog.Create());
        Log.AddSink(Collect);
        try
        {
            // Disposed when the try block is left. The return value below is computed first, so
            // the scene is still alive while Write reads it.
            using var engine = new GameEngine(settings);
            // The game's parts and the content both go into the engine before the first scene
            // lookup.
            GameParts.Configure(engine);
            library.AttachTo(engine);
            if (!engine.Scenes.Exists(request.Scene))
            {
                stderr.WriteLine($"legwork pose: unknown scene '{request.Scene}'{NameSuggestion.Hint(request.Scene, library.SceneNames())}");
                return LegworkCommand.ExitUsage;
            }
            // Any count above 0 takes the play route, since negative ones were refused at the top.
            return request.Frames == 0 ? RecordEdited(engine, request, stdout, stderr, logged) : RecordPlayed(engine, request, stdout, stderr, logged);
        }
        finally
        {
            // Runs before commandLog is disposed at the end of the method, so the sink is removed
            // while the command's log is still in use.
            Log.RemoveSink(Collect);
        }
    }

    private static int RecordEdited(GameEngine engine, Request request, TextWriter stdout, TextWriter stderr, List<string> logged)
    {
        EditedScene edited;
        try { edited = engine.Scenes.BuildForEditing(request.Scene); }
        catch (SceneLoadException e)
        {
            stderr.WriteLine(e.Message);
            return LegworkCommand.ExitFailed;
        }
        // The nodes belong to the edited scene, so it has to stay open until Write has read them.
        // A component that fails in the edit pass only gives a warning and recording goes on.
        using (edited)
        {
            // Arms reach their targets and skins bind, as they would in the first frame of play.
            EditMode.Run(edited.Roots, (component, e) => stderr.WriteLine($"legwork pose: warning: {component} failed while editing: {e.Message}"));
            return Write(edited.Find(request.Node), edited.Roots, request, stdout, stderr, logged);
        }
    }

    private static int RecordPlayed(GameEngine engine, Request request, TextWriter stdout, TextWriter stderr, List<string> logged)
    {
        // Set before the scene loads, so that the whole run is played in this mode and the same
        // command can give the same pose again.
        engine.Physics.Deterministic = true;
        if (!engine.Scenes.LoadNow(request.Scene))
        {
            // Here the logged errors are the reason for the failure, so they are printed without
            // the "warning" prefix that Write gives them.
            foreach (var line in logged) stderr.WriteLine(line);
            return LegworkCommand.ExitFailed;
        }
        // Each tick advances a fixed 1/60 s whatever the real time taken: --frames 90 plays 1.5 s.
        // The object is looked up after the last tick, in the scene as play left it.
        for (var i = 0; i < request.Frames; i++) engine.Tick(1f / 60f);
        return Write(engine.Find(request.Node), engine.Scenes.Active.Roots, request, stdout, stderr, logged);
    }

    /// <summary>
    /// Shared end of both routes. A null target means the path matched no object, which counts as
    /// bad usage; a failed recording or save gives exit 1. The file is touched only once its whole
    /// text is ready, so earlier failures leave an existing asset as it was.
    /// </summary>
    private static int Write(SceneObject? target, IReadOnlyList<SceneObject> roots, Request request, TextWriter stdout, TextWriter stderr, List<string> logged)
    {
        foreach (var line in logged) stderr.WriteLine($"legwork pose: warning: {line}");
        if (target == null)
        {
            // Gathers the paths of the scene's nodes only to suggest a close match for a mistyped
            // one.
            var names = new List<string>();
            foreach (var root in roots) Paths(root.Node, names);
            stderr.WriteLine($"legwork pose: no object '{request.Node}' in scene '{request.Scene}'{NameSuggestion.Hint(request.Node, names)}");
            return LegworkCommand.ExitUsage;
        }
        var poseName = PoseRecorder.PoseName(request.PoseName, target.Node, request.Output);
        // The header holds the command that makes the asset again. Optional flags appear only if
        // they had an effect: --frames 30 is added, while the default 0 is not.
        var header = $"{(request.Joints ? "Joint" : "Node")} pose \"{poseName}\", recorded by: legwork pose {request.Verb} --scene {request.Scene} --node {request.Node} --out {request.Output}"
                     + (request.PoseName != null ? $" --name {request.PoseName}" : "")
                     + (request.Frames > 0 ? $" --frames {request.Frames}" : "")
                     + "\nRecord it again with that command after changing the scene.";
        string text;
        int count;
        try
        {
            if (request.Joints)
            {
                var pose = PoseRecorder.RecordJoints(target.Node, poseName);
                // A pose without joints is refused before anything is written.
                if (pose.joints.Length == 0)
                {
                    stderr.WriteLine($"legwork pose: '{request.Node}' has no enabled drive joints on it or on the active objects under it");
                    return LegworkCommand.ExitUsage;
                }
                text = PoseAssetWriter.Write(pose, header);
                count = pose.joints.Length;
            }
            else
            {
                var pose = PoseRecorder.RecordNodes(target.Node, poseName);
                text = PoseAssetWriter.Write(pose, header);
                count = pose.transformLocalSettings.Length;
            }
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"legwork pose: '{request.Node}' cannot be recorded: {e.Message}");
            return LegworkCommand.ExitFailed;
        }
        try { PoseAssetWriter.Save(request.Output, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"legwork pose: cannot write '{request.Output}': {e.Message}");
            return LegworkCommand.ExitFailed;
        }
        // The trailing separator keeps a sibling folder from matching: without it,
        // "/c/assets-old/x" would start with "/c/assets".
        var assets = Path.Combine(request.ContentDir, "assets") + Path.DirectorySeparatorChar;
        // Only a note: the file is already saved and the exit code stays 0.
        if (!Path.GetFullPath(request.Output).StartsWith(assets, StringComparison.Ordinal))
            stderr.WriteLine($"legwork pose: note: '{request.Output}' is outside {assets}; content can only name assets there");
        stdout.WriteLine($"legwork pose: {count} {(request.Joints ? "joint" : "node")}{(count == 1 ? "" : "s")} of '{request.Node}' recorded as pose '{poseName}' in {request.Output}");
        return LegworkCommand.ExitOk;
    }

    /// <summary>
    /// Adds a node's path before those of its children, depth first, so the list follows the tree
    /// from each root down.
    /// </summary>
    private static void Paths(Node node, List<string> into)
    {
        into.Add(node.Path);
        foreach (var child in node.Children) Paths(child, into);
    }
}
