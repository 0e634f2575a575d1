/*
 * Exercises a follower that keeps a fixed offset from a target node, either snapping or easing
 * towards its goal on physics steps. Follower builds one with its settings in place before
 * activation, which is when the offset is taken; FollowTarget then starts a routine and Steps
 * advances it. A test moves the target between steps and compares the follower with target plus
 * offset. The running routine count shows whether a follow has ended or been replaced.
 */
using Legwork.Engine;
using Legwork.Game.Camera;

namespace Legwork.Game.Tests.Camera;

public class TranslateBasedOnTargetTests : IDisposable
{
    private const float Step = 0.02f; // one frame = one physics step
    private readonly EngineHarness h = new();
    private readonly Node target;

    /// <summary>
    /// With the target at (1, 2, 3), a follower created at the origin has the offset (-1, -2, -3),
    /// which many expected values below rest on.
    /// </summary>
    public TranslateBasedOnTargetTests()
    {
        target = h.Engine.CreateObject("Target").Node;
        target.Position = new Vec3(1, 2, 3);
    }

    public void Dispose() => h.Dispose();

    /// <summary>A follower at <paramref name="at"/>, its target set before creation as a scene would.</summary>
    private TranslateBasedOnTarget Follower(Vec3 at, Node? followed = null, Action<TranslateBasedOnTarget>? setUp = null)
    {
        var obj = h.Engine.CreateObject("Follower");
        // Kept inactive while the fields are filled in, because activation reads the target to
        // take the offset. Adding the component to an active object would start it with no target.
        obj.SetActive(false);
        obj.Node.Position = at;
        var f = obj.AddComponent<TranslateBasedOnTarget>();
        f.target = followed ?? target;
        setUp?.Invoke(f);
        obj.SetActive(true);
        return f;
    }

