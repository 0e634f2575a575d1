using System.Reflection;
using System.Runtime.CompilerServices;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Game;

namespace Legwork.Desktop.Tests.Architecture;

/// <summary>
/// Nothing in the engine or the game keeps changeable state in statics: two engines in one process (tests
/// in parallel, several runs of the command in one test) would see each other's managers, counts or
/// random draws. A manager that must be unique registers with its engine (<c>Engine.SetSingleton</c>);
/// what follows a code path uses an <see cref="AsyncLocal{T}"/>. The few statics that belong to the
/// whole process are listed here with the reason.
/// </summary>
public class SharedStateTests
{
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Legwork.Engine.GameEngine.nextGlobalId"] = "instance identities stay unique across engines (taken with Interlocked)",
        ["Legwork.Engine.Storage.DirectorySync.unavailable"] = "whether the system can sync a folder, the same for every engine",
        ["Legwork.Desktop.Headless.HeadlessSession.quitRequested"] = "SIGTERM and Ctrl+C end the process's runs",
        ["Legwork.Desktop.Window.WindowSession.quitRequested"] = "SIGTERM and Ctrl+C end the process's runs",
        ["Legwork.Desktop.Window.DisplayProbe.keptDisplay"] = "the one X connection a passed display check keeps, so the GL driver stays loaded for the process's windows",
        ["Legwork.Desktop.Rendering.DepthCompare.available"] = "whether the process's GL library compares depth reads, the same for every renderer",
    };

    [Fact]
    public void No_changeable_static_state_outside_the_listed_process_wide_facts()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(GameEngine).Assembly, typeof(GameSetup).Assembly, typeof(Legwork.Samples.SampleScenes).Assembly, typeof(LegworkCommand).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    var name = $"{type.FullName}.{BackedName(field)}".Replace('+', '.');
                    if (!ProcessWide.ContainsKey(name)) found.Add(name);
                }
            }
        Assert.True(found.Count == 0, "changeable statics (make them per engine, or list why they are the process's): " + string.Join(", ", found));
    }

    /// <summary>A static auto-property's backing field by the property's name.</summary>
    private static string BackedName(FieldInfo field)
        => field.Name.StartsWith('<') && field.Name.Contains(">k__BackingField") ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
}
