using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// Swaps the animated body for its ragdoll copy in the same pose, optionally pushing the ragdoll's
/// bodies near a point of impact, less the farther they are. The pairs may come in any order, for a flat
/// ragdoll or a nested one.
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

    // Pair indices, copies nearer the ragdoll's root first: a nested ragdoll's parent bone must be posed
    // before its children, or posing it would carry them away again. Keeps array order among equals.
    private int[] copyOrder = [];

    protected override void OnCreate() => SortPairs();

    public void ActivateRagdoll()
    {
        if (copyOrder.Length != transformPairs.Length) SortPairs();
        foreach (var i in copyOrder) transformPairs[i].Copy();
        originalBody?.SetActive(false);
        ragdollBody?.SetActive(true);
    }

    private void SortPairs()
    {
        var depths = new int[transformPairs.Length];
        for (var i = 0; i < depths.Length; i++)
            for (var n = transformPairs[i].copy?.Parent; n != null; n = n.Parent) depths[i]++;
        copyOrder = Enumerable.Range(0, transformPairs.Length).OrderBy(i => depths[i]).ToArray();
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