    private void Steps(int n) => h.Tick(n, Step);

    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Smooth times, index into them, smoothing switch. The cases are an empty list, an index below
    /// and one above the range, a time exactly at the 0.001 limit, and a good time with smoothing
    /// off.
    /// </summary>
    public static TheoryData<float[], int, bool> SnapCases => new()
    {
        { [], 0, true },
        { [0.4f], -1, true },
        { [0.4f], 1, true },
        { [0.001f], 0, true },
        { [0.4f], 0, false },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void Without_a_usable_smooth_time_the_follower_snaps_every_step(float[] times, int index, bool smoothing)
    {
        var f = Follower(new Vec3(0, 5, 0), setUp: x => { x.followTime = times; x._smoothDamp = smoothing; });
        f.SetFollowTimeIndex(index);
        // smootDamp is the effective answer: it needs the switch on, an index within the list and
        // a time above the limit.
        Assert.False(f.smootDamp);

        f.FollowTarget();
        target.Position = new Vec3(10, 0, -4);
        Steps(1);
        Near(new Vec3(9, 3, -7), f.Node.Position); // offset (-1, 3, -3) from the target
        target.Position = new Vec3(-2, 1, 1);
        Steps(1);
        Near(new Vec3(-3, 4, -2), f.Node.Position);
    }

    [Fact]
    public void A_smooth_time_just_above_the_limit_eases()
    {
        // 0.0011 is barely over the limit that still snaps, so one step must end strictly between
        // the start and the goal of 10.
        var f = Follower(Vec3.Zero, setUp: x => x.followTime = [0.0011f]);
        Assert.True(f.smootDamp);
        f.FollowTarget();
        target.Position += new Vec3(10, 0, 0);
        Steps(1);
        Assert.True(f.Node.Position.X is > 0f and < 10f, $"at {f.Node.Position}");
    }

    [Fact]
    public void Easing_closes_on_the_goal_without_overshoot_in_about_the_smooth_time()
    {
        var f = Follower(Vec3.Zero);
        f.FollowTarget();
        target.Position += new Vec3(10, 0, 0);
        var previous = 0f;
        for (var i = 1; i <= 100; i++) // 2 s
        {
            Steps(1);
            var x = f.Node.Position.X;
            // Position may never go back or pass the goal, which an easing with overshoot would
            // break.
            Assert.True(x >= previous && x <= 10f, $"step {i}: {x} after {previous}");
            previous = x;
            // Step 20 is 20 * 0.02 = 0.4 s.
            if (i == 20) Assert.InRange(x, 4f, 8f); // past half-way after the 0.4 s smooth time
        }
        Assert.InRange(previous, 9.99f, 10f);
        Assert.Equal(0f, f.Node.Position.Y, 4);
    }

    [Fact]
    public void The_first_pass_runs_inside_the_call()
    {
        var f = Follower(Vec3.Zero, setUp: x => x._smoothDamp = false);
        target.Position = new Vec3(5, 5, 5);
        // No step is ticked afterwards; (5, 5, 5) plus the offset (-1, -2, -3) must already be in
        // place when the call returns.
        f.FollowTarget();
        Near(new Vec3(4, 3, 2), f.Node.Position);
    }

    [Fact]
    public void Easing_does_not_depend_on_the_frame_rate()
    {
        var slow = Follower(Vec3.Zero);
        slow.FollowTarget();
        target.Position += new Vec3(0, 0, 8);
        // 10 * 0.04 s and 20 * 0.02 s both make 0.4 s, so the two runs take the same number of
        // physics steps with different frame lengths.
        h.Tick(10, 0.04f); // two physics steps a frame
        var afterTwenty = slow.Node.Position;

        // A second engine gives the other run its own clock; the finally block releases it even
        // when an assertion fails.
        var h2 = new EngineHarness();
        try
        {
            var t2 = h2.Engine.CreateObject("Target").Node;
            t2.Position = new Vec3(1, 2, 3);
            var obj = h2.Engine.CreateObject("F");
            obj.SetActive(false);
            var fast = obj.AddComponent<TranslateBasedOnTarget>();
            fast.target = t2;
            obj.SetActive(true);
            fast.FollowTarget();
            t2.Position += new Vec3(0, 0, 8);
            h2.Tick(20, Step);
            Near(afterTwenty, obj.Node.Position, 1e-3f);
            Assert.True(afterTwenty.Z > 3f && afterTwenty.Z < 11f);
        }
        finally
        {
            h2.Dispose();
        }
    }

    [Fact]
    public void With_both_locks_only_z_follows()
    {
        var f = Follower(new Vec3(7, 8, 0), setUp: x => { x.lockX = true; x.lockY = true; x._smoothDamp = false; });
        f.FollowTarget();
        target.Position = new Vec3(100, 100, 20);
        Steps(2);
        // The offset on z is 0 - 3 = -3, so the goal is 20 - 3 = 17, while x and y keep their
        // starting 7 and 8.
        Near(new Vec3(7, 8, 17), f.Node.Position);
    }

    [Fact]
    public void Following_another_node_keeps_the_offset_taken_on_creation()
    {
        var f = Follower(new Vec3(1, 2, 13), setUp: x => x._smoothDamp = false); // offset (0, 0, 10)
        var other = h.Engine.CreateObject("Other").Node;
        other.Position = new Vec3(-5, 0, 0);

        // Passing a node replaces the target but not the offset: (-5, 0, 0) + (0, 0, 10).
        // SetTarget below changes the target without running a pass.
        f.FollowTarget(other);
        Assert.Same(other, f.target);
        Near(new Vec3(-5, 0, 10), f.Node.Position);

        f.SetTarget(target);
        Near(new Vec3(-5, 0, 10), f.Node.Position); // nothing happens until the next step
        Steps(1);
        Near(new Vec3(1, 2, 13), f.Node.Position);
    }

    [Fact]
    public void Losing_the_target_ends_the_follow_where_it_was()
    {
        var f = Follower(Vec3.Zero, setUp: x => x._smoothDamp = false);
        f.FollowTarget();
        target.Position = new Vec3(3, 3, 3);
        Steps(1);
        var last = f.Node.Position;
        Assert.Equal(1, h.Engine.Routines.RunningCount);

        // The routine notices the destroyed target and ends by itself, leaving the follower at its
        // last position.
        target.SceneObject.Destroy();
        Steps(3);
        Assert.Equal(0, h.Engine.Routines.RunningCount);
        Assert.Equal(last, f.Node.Position);

        f.FollowTarget(); // a dead target: ends at once
        Assert.Equal(0, h.Engine.Routines.RunningCount);
        Assert.Equal(last, f.Node.Position);
    }

    [Fact]
    public void HardSetOnTarget_ignores_the_locks_and_the_follow_eases_on_from_there()
    {
        var f = Follower(Vec3.Zero, setUp: x => { x.lockX = true; x.lockY = true; });
        f.FollowTarget();
        target.Position = new Vec3(4, 4, 4);
        // Three eased steps build up speed on z. That speed is what carries z away from its goal
        // of 1 after the hard set.
        Steps(3);
        f.HardSetOnTarget();
        // (4, 4, 4) plus the offset (-1, -2, -3), on locked axes too.
        Near(new Vec3(3, 2, 1), f.Node.Position);

        Steps(1);
        // Locked axes now hold the hard-set values; z kept easing with the velocity it had.
        Assert.Equal(3f, f.Node.Position.X, 4);
        Assert.Equal(2f, f.Node.Position.Y, 4);
        Assert.NotEqual(1f, f.Node.Position.Z);
    }

    [Fact]
    public void Following_again_restarts_from_rest()
    {
        var steady = Follower(Vec3.Zero);
        var restarted = Follower(Vec3.Zero);
        steady.FollowTarget();
        restarted.FollowTarget();
        target.Position += new Vec3(20, 0, 0);
        Steps(5);
        // Both followers have had identical input so far, so any later difference comes from the
        // restart alone.
        Assert.Equal(steady.Node.Position, restarted.Node.Position);

        var before = restarted.Node.Position.X;
        // Starting again clears the easing speed, so the next step gains less than that of the
        // follower still moving. The count of 2 shows that the old routine was replaced, not
        // joined by another.
        restarted.FollowTarget(); // eases from here with no speed
        Steps(1);
        var restartedGain = restarted.Node.Position.X - before;
        var steadyGain = steady.Node.Position.X - before;
        Assert.True(restartedGain < steadyGain, $"{restartedGain} vs {steadyGain}");
        Assert.Equal(2, h.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Stopping_leaves_the_follower_in_place_and_a_new_index_applies_next_step()
    {
        var f = Follower(Vec3.Zero, setUp: x => x.followTime = [0.4f, 0f]);
        f.FollowTarget();
        target.Position += new Vec3(10, 0, 0);
        Steps(2);
        // The index is read while the follow is running, so no new FollowTarget call is needed for
        // the change to take effect.
        f.SetFollowTimeIndex(1);
        Steps(1);
        Near(new Vec3(10, 0, 0), f.Node.Position); // index 1 is 0 s: snapped

        // After the stop the goal moves on to x = 15, but the follower stays at 10.
        f.StopFollowingTarget();
        target.Position += new Vec3(5, 0, 0);
        Steps(3);
        Near(new Vec3(10, 0, 0), f.Node.Position);
    }

    [Fact]
    public void A_follower_created_without_a_target_says_so()
    {
        using var log = Log.Capture();
        var obj = h.Engine.CreateObject("Lonely");
        // The object is already active, so the component starts at once, before a target could be
        // assigned; the error names the object.
        obj.AddComponent<TranslateBasedOnTarget>();
        Assert.Contains(log.Errors, e => e.Contains("Lonely") && e.Contains("no target"));
    }
}
