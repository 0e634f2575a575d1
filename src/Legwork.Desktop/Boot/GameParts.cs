using System.Reflection;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Samples;
using Legwork.Samples.Tracing;

namespace Legwork.Desktop.Boot;

/// <summary>
/// Everything the program puts into an engine beside the engine itself: the game, the samples and the
/// traces the headless summary reads. Every command that builds an engine or reads content goes
/// through here, so a scene that plays also validates and documents.
/// </summary>
public static class GameParts
{
    /// <summary>The assemblies whose components and data assets content files may name.</summary>
    public static IReadOnlyList<Assembly> ContentAssemblies { get; } = [typeof(GameSetup).Assembly, typeof(SampleScenes).Assembly];

    /// <summary>A registry of every component and data asset class content may name.</summary>
    public static ContentRegistry Registry()
    {
        var registry = new ContentRegistry();
        foreach (var assembly in ContentAssemblies) registry.AddAssembly(assembly);
        return registry;
    }

    /// <summary>Opens a content folder with every part's classes.</summary>
    public static ContentLibrary OpenContent(string root) => ContentLibrary.Open(root, [.. ContentAssemblies]);

    /// <summary>The game's set-up, the sample scenes, and the traces (before the first scene loads).</summary>
    public static void Configure(GameEngine engine)
    {
        GameSetup.Configure(engine);
        SampleScenes.Register(engine);
        RunTraces.Attach(engine);
    }

    /// <summary>The summary's sections: level flow and player first, then the game's own figures.</summary>
    public static void AddSummarySections(GameEngine engine, RunSummary summary)
    {
        RunTraces.AddSummarySections(engine, summary);
        GameSetup.AddSummarySections(engine, summary);
    }
}
