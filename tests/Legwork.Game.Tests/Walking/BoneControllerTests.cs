using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public class BoneControllerTests
{
    private static void Near(Vec3 expected, Vec3 actual, float eps = 0.02f)
        => Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static (WalkingRig rig, BoneController foot, BoneController pivot) Planted()
    {
        var rig = new WalkingRig();
        var ground = rig.Ground();
        var feet = rig.MakeFeet(new Vec3(0, 0.5f, 0), new Vec3(0.4f, 0.5f, 0));
        rig.Tick();
        foreach (var f in feet) Assert.True(f.TryInitializing(rig.Reference, null));
        Assert.Same(ground.Node, feet[0].Node.Parent);
        return (rig, feet[0], feet[1]);
    }

    [Fact]
    public void Start_plants_the_foot_idle_height_above_the_ground_and_attaches_it()
    {
        var (rig, foot, _) = Planted();
        using var _r = rig;
        Assert.Equal(BoneState.IDLE, foot.CurrentBoneState);
        Near(new Vec3(0, 0.1f, 0), foot.Node.Position, 1e-3f);
    }

    [Fact]
    public void Start_without_ground_leaves_the_foot_loose_detached_and_logs()
    {
        using var rig = new WalkingRig();
        var foot = rig.MakeFeet(new Vec3(0, 0.5f, 0), new Vec3(1, 0.5f, 0))[0];
        var holder = rig.Engine.CreateObject("Holder");
        foot.Node.SetParent(holder.Node);
        rig.Tick();
        using var log = Log.Capture();
        var called = 0;
        Assert.False(foot.TryInitializing(rig.Reference, () => called++));
        Assert.Equal(BoneState.LOOSE, foot.CurrentBoneState);
        Assert.Null(foot.Node.Parent);
        Assert.Equal(["Unable to ground bone on start: Foot0"], log.Errors);
        foot.LooseBone();
        Assert.Equal(0, called); // the callback was not subscribed
    }

    [Fact]
    public void Lift_rises_to_the_lift_position_then_hangs()
    {
        var (rig, foot, pivot) = Planted();
        using var _r = rig;
        foot.Lift();
        Assert.Equal(BoneState.LIFTING, foot.CurrentBoneState);
        Assert.Null(foot.Node.Parent);
        rig.TickUntil(() => foot.CurrentBoneState == BoneState.HANGING, 600);
        Near(pivot.Node.Position + foot.liftPositionDelta, foot.Node.Position, 0.011f);
        // The offset starts at the foot's horizontal offset from the pivot: right above it, so about zero.
        Near(Vec3.Zero, foot.LocalControlledPosition, 0.011f);
    }

    [Theory]
    [InlineData(BoneState.IDLE, "Release")]
    [InlineData(BoneState.IDLE, "MoveZero")]
    [InlineData(BoneState.LOOSE, "Lift")]
    [InlineData(BoneState.LOOSE, "Release")]
    [InlineData(BoneState.LIFTING, "MoveZero")]
    public void Operations_in_the_wrong_state_change_nothing(BoneState state, string operation)
    {
        var (rig, foot, _) = Planted();
        using var _r = rig;
        if (state == BoneState.LOOSE) foot.LooseBone();
        if (state == BoneState.LIFTING) foot.Lift();
        var before = (foot.CurrentBoneState, foot.LocalControlledPosition);
        switch (operation)
        {
            case "Release": foot.Release(); break;
            case "MoveZero": foot.Move(Vec2.Zero); break;
            case "Lift": foot.Lift(); break;
        }
        Assert.Equal(before, (foot.CurrentBoneState, foot.LocalControlledPosition));
    }

    [Fact]
    public void Move_while_lifting_fixes_the_offset_at_the_foot_then_adds_the_delta()
    {
        var (rig, foot, pivot) = Planted();
        using var _r = rig;
        foot.Lift();
        rig.Tick(2);
        var horizontal = foot.Node.Position - pivot.Node.Position;
        foot.Move(new Vec2(0.1f, 0.2f));
        Assert.Equal(BoneState.HANGING, foot.CurrentBoneState);
        Near(new Vec3(horizontal.X + 0.1f, 0, horizontal.Z + 0.2f), foot.LocalControlledPosition, 1e-4f);
    }

    [Fact]
    public void Offset_beyond_the_reach_is_rescaled_to_the_reach_in_the_same_direction()
    {
        var (rig, foot, _) = Planted();
        using var _r = rig;
        foot.Lift();
        foot.Move(new Vec2(0.001f, 0f)); // hangs the foot at its current offset
        var start = foot.LocalControlledPosition;
        foot.Move(new Vec2(3f, 4f));
        Assert.Equal(2f, foot.LocalControlledPosition.Length(), 4);
        Near(Vec3.Normalize(start + new Vec3(3, 0, 4)) * 2f, foot.LocalControlledPosition, 1e-3f);
    }

    [Fact]
    public void A_hanging_foot_glides_walk_height_above_the_ground_and_lands_once_when_released()
    {
        var (rig, foot, pivot) = Planted();
        using var _r = rig;
        var lands = 0;
        foot.OnLandBone.Subscribe(() => lands++);
        foot.Lift();
        rig.Tick();
        foot.Move(new Vec2(0, 1));
        rig.Tick(60);
        var expected = pivot.Node.Position + foot.LocalControlledPosition;
        Near(new Vec3(expected.X, rig.Settings.walkDistanceFromGround, expected.Z), foot.Node.Position, 0.05f);
        foot.Release();
        rig.TickUntil(() => foot.CurrentBoneState == BoneState.IDLE, 600);
        rig.Tick(30);
        Assert.Equal(1, lands);
        Assert.InRange(foot.Node.Position.Y, 0.09f, 0.11f); // landed within the arrival distance of idle height
    }

    [Fact]
    public void A_wall_in_the_way_pulls_the_offset_back_to_stand_off_it()
    {
        var (rig, foot, pivot) = Planted();
        using var _r = rig;
        // A walkable wall 0.6 m in front of the pivot, tall enough to block the hanging foot.
        rig.Box("Wall", new Vec3(0, 3, 1.0f), new Vec3(4, 3, 0.2f));
        foot.Lift();
        rig.Tick();
        foot.Move(new Vec2(0, 1.8f));
        rig.Tick(90);
        // The wall's near face is at z = 0.9; the offset stops idle-distance short of where the sweep hit.
        Assert.InRange(foot.LocalControlledPosition.Z + pivot.Node.Position.Z, 0.5f, 0.85f);
        Assert.True(foot.Node.Position.Z < 0.9f);
    }

    [Fact]
    public void A_foot_released_over_nothing_sinks_until_lost()
    {
        using var rig = new WalkingRig();
        rig.Box("Island", Vec3.Zero, new Vec3(1, 1, 1));
        var feet = rig.MakeFeet(new Vec3(0, 0.5f, 0), new Vec3(0.3f, 0.5f, 0));
        rig.Tick();
        foreach (var f in feet) f.TryInitializing(rig.Reference, null);
        var lost = 0;
        var foot = feet[0];
        foot.OnLooseBone.Subscribe(() => lost++);
        foot.Lift();
        rig.Tick();
        foot.Move(new Vec2(0, 1.8f)); // off the island's edge
        rig.Tick(60);
        foot.Release();
        rig.Tick(200);
        Assert.True(foot.CurrentBoneState == BoneState.LOOSE, $"{foot.CurrentBoneState} at {foot.Node.Position}, pivot {feet[1].Node.Position}");
        Assert.Equal(1, lost);
        Assert.True((foot.Node.Position - feet[1].Node.Position).Length() > rig.Settings.FeetDistanceToFall - 0.01f);
        foot.LooseBone();
        Assert.Equal(1, lost); // reported once
    }

    [Theory]
    [InlineData(true, BoneState.LOOSE)]
    [InlineData(false, BoneState.IDLE)]
    public void An_idle_foot_rides_a_moving_surface_and_is_lost_only_if_allowed(bool dye, BoneState expected)
    {
        using var rig = new WalkingRig();
        rig.Settings.dyeFromStreatchingDuringIdle = dye;
        rig.Ground();
        var platform = rig.Box("Platform", new Vec3(0, 0.2f, 0), new Vec3(1, 0.2f, 1), body: Legwork.Engine.Physics.BodyType.Kinematic);
        var feet = rig.MakeFeet(new Vec3(0, 0.5f, 0), new Vec3(0, 0.5f, -1.5f));
        rig.Tick();
        foreach (var f in feet) f.TryInitializing(rig.Reference, null);
        Assert.Same(platform.Node, feet[0].Node.Parent);
        var start = feet[0].Node.Position;
        for (var i = 0; i < 120; i++)
        {
            platform.Node.Position += new Vec3(0.05f, 0, 0);
            rig.Tick();
        }
        Assert.True(feet[0].Node.Position.X - start.X > 5f, "the foot rode the platform");
        Assert.Equal(expected, feet[0].CurrentBoneState);
    }
}

