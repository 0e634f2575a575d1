/*
 * Builds a joint's constraints between its own body and another, or the world's null body when
 * none is connected, and takes them down again. TryBuild records on the joint which bodies it
 * bound, and Unbuild undoes its work from that record, so the two must change the same lists and
 * counts. AreJointed reads those counts and the jointedPairs tally.
 */
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Joints are made once both bodies exist and unmade when either leaves; a pair of jointed bodies is
    // counted here so the pair filter can keep them from colliding.

    private void TryBuild(PhysicsJoint joint)
    {
        var own = joint.SceneObject.GetComponent<PhysicsBody>();
        if (own?.sim == null) return;
        SimBody? other = null;
        if (joint.connectedBody != null)
        {
            if (!joint.connectedBody.IsAlive || joint.connectedBody.sim == null) return;
            other = joint.connectedBody.sim;
            if (other == own.sim) return;
        }
        try
        {
            joint.Build(world, other?.rb ?? world.NullBody, own.sim.rb);
        }
        catch (ArgumentException e)
        {
            // Build may throw after adding some constraints; these are removed, and built stays
            // false.
            foreach (var c in joint.constraints) if (c.IsValid) world.Remove(c);
            joint.constraints.Clear();
            Log.Error($"{joint.GetType().Name} on '{joint.Node.Path}' could not be made: {e.Message}");
            return;
        }
        joint.built = true;
        joint.ownSim = own.sim;
        joint.otherSim = other;
        own.sim.joints.Add(joint);
        own.sim.jointCount++;
        if (other != null)
        {
            other.joints.Add(joint);
            other.jointCount++;
            // Kept from build time, so a later change of enableCollision cannot unbalance the
            // pair's count in Unbuild.
            joint.excludesPair = !joint.enableCollision;
            if (joint.excludesPair)
            {
                var key = PairKey(own.sim.id, other.id);
                jointedPairs[key] = jointedPairs.GetValueOrDefault(key) + 1;
            }
        }
    }

    private void Unbuild(PhysicsJoint joint)
    {
        if (!joint.built) return;
        joint.built = false;
        foreach (var c in joint.constraints) if (c.IsValid) world.Remove(c);
        joint.constraints.Clear();
        var own = joint.ownSim!;
        var other = joint.otherSim;
        own.joints.Remove(joint);
        own.jointCount--;
        if (other != null)
        {
            other.joints.Remove(joint);
            other.jointCount--;
            var key = PairKey(own.id, other.id);
            if (joint.excludesPair && jointedPairs.TryGetValue(key, out var n))
            {
                // Several joints can bind one pair: with two, the first removal leaves 1 and the
                // pair stays excluded.
                if (n <= 1) jointedPairs.Remove(key);
                else jointedPairs[key] = n - 1;
            }
        }
        joint.ownSim = joint.otherSim = null;
        // RemoveJoint sets liveIndex to -1 first, so this marks only joints that stay live.
        if (joint.liveIndex >= 0) structureDirty = true;
    }

    internal bool AreJointed(SimBody a, SimBody b) =>
        a.jointCount > 0 && b.jointCount > 0 && jointedPairs.ContainsKey(PairKey(a.id, b.id));

    /// <summary>
    /// The smaller id takes the high half, so (3, 7) and (7, 3) both give 3 * 2^32 + 7.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
