using System.Reflection;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Game;
using Legwork.Samples;

namespace Legwork.Desktop.Tests.Architecture;

/// <summary>
/// Each layer knows only the ones below it: the engine knows no game and no window, the game knows the
/// engine but neither the physics library nor the window library, the samples sit on the game, and only
/// the desktop host draws with Raylib.
/// </summary>
public class LayerTests
{
    public static TheoryData<string, string[], string[]> Layers => new()
    {
        { "engine", ["Jitter2"], ["Legwork.Game", "Legwork.Samples", "legwork", "Raylib-cs"] },
        { "game", ["Legwork.Engine"], ["Jitter2", "Raylib-cs", "Legwork.Samples", "legwork"] },
        { "samples", ["Legwork.Game", "Legwork.Engine"], ["Jitter2", "Raylib-cs", "legwork"] },
        { "desktop", ["Legwork.Samples", "Legwork.Game", "Legwork.Engine", "Raylib-cs"], ["Jitter2"] },
    };

    private static Assembly Of(string layer) => layer switch
    {
        "engine" => typeof(GameEngine).Assembly,
        "game" => typeof(GameSetup).Assembly,
        "samples" => typeof(SampleScenes).Assembly,
        _ => typeof(LegworkCommand).Assembly,
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_uses_only_what_is_below_it(string layer, string[] uses, string[] neverUses)
    {
        var referenced = Of(layer).GetReferencedAssemblies().Select(a => a.Name!).ToHashSet();
        foreach (var name in uses) Assert.True(referenced.Contains(name), $"the {layer} should use {name}; it uses {string.Join(", ", referenced)}");
        foreach (var name in neverUses) Assert.False(referenced.Contains(name), $"the {layer} must not use {name}");
    }
}