public class BoneLossBeforeLandingTests
{
    [Fact]
    public void A_foot_that_would_land_beyond_the_loss_distance_is_lost_and_never_lands()
    {
        using var rig = new WalkingRig();
        rig.Settings.fallDistanceThreashold = 0.1f; // lost beyond 2.1 m
        // The pivot stands on a ledge 0.8 m up; the foot is put down 2 m out on the ground below, a
        // landing point 2.15 m from the pivot.
        rig.Box("Ledge", new Vec3(-0.25f, 0.8f, 0), new Vec3(1.5f, 0.8f, 1));
        rig.Ground();
        var feet = rig.MakeFeet(new Vec3(0.2f, 1.2f, 0), new Vec3(-0.2f, 1.2f, 0));
        rig.Tick();
        foreach (var f in feet) Assert.True(f.TryInitializing(rig.Reference, null));
        var foot = feet[0];
        int lands = 0, losses = 0;
        foot.OnLandBone.Subscribe(() => lands++);
        foot.OnLooseBone.Subscribe(() => losses++);
        foot.Lift();
        rig.Tick(20);
        foot.Move(new Vec2(2f, 0f));
        rig.Tick(60);
        Assert.Equal(BoneState.HANGING, foot.CurrentBoneState); // hanging feet are never lost by distance
        Assert.True(foot.Node.Position.X > 1.5f, $"the foot should hang over the ground below, at {foot.Node.Position}");
        foot.Release();
        rig.TickUntil(() => foot.CurrentBoneState == BoneState.LOOSE, 600);
        rig.Tick(30);
        Assert.Equal((0, 1), (lands, losses));
        Assert.True(foot.Node.Position.Y > 0.11f, "lost while still sinking, before reaching the ground");
    }
}

