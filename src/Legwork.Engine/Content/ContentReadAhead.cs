namespace Legwork.Engine.Content;

/// <summary>
/// Reads and parses a content folder's JSON files on spare cores while the caller goes on booting, so
/// the scenes, prefabs and assets the first frames build are parsed by the time they are asked for.
/// Nobody waits for it: a file not read yet (or read before it last changed) is read where it is asked
/// for, as if there were no read-ahead, and a file read twice costs only the time.
/// </summary>
internal sealed class ContentReadAhead
{
    /// <summary>A file as read ahead: its stamp then, and its value or its syntax error.</summary>
    internal sealed class Parsed(FileStamp stamp, JsonValue? value, ContentException? error)
    {
        public FileStamp Stamp { get; } = stamp;
        public JsonValue? Value { get; } = value;
        public ContentException? Error { get; } = error;
    }

    private readonly Dictionary<string, int> slots = [];
    private readonly string[] fullPaths;
    private readonly string[] displayNames;
    private readonly Parsed?[] parsed;
    private int next = -1;
    private int workers, finished;

    /// <summary>Whether every worker has gone through the files (tests wait on it; the boot never does).</summary>
    internal bool Done => Volatile.Read(ref finished) == workers;


    private ContentReadAhead(ContentLibrary library, List<string> relatives)
    {
        fullPaths = new string[relatives.Count];
        displayNames = new string[relatives.Count];
        parsed = new Parsed?[relatives.Count];
        for (var i = 0; i < relatives.Count; i++)
        {
            slots[relatives[i]] = i;
            fullPaths[i] = library.FullPath(relatives[i]);
            displayNames[i] = library.DisplayName(relatives[i]);
        }
    }

    /// <summary>Starts reading every JSON file under the library's folder; null when there is no spare core to read on.</summary>
    public static ContentReadAhead? Start(ContentLibrary library)
    {
        var workers = Math.Min(4, Environment.ProcessorCount - 1);
        if (workers < 1 || !Directory.Exists(library.Root)) return null;
        List<string> relatives;
        try
        {
            relatives = Directory.EnumerateFiles(library.Root, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(library.Root, f).Replace('\\', '/')).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var ahead = new ContentReadAhead(library, relatives) { workers = workers };
        for (var w = 0; w < workers; w++) ThreadPool.UnsafeQueueUserWorkItem(static a => a.ReadAll(), ahead, preferLocal: false);
        return ahead;
    }

    /// <summary>The file as read ahead, if it was and has not changed since; each file is handed over once.</summary>
    public Parsed? Take(string relative, FileStamp now)
    {
        if (!slots.TryGetValue(relative, out var i)) return null;
        var file = Interlocked.Exchange(ref parsed[i], null);
        return file != null && file.Stamp == now ? file : null;
    }

    private void ReadAll()
    {
        for (var i = Interlocked.Increment(ref next); i < parsed.Length; i = Interlocked.Increment(ref next))
        {
            try
            {
                var stamp = FileStamp.Of(fullPaths[i]);
                var bytes = JsonReaderWithPositions.ReadFile(fullPaths[i], displayNames[i]);
                Parsed file;
                try { file = new Parsed(stamp, JsonReaderWithPositions.Parse(bytes, displayNames[i]), null); }
                catch (ContentException e) { file = new Parsed(stamp, null, e); }
                Volatile.Write(ref parsed[i], file);
            }
            catch (Exception)
            {
                // A file that cannot be read, or that trips anything else, is left to the reader that asks
                // for it, which reports it as it would without reading ahead: a worker of the pool must not
                // take the game down over a file nobody may ever ask for.
            }
        }
        Interlocked.Increment(ref finished);
    }
}
