using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// Swaps the animated body for its ragdoll copy in the same pose, optionally pushing the ragdoll's
/// bodies near a point of impact, less the farther they are.
/// </summary>
public sealed class RagdollController : Component
{
    public enum HitForceMode
    {
        AT_POSITION = 0,
        VELOCITY = 1,
    }

    /// <summary>A bone of the animated body and its ragdoll twin.</summary>
    [Serializable]
    public struct TransformPair
    {
        public Node? original;
        public Node? copy;

        public readonly void Copy()
        {
            if (original == null || copy == null) return;
            copy.SetPositionAndRotation(original.Position, original.Rotation);
        }

        public readonly bool HaveBody(out PhysicsBody? body, out Vec3 bodyPosition)
        {
            body = copy?.SceneObject.GetComponent<PhysicsBody>();
            bodyPosition = copy?.Position ?? Vec3.Zero;
            return body != null;
        }
    }

    public TransformPair[] transformPairs = [];
    public SceneObject? originalBody;
    public SceneObject? ragdollBody;
    [Range(Min = 0)] public float maxForceDistance = 3f;
    public Curve forceDropCurve = Curve.EaseOut();
    public HitForceMode hitForceMode = HitForceMode.AT_POSITION;

    public void ActivateRagdoll()
    {
        foreach (var pair in transformPairs) pair.Copy();
        originalBody?.SetActive(false);
        ragdollBody?.SetActive(true);
    }

    /// <summary>Switches now; the push follows on the main thread at least 10 ms later.</summary>
    public async Awaitable ActivateRagdollWithForce(Vec3 forcePosition, Vec3 force)
    {
        ActivateRagdoll();
        await Awaitable.Delay(10);
        if (!IsAlive) return;
        var reach = maxForceDistance * maxForceDistance;
        foreach (var pair in transformPairs)
        {
            if (!pair.HaveBody(out var body, out var b) || body == null || !body.IsAlive) continue;
            var sqr = (forcePosition - b).LengthSquared();
            if (sqr >= reach) continue;
            var t = MathF.Sqrt(sqr) / maxForceDistance;
            var f = force * forceDropCurve.Evaluate(t);
            if (hitForceMode == HitForceMode.AT_POSITION) body.AddForceAtPosition(f, forcePosition);
            else body.AddVelocityChange(f);
        }
    }
}