/// <summary>Where a released foot ends up: carried by what it lands on, sinking down into a pit, kept just inside its reach.</summary>
public class BoneLandingTests
{
    private static BoneController[] Plant(WalkingRig rig, params Vec3[] feet)
    {
        var made = rig.MakeFeet(feet);
        rig.Tick();
        foreach (var f in made) Assert.True(f.TryInitializing(rig.Reference, null));
        return made;
    }

    /// <summary>Lifts <paramref name="foot"/>, drags it by <paramref name="offset"/>, waits for it to hang there and releases it.</summary>
    private static void PutDown(WalkingRig rig, BoneController foot, Vec2 offset)
    {
        foot.Lift();
        rig.Tick();
        foot.Move(offset);
        rig.Tick(90);
        foot.Release();
    }

    [Fact]
    public void A_foot_that_lands_on_a_moving_platform_is_carried_by_it()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var platform = rig.Box("Platform", new Vec3(0, 0.2f, 1.2f), new Vec3(1, 0.2f, 1), body: Legwork.Engine.Physics.BodyType.Kinematic);
        var feet = Plant(rig, new Vec3(0, 0.5f, 0), new Vec3(0.3f, 0.5f, 0));
        PutDown(rig, feet[0], new Vec2(0, 1.2f));
        rig.TickUntil(() => feet[0].CurrentBoneState == BoneState.IDLE, 600);
        Assert.Same(platform.Node, feet[0].Node.Parent);

