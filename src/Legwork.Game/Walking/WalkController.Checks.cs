using System.Globalization;
using Legwork.Engine.Content;
using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// Every foot must find walkable ground below where the scene puts it: the walker plants its feet as it
/// starts, and a foot over nothing makes it fall before the player has done anything.
/// </summary>
public sealed partial class WalkController : IContentChecked
{
    /// <summary>How far above a foot the ground probe starts, as the foot's own probe does.</summary>
    private const float ProbeLift = 0.1f;

    public void CheckContent(ContentCheck check)
    {
        if (rotationReference == null) return;
        var up = rotationReference.Up;
        List<Collider>? colliders = null;
        foreach (var foot in feetBones)
        {
            if (foot?.walkSettings is not { } settings || foot.SceneObject.ActiveSelf == false) continue;
            colliders ??= check.FindInScene<Collider>();
            var origin = foot.Node.Position + up * ProbeLift;
            var reach = settings.MaxFeetStreatchDistance + ProbeLift;
            if (colliders.Any(c => CanStandOn(c, settings.AllowedWalkMask, check.Settings.QueriesHitTriggers) && c.MayBeHitBy(origin, -up, reach))) continue;
            var at = foot.Node.Position;
            check.Error($"the foot '{foot.SceneObject.Name}' has no walkable ground within {F(reach)} m below it (at [{F(at.X)}, {F(at.Y)}, {F(at.Z)}]): "
                        + "the walker falls as the level starts; put ground under the start");
        }
    }

    private static bool CanStandOn(Collider collider, LayerBits walkable, bool triggersCount)
    {
        if (!collider.Enabled || (collider.isTrigger && !triggersCount) || !walkable.Contains(collider.SceneObject.Layer)) return false;
        for (var n = collider.Node; n != null; n = n.Parent)
            if (!n.SceneObject.ActiveSelf) return false;
        return true;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
