namespace Legwork.Game.Camera;

/// <summary>
/// Keeps its node on the first of its candidates that is shown, so a camera following it moves from
/// the walking body to the ragdoll when the body is swapped.
/// </summary>
public sealed class FollowAnchor : Component
{
    public Node[] candidates = [];

    protected override void OnPhysicsStep()
    {
        for (var i = 0; i < candidates.Length; i++)
        {
            var c = candidates[i];
            if (c == null || !c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            Node.Position = c.Position;
            return;
        }
    }
}
