/*
 * Walks the engine, game and sample assemblies by reflection and checks that content files can set
 * the designer fields of their concrete components and data assets.
 */
using System.Reflection;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;

namespace Legwork.Desktop.Tests.Content;

public sealed class ContentTypesTests
{
    /// <summary>A designer field that no file could set would leave designers stuck with its default.</summary>
    [Fact]
    public void Every_designer_field_of_the_engine_and_game_classes_can_be_set_in_content()
    {
        // Gathers the failures in a list, so one run names them all.
        var unsettable = new List<string>();
        // One known type stands for its assembly; a new assembly with components has to be added
        // here to be checked.
        foreach (var assembly in new[] { typeof(GameEngine).Assembly, typeof(GameSetup).Assembly, typeof(Legwork.Samples.SampleScenes).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !(typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))) continue;
                foreach (var field in DesignerFields.Of(type))
                    if (!ContentTypes.CanSet(field.FieldType)) unsettable.Add($"{type.Name}.{field.Name} ({field.FieldType.Name})");
            }
        Assert.Empty(unsettable);
    }
}
