using Legwork.Engine.Physics;
using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>The autopilot's map: walking distances to the finish over ground, across gaps a step can span, round what kills.</summary>
public class CourseMapTests
{
    private const int GroundLayer = 8, FinishLayer = 9, DeadlyLayer = 10;
    private const float Jump = 1.9f;

    /// <summary>A slab of ground whose top is at height 0, from (x0, z0) to (x1, z1).</summary>
    private static void Slab(GameEngine engine, float x0, float z0, float x1, float z1, int layer = GroundLayer)
    {
        var o = engine.CreateObject($"Slab{x0},{z0}");
        o.Layer = layer;
        o.Node.Position = new Vec3((x0 + x1) / 2, layer == GroundLayer ? -0.2f : -0.09f, (z0 + z1) / 2);
        o.Node.LocalScale = new Vec3(x1 - x0, layer == GroundLayer ? 0.4f : 0.2f, z1 - z0);
        o.AddComponent<BoxCollider>();
    }

    private static CourseMap Map(GameEngine engine, bool deadlyIsGround = false)
    {
        var map = new CourseMap
        {
            walkMask = LayerBits.Of(GroundLayer) | LayerBits.Of(FinishLayer) | LayerBits.Of(DeadlyLayer),
            finishMask = LayerBits.Of(FinishLayer),
            deadlyMask = LayerBits.Of(DeadlyLayer),
            checkRadius = 0.25f,
            deadlyIsGround = deadlyIsGround,
        };
        map.Allocate(new Vec3(-8, -1, -2), new Vec3(8, 0, 16));
        map.Build(engine, [], Jump, null);
        return map;
    }

    /// <summary>Start at z 0..4, finish pad on ground at z 12..14; what lies between is the case.</summary>
    public static TheoryData<string> Courses => ["gap within a step", "gap too wide", "detour", "deadly strip with a way round"];

    [Theory]
    [MemberData(nameof(Courses))]
    public void Distances_follow_the_ground_a_walker_can_reach(string course)
    {
        using var engine = new GameEngine();
        Slab(engine, -1, 0, 1, 4);
        Slab(engine, -1, 12, 1, 14, FinishLayer);
        var start = new Vec3(0, 0, 1);
        switch (course)
        {
            case "gap within a step":
            {
                Slab(engine, -1, 5.2f, 1, 12); // a 1.2 m gap
                var d = Map(engine).DistanceAt(start);
                Assert.InRange(d, 11f, 12.5f);
                break;
            }
            case "gap too wide":
            {
                Slab(engine, -1, 7f, 1, 12); // 3 m of water
                Assert.True(float.IsPositiveInfinity(Map(engine).DistanceAt(start)));
                break;
            }
            case "detour":
            {
                // Straight on is water; the way goes right, forward and back left.
                Slab(engine, 1, 3, 6, 4);
                Slab(engine, 5, 4, 6, 12);
                Slab(engine, 1, 11, 5, 12);
                var map = Map(engine);
                var d = map.DistanceAt(start);
                Assert.InRange(d, 11f + 6f, 11f + 12f);
                // Along the way the distance keeps falling.
                Assert.True(map.DistanceAt(new Vec3(5.5f, 0, 3.5f)) < d);
                Assert.True(map.DistanceAt(new Vec3(5.5f, 0, 8f)) < map.DistanceAt(new Vec3(5.5f, 0, 4.5f)));
                break;
            }
            default:
            {
                // A deadly strip across most of the path, too deep to step over; the way round is on the right.
                Slab(engine, -1, 4, 3, 12);
                Slab(engine, -1, 6, 2.2f, 9, DeadlyLayer);
                var careful = Map(engine);
                Assert.True(float.IsPositiveInfinity(careful.DistanceAt(new Vec3(0, 0, 7.5f))), "no way leads over deadly ground");
                var round = careful.DistanceAt(start);
                var straight = Map(engine, deadlyIsGround: true).DistanceAt(start);
                Assert.InRange(straight, 11f, 12.5f);
                Assert.True(round > straight + 1.5f, $"round the strip {round} m, straight over it {straight} m");
                break;
            }
        }
    }
}
