using Legwork.Engine.Physics;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Tests.Physics;

/// <summary>
/// Jitter2's stack of islands to put to sleep has room for the world's bodies before they settle, so
/// the step in which a level's loose bodies fall asleep together does not grow it.
/// </summary>
public sealed class JitterHeadroomTests
{
    [Fact]
    public void Loose_bodies_falling_asleep_together_fit_the_room_made_when_they_joined()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Apart from one another: one island each, all settling in the same step.
        var boxes = Enumerable.Range(0, 12)
            .Select(i => f.Box($"Box{i}", new Vec3(i * 2f - 11f, 0.5f, 0), new Vec3(1, 1, 1), BodyType.Dynamic).GetComponent<PhysicsBody>()!)
            .ToArray();
        f.Steps(1);
        var room = JitterHeadroom.RoomForIslands(f.Physics);
        Assert.True(room >= f.Physics.SimulatedBodyCount, $"room for {room} islands, {f.Physics.SimulatedBodyCount} bodies");

        f.Steps(300);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));
        Assert.Equal(room, JitterHeadroom.RoomForIslands(f.Physics));
    }
}
