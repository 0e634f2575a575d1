using System.Collections.Concurrent;
using System.Diagnostics;

namespace Legwork.Engine.Content;

public enum HotReloadResult
{
    /// <summary>No change was waiting.</summary>
    Nothing,
    /// <summary>Changes were seen, none in a file the open scene uses.</summary>
    Unrelated,
    /// <summary>The open scene was built again from the changed files.</summary>
    Reloaded,
    /// <summary>The changed files have errors; they are logged and the running scene stays.</summary>
    Failed,
}

/// <summary>
/// Rebuilds the open scene when a file it uses is saved. File-system notifications arrive on other
/// threads and only queue the path; <see cref="Poll"/> does the work on the main thread between frames
/// (the window calls it before each frame). An edit with errors leaves the running scene as it was.
/// </summary>
public sealed class ContentHotReload(ContentLibrary library, GameEngine engine) : IDisposable
{
    // Stands for "the watcher lost track": treat every file as changed.
    private const string Everything = "*";

    private readonly ConcurrentQueue<string> changes = new();
    private long lastChangeTimestamp;
    private FileSystemWatcher? watcher;

    /// <summary>How long the files must stay quiet before a reload (editors save in several writes).</summary>
    public double SettleSeconds { get; set; } = 0.15;

    public int ReloadCount { get; private set; }

    public bool IsWatching => watcher != null;

    /// <summary>Starts watching the content folder for saved files.</summary>
    public void StartWatching()
    {
        if (watcher != null || !Directory.Exists(library.Root)) return;
        var w = new FileSystemWatcher(library.Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            Filter = "*.json",
        };
        w.Changed += (_, e) => NotifyChanged(e.FullPath);
        w.Created += (_, e) => NotifyChanged(e.FullPath);
        w.Deleted += (_, e) => NotifyChanged(e.FullPath);
        w.Renamed += (_, e) => { NotifyChanged(e.OldFullPath); NotifyChanged(e.FullPath); };
        w.Error += (_, _) => NotifyChanged(Everything);
        w.EnableRaisingEvents = true;
        watcher = w;
    }

    /// <summary>Queues a changed file (full path, or relative to the content folder). Safe on any thread.</summary>
    public void NotifyChanged(string path)
    {
        changes.Enqueue(path);
        Interlocked.Exchange(ref lastChangeTimestamp, Stopwatch.GetTimestamp());
    }

    /// <summary>Applies queued changes once they have settled. Call on the main thread, between frames.</summary>
    public HotReloadResult Poll()
    {
        if (changes.IsEmpty) return HotReloadResult.Nothing;
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastChangeTimestamp)).TotalSeconds < SettleSeconds) return HotReloadResult.Nothing;
        return ApplyNow();
    }

    /// <summary>Applies every queued change at once (the headless trigger). Call on the main thread, between frames.</summary>
    public HotReloadResult ApplyNow()
    {
        var changed = new HashSet<string>();
        var everything = false;
        while (changes.TryDequeue(out var path))
        {
            if (path == Everything) { everything = true; continue; }
            var relative = Path.IsPathRooted(path) ? library.RelativePath(path) : path.Replace('\\', '/');
            if (relative != null && relative.EndsWith(".json", StringComparison.Ordinal)) changed.Add(relative);
        }
        if (changed.Count == 0 && !everything) return HotReloadResult.Nothing;

        foreach (var relative in changed) library.Forget(relative);
        if (everything) library.Assets.Clear();
        if (changed.Contains(ContentLibrary.ProjectFile))
            engine.Log.Info("Content: project.json changed; restart to apply layer, mask and physics settings");

        var scene = library.LastRequestedScene;
        var files = scene != null ? library.FilesOf(scene) : null;
        if (scene == null || files == null || (!everything && !changed.Any(files.Contains))) return HotReloadResult.Unrelated;

        engine.Log.Info($"Content: {(everything ? "content" : string.Join(", ", changed.Where(files.Contains)))} changed; reloading scene '{scene}'");
        if (!engine.Scenes.LoadNow(scene))
        {
            engine.Log.Error($"Content: scene '{scene}' was not reloaded; '{engine.Scenes.Active.Name}' keeps running");
            return HotReloadResult.Failed;
        }
        ReloadCount++;
        return HotReloadResult.Reloaded;
    }

    public void Dispose()
    {
        watcher?.Dispose();
        watcher = null;
    }
}
