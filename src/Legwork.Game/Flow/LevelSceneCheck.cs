using Legwork.Engine.Content;
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Flow;

/// <summary>
/// What a level scene (one with a <see cref="GameController"/>) must hold so that opening it runs: the
/// persistent managers (without them the controller finds no game manager and the player stays locked),
/// a progress measure, a walker whose win and death are bound, a finish zone it can stand in, and a
/// place in the level order. Each missing piece is reported where the scene would add it.
/// </summary>
internal static class LevelSceneCheck
{
    public const string ManagersPrefab = "prefabs/Managers.prefab.json";
    public const string LevelRigPrefab = "prefabs/LevelRig.prefab.json";
    public const string FinishPrefab = "prefabs/FinishPad.prefab.json";

    public static void Run(GameController controller, ContentCheck check)
    {
        var controllers = check.FindInScene<GameController>();
        if (controllers[0] != controller)
        {
            check.Error($"a level holds one GameController; '{ContentCheck.PathOf(controllers[0].SceneObject)}' already has one");
            return;
        }

        var managers = check.FindInScene<GameManager>();
        var missing = new List<string>();
        if (managers.Count == 0) missing.Add(nameof(GameManager));
        if (check.FindInScene<AnalyticsManager>().Count == 0) missing.Add(nameof(AnalyticsManager));
        if (missing.Count > 0)
            check.Error($"the level has no {string.Join(" and no ", missing)}: place an instance of {ManagersPrefab} at the top of the scene, "
                        + "or the level flow finds no game manager when the level is opened and the player stays locked");

        if (check.FindInScene<LevelProgressionController>().Count == 0)
            check.Error($"the level has no LevelProgressionController to measure progress toward the finish ({LevelRigPrefab} has one, on 'Game')");

        var players = check.FindInScene<PlayerController>();
        if (players.Count == 0 || check.FindInScene<WalkController>().Count == 0)
            check.Error($"the level has no walker (a PlayerController and a WalkController): place an instance of {LevelRigPrefab}");
        foreach (var player in players)
        {
            if (player.onSuccess.Count == 0) check.Error(player, nameof(player.onSuccess), "is bound to nothing, so winning does nothing: bind it to GameController.WinLevel");
            if (player.onDeath.Count == 0) check.Error(player, nameof(player.onDeath), "is bound to nothing, so dying does nothing: bind it to GameController.FailLevel");
            // Reported in this scene, which lacks the finish, not at the mask in the walker's prefab that every level shares.
            if (!player.successMask.IsEmpty && !HasColliderOn(check, player.successMask))
                check.Error($"the level has no finish: no collider of the scene is on a layer of the successMask of '{ContentCheck.PathOf(player.SceneObject)}': "
                            + $"place an instance of {FinishPrefab}");
        }

        if (check.SceneName is { } scene && OrderOf(check, managers) is { } order && Array.IndexOf(order.levelsSceneNames, scene) < 0)
            check.Error(order, nameof(GameManager.levelsSceneNames),
                $"'{scene}' is a level (it has a GameController) but is not in the level order; add \"{scene}\" to this list");
    }

    /// <summary>The game manager whose order plays this level: the first scene's, which survives, else the level's own.</summary>
    private static GameManager? OrderOf(ContentCheck check, List<GameManager> own)
    {
        if (check.FirstScene is { } first && first != check.SceneName && check.OtherScene(first) is { } roots
            && ContentCheck.FindIn<GameManager>(roots).FirstOrDefault() is { } decider)
            return decider;
        return own.FirstOrDefault();
    }

    private static bool HasColliderOn(ContentCheck check, LayerBits mask)
    {
        foreach (var collider in check.FindInScene<Collider>())
            if (!collider.isTrigger && mask.Contains(collider.SceneObject.Layer)) return true;
        return false;
    }
}
