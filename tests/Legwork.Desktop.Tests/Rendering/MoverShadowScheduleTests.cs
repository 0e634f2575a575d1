using System.Numerics;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Tests.Rendering;

/// <summary>When the moving casters' shadow map is drawn and which one is read (no GPU needed).</summary>
public sealed class MoverShadowScheduleTests
{
    [Fact]
    public void Casters_that_keep_moving_are_read_two_frames_late_and_no_map_is_drawn_while_it_is_read()
    {
        var ring = new MoverMapRing(3);
        Assert.Equal(-1, ring.ReadSlot(1));
        // A scene's first frame draws its own map and reads it; the next frame has nothing older.
        ring.Drawn(0, 1);
        Assert.Equal(0, ring.ReadSlot(1));
        var drawnAt = new Dictionary<int, long> { [0] = 1 };
        for (long frame = 2; frame < 12; frame++)
        {
            var read = ring.ReadSlot(frame);
            var newest = drawnAt.Values.Max();
            var expected = frame == 2 ? 1 : frame - MoverMapRing.ReadAge;
            Assert.Equal(expected, drawnAt[read]);
            Assert.True(drawnAt[read] == newest || frame - drawnAt[read] >= MoverMapRing.ReadAge);
            var slot = ring.DrawSlot(read);
            Assert.NotEqual(read, slot);
            ring.Drawn(slot, frame);
            drawnAt[slot] = frame;
        }
    }

    [Fact]
    public void Casters_that_stop_are_read_from_their_newest_map_once_it_is_old_enough_and_a_new_scene_forgets_them()
    {
        var ring = new MoverMapRing(3);
        ring.Drawn(0, 1);
        ring.Drawn(1, 2);
        ring.Drawn(2, 3);
        // Nothing moved after frame 3: frame 4 still reads frame 2's map, frame 5 on the newest.
        Assert.Equal(1, ring.ReadSlot(4));
        Assert.Equal(2, ring.ReadSlot(5));
        Assert.Equal(2, ring.ReadSlot(500));
        // Moving again, the slot drawn is the oldest that is not read.
        Assert.Equal(0, ring.DrawSlot(2));
        ring.Clear();
        Assert.Equal(-1, ring.ReadSlot(501));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MoverMapRing(2));
    }

    public static TheoryData<string> Changes => ["moved", "turned", "mesh deformed", "mesh swapped", "caster added", "caster gone", "other renderer", "map refitted"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_casters_draws_the_map_and_none_leaves_it(string change)
    {
        using var engine = new GameEngine();
        var renderers = Enumerable.Range(0, 3).Select(i => Caster(engine, new Vec3(i, 0, 0))).ToList();
        var poses = new CasterPoses();
        bool Compare(long context = 7)
        {
            poses.Begin(context);
            foreach (var r in renderers) poses.Add(r, r.Node.LocalToWorld, r.Mesh);
            return poses.End();
        }

        Assert.True(Compare(), "the first comparison has nothing to compare with");
        Assert.False(Compare(), "nothing changed");
        var context = 7L;
        var target = renderers[1];
        switch (change)
        {
            case "moved": target.Node.Position += new Vec3(0, 0.001f, 0); break;
            case "turned": target.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, 1, 0)); break;
            case "mesh deformed": target.Mesh.MarkChanged(); break;
            case "mesh swapped": target.mesh = PrimitiveMeshes.Get(PrimitiveMesh.Sphere).Clone(); break;
            case "caster added": renderers.Add(Caster(engine, new Vec3(5, 0, 0))); break;
            case "caster gone": renderers.RemoveAt(2); break;
            case "other renderer": renderers[1] = Caster(engine, target.Node.Position); break;
            case "map refitted": context = 8; break;
        }
        Assert.True(Compare(context), $"{change} went unnoticed");
        Assert.False(Compare(context), $"after {change}, nothing changed again");

        poses.Forget();
        Assert.True(Compare(context), "forgotten casters are all new");
    }

    [Fact]
    public void A_caster_moving_on_through_a_frame_without_a_physics_step_stays_lively_and_one_that_settles_turns_still()
    {
        using var engine = new GameEngine();
        var sweeper = Caster(engine, Vec3.Zero);
        var walker = Caster(engine, new Vec3(3, 0, 0));
        var poses = new CasterPoses();
        // Frame by frame: whether the sweeper and the walker moved, then whether each is lively after it,
        // how many are, and whether the still casters' map is spoilt.
        (bool sweeper, bool walker, bool sweeperLively, bool walkerLively, bool stillChanged)[] frames =
        [
            (false, false, true, true, true),   // first sight: new casters count as moving
            (true, false, true, true, false),
            (true, false, true, true, false),
            (false, false, true, true, false),  // a frame without a physics step: the sweeper stays lively
            (true, false, true, false, true),   // four frames unmoved: the walker joins the still ones
            (true, true, true, true, true),     // it shifts: it leaves them
            (true, false, true, true, false),
            (true, false, true, true, false),
            (true, false, true, true, false),
            (true, false, true, false, true),   // four frames unmoved again: back among them
            (true, false, true, false, false),
        ];
        for (var f = 0; f < frames.Length; f++)
        {
            var (sweeperMoves, walkerMoves, sweeperLively, walkerLively, stillChanged) = frames[f];
            if (sweeperMoves) sweeper.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, f * 5, 0));
            if (walkerMoves) walker.Node.Position += new Vec3(0, 0.0005f, 0);
            poses.Begin(1);
            poses.Add(sweeper, sweeper.Node.LocalToWorld, sweeper.Mesh);
            poses.Add(walker, walker.Node.LocalToWorld, walker.Mesh);
            poses.End();
            Assert.Equal((sweeperLively, walkerLively), (poses.IsLively(0), poses.IsLively(1)));
            Assert.Equal((sweeperLively ? 1 : 0) + (walkerLively ? 1 : 0), poses.LivelyCount);
            Assert.True(stillChanged == poses.StillChanged, $"frame {f}: still casters spoilt {poses.StillChanged}, expected {stillChanged}");
        }
    }

    private static MeshRenderer Caster(GameEngine engine, Vec3 position)
    {
        var obj = engine.CreateObject("caster");
        obj.Node.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveMesh.Box).Clone();
        return r;
    }
}
