using Legwork.Engine.Content;

namespace Legwork.Game.Flow;

/// <summary>
/// The level order is one list: every name in it is a level scene, and every game manager carries the
/// same order as the first scene's, whose manager is the one that survives and decides it.
/// </summary>
internal static class LevelOrderCheck
{
    public static void Run(GameManager manager, ContentCheck check)
    {
        var names = manager.levelsSceneNames;
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (string.IsNullOrEmpty(name)) continue; // the field rule reports it
            if (!check.SceneExists(name))
            {
                check.Error(nameof(GameManager.levelsSceneNames), $"[{i}] names no scene '{name}' (no file {ContentLibrary.ScenePath(name)})");
                continue;
            }
            if (check.OtherScene(name) is { } roots && ContentCheck.FindIn<GameController>(roots).Count == 0)
                check.Error(nameof(GameManager.levelsSceneNames), $"[{i}] '{name}' is not a level: it has no GameController");
        }

        if (check.FirstScene is not { } first || first == check.SceneName || check.OtherScene(first) is not { } firstRoots) return;
        var decider = ContentCheck.FindIn<GameManager>(firstRoots).FirstOrDefault();
        if (decider == null || decider.levelsSceneNames.SequenceEqual(names)) return;
        check.Error(nameof(GameManager.levelsSceneNames),
            $"differs from the level order of the first scene '{first}' ({string.Join(", ", decider.levelsSceneNames)}), whose game manager decides it: keep one list");
    }
}
