using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;

namespace Legwork.Engine.Physics.Internal;

/// <summary>
/// Gives Jitter2's private working stores room for the bodies the world holds, so its step does not grow
/// them in play. The step pushes every island it puts to sleep onto a stack that starts with room for
/// four: the first time more islands than that fall asleep together (about a second into a level, as the
/// level's loose bodies settle), the stack grows inside the step. A world never has more islands than
/// bodies, so room for one entry per body is enough. Capacity only: what the stack holds, and in which
/// order, is untouched, so simulation results are the same.
/// </summary>
internal static class JitterHeadroom
{
    // Jitter2 2.13's own field. A release that renames it or changes its type leaves the stack as it
    // is (growing when it must), which only costs the bytes this saves.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> IslandsToSleep(World world);

    private static readonly bool Available =
        typeof(World).GetField("inactivateIslands", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.FieldType
        == typeof(Stack<(Island, bool)>);

    /// <summary>Makes room for <paramref name="bodies"/> islands falling asleep in one step.</summary>
    public static void ForBodies(World world, int bodies)
    {
        if (Available) IslandsToSleep(world)?.EnsureCapacity(bodies);
    }

    /// <summary>Room the island stack of <paramref name="physics"/> has now (tests); -1 when this Jitter2 has no such stack.</summary>
    internal static int RoomForIslands(PhysicsWorld physics)
    {
        return Available ? IslandsToSleep(physics.JitterWorld)?.EnsureCapacity(0) ?? -1 : -1;
    }
}
