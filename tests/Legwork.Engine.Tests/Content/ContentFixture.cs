/*
 * Gives a test a temporary content folder, a library that reads it, a log capture and, on demand,
 * a running engine. The constructor writes the project file and builds the library. Tests then add
 * files with Write or Scene, and either hand the library to a validator or load a scene through
 * LoadObjects and look at it with Find and Get. Dispose must run to delete the folder.
 */
using Legwork.Engine.Content;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Content;

/// <summary>A throw-away content folder with a project file, an engine reading it, and the log captured.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The comma after "scenes" is deliberate input too: the project reader has to accept trailing
    /// commas.
    /// </summary>
    public const string Project = """
        {
          "layers": { "Default": 0, "UI": 5, "Ground": 8, "Finish": 9, "Deadly": 10, "PlayerBody": 12 },
          "ignoreCollisions": [["PlayerBody", "PlayerBody"]],
          "masks": { "WalkableMask": ["Ground", "Finish"], "DeadlyMask": ["Deadly"] },
          "physicsStep": 0.02,
          "scenes": [],
        }
        """;

    private EngineHarness? harness;

    public ContentFixture(string project = Project)
    {
        Root = Path.Combine(Path.GetTempPath(), "legwork-content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
        Write("project.json", project);
        // Registering the test assembly lets data files name test types such as Kinds. "content"
        // is the prefix that error paths start with.
        Library = new ContentLibrary(Root, new ContentRegistry().AddAssembly(typeof(ContentFixture).Assembly), "content");
        Log = Legwork.Engine.Log.Capture();
    }

    public string Root { get; }
    public ContentLibrary Library { get; }
    public LogCapture Log { get; }

    /// <summary>The engine, made on first use so tests can write the project file first.</summary>
    public GameEngine Engine
    {
        get
        {
            if (harness == null)
            {
                harness = new EngineHarness(Library.ReadProjectSettings());
                Library.AttachTo(harness.Engine);
            }
            return harness.Engine;
        }
    }

    /// <summary>
    /// Reading Engine first creates the harness, so the field is not null afterwards.
    /// </summary>
    public EngineHarness Harness { get { _ = Engine; return harness!; } }

    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Scene(string name, string text) => Write($"scenes/{name}.scene.json", text);

    /// <summary>Writes a scene holding <paramref name="objects"/> (the inside of its "objects" list) and loads it.</summary>
    public bool LoadObjects(string objects, string name = "Test")
    {
        // The name is also the file name, so a second call with the same name overwrites the first
        // scene.
        Scene(name, $"{{ \"objects\": [ {objects} ] }}");
        return Engine.Scenes.LoadNow(name);
    }

    public SceneObject Find(string path) => Engine.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    public void Dispose()
    {
        // The engine goes before its folder. An IOException while deleting may leave files behind
        // but does not fail the test.
        Log.Dispose();
        harness?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