        var start = feet[0].Node.Position;
        for (var i = 0; i < 30; i++)
        {
            platform.Node.Position += new Vec3(0, 0, 0.02f);
            rig.Tick();
        }
        Assert.Equal(start.Z + 0.6f, feet[0].Node.Position.Z, 3);
        Assert.Equal(BoneState.IDLE, feet[0].CurrentBoneState);
    }

    [Fact]
    public void A_foot_released_over_a_pit_sinks_down_into_it_until_lost()
    {
        using var rig = new WalkingRig();
        rig.Box("Island", Vec3.Zero, new Vec3(1, 1, 1));
        var feet = Plant(rig, new Vec3(0, 0.5f, 0), new Vec3(0.3f, 0.5f, 0));
        var foot = feet[0];
        PutDown(rig, foot, new Vec2(0, 1.8f)); // off the island's edge, over nothing
        var heights = new List<float> { foot.Node.Position.Y };
        for (var i = 0; i < 300 && foot.CurrentBoneState != BoneState.LOOSE; i++)
        {
            rig.Tick();
            heights.Add(foot.Node.Position.Y);
        }
        Assert.Equal(BoneState.LOOSE, foot.CurrentBoneState);
        // Lost by sinking: every frame lower than the last, and well below the ground it left.
        for (var i = 1; i < heights.Count; i++) Assert.True(heights[i] <= heights[i - 1] + 1e-5f, $"rose at frame {i}: {heights[i - 1]} -> {heights[i]}");
        Assert.True(heights[^1] < -0.5f, $"ended at {heights[^1]}");
    }

    public static TheoryData<string, float, BoneState> Reach => new()
    {
        // Loss beyond 2.1 m; the foot is put down 2 m out, below a pivot standing on a ledge.
        { "just inside: 2.088 m", 0.6f, BoneState.IDLE },
        { "just outside: 2.119 m", 0.7f, BoneState.LOOSE },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_foot_put_down_just_inside_its_loss_distance_is_kept(string name, float ledge, BoneState expected)
    {
        using var rig = new WalkingRig();
        rig.Settings.fallDistanceThreashold = 0.1f;
        // The foot glides and lands at the same height above the ground, so only the landing point counts.
        rig.Settings.walkDistanceFromGround = rig.Settings.idleDistanceFromGround;
        rig.Ground();
        rig.Box("Ledge", new Vec3(-0.3f, ledge, 0), new Vec3(0.6f, ledge, 0.6f));
        var feet = Plant(rig, new Vec3(-0.2f, ledge + 0.5f, 0), new Vec3(-0.3f, ledge + 0.5f, 0.2f));
        var (foot, pivot) = (feet[0], feet[1]);
        PutDown(rig, foot, new Vec2(2f, 0f));
        rig.TickUntil(() => foot.CurrentBoneState is BoneState.IDLE or BoneState.LOOSE, 600);
        Assert.True(expected == foot.CurrentBoneState, $"{name}: {foot.CurrentBoneState} at {(foot.Node.Position - pivot.Node.Position).Length()} m");
    }

    [Theory]
    [InlineData(2.08f, BoneState.IDLE)]
    [InlineData(2.12f, BoneState.LOOSE)]
    public void An_idle_foot_carried_to_just_inside_its_loss_distance_is_kept(float distance, BoneState expected)
    {
        using var rig = new WalkingRig();
        rig.Settings.fallDistanceThreashold = 0.1f;
        rig.Ground();
        var platform = rig.Box("Platform", new Vec3(0, 0.2f, 0), new Vec3(0.6f, 0.2f, 0.6f), body: Legwork.Engine.Physics.BodyType.Kinematic);
        var feet = Plant(rig, new Vec3(0, 0.5f, 0), new Vec3(0, 0.5f, -0.5f));
        var gap = feet[0].Node.Position - feet[1].Node.Position;
        var along = Vec3.Normalize(new Vec3(0, 0, 1));
        // Carry the foot straight away from its pivot until it stands the given distance off.
        var need = MathF.Sqrt(distance * distance - gap.Y * gap.Y) - gap.Z;
        for (var i = 0; i < 40; i++)
        {
            platform.Node.Position += along * (need / 40f);
            rig.Tick();
        }
        rig.Tick(3);
        Assert.Equal(distance, (feet[0].Node.Position - feet[1].Node.Position).Length(), 2);
        Assert.Equal(expected, feet[0].CurrentBoneState);
    }

    [Fact]
    public void Pulling_back_from_an_overhang_recomputes_the_target_a_bounded_number_of_times()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        // A walkable slab overhead: the hanging foot's ground probe finds its top, and the way up there
        // from below is blocked by its underside however often the target is pulled back.
        rig.Box("Slab", new Vec3(0, 1.4f, 0.75f), new Vec3(3, 0.2f, 3.5f));
        var feet = Plant(rig, new Vec3(0, 0.5f, 0), new Vec3(0.3f, 0.5f, 0));
        var foot = feet[0];
        foot.Lift();
        rig.Tick();
        foot.Move(new Vec2(0, 1.3f));

        // Each physics step of the hanging foot under the slab: the target is recomputed four times at most
        // (a ground probe and a sweep each), then the foot's own ground probe. Nothing else casts here.
        var physics = rig.Engine.Physics;
        var stepsUnder = 0;
        while (foot.Node.Position.Y < 1.2f && stepsUnder < 20)
        {
            var (queries, steps) = (physics.QueryCount, rig.Engine.Time.PhysicsStepCount);
            rig.Tick();
            var ran = rig.Engine.Time.PhysicsStepCount - steps;
            if (ran == 0) continue;
            Assert.True(physics.QueryCount - queries == 9 * ran, $"{physics.QueryCount - queries} queries in {ran} steps, foot at {foot.Node.Position}");
            stepsUnder += (int)ran;
        }
        Assert.InRange(stepsUnder, 1, 19);
    }
}
