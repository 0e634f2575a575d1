/*
 * Checks the walker's cycle of lifting, dragging, releasing and landing a foot, and the ways it
 * ends in death. A WalkingRig supplies the ground, the feet and the walker, and its first tick
 * plants the feet, so settings and listeners that matter at the start are put in place before it.
 * The state goes from IDLE to MOVING on a lift, to LOCKED on release and back to IDLE on landing,
 * when the next foot takes over. Losing a foot leads to DEAD from there on.
 */
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public class WalkControllerTests
{
    /// <summary>
    /// Control wraps round after the last foot: with three feet, five landings start from 0, 1, 2,
    /// 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1, 0, 1, 0 })]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    public void Landings_hand_control_to_the_next_foot_in_order(int feetCount, int[] expectedOrder)
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var positions = Enumerable.Range(0, feetCount).Select(i => new Vec3(i * 0.4f, 0.3f, 0)).ToArray();
        var walker = rig.MakeWalker(positions);
        var steps = 0;
        walker.onStep.AddListener(() => steps++);
        rig.Tick();
        var order = new List<int>();
        for (var i = 0; i < expectedOrder.Length; i++)
        {
            // The index is read before the step, because landing already passes control to the
            // next foot.
            order.Add(walker.CurrentBoneIndex);
            rig.Step(new Vec2(0, 0.3f));
        }
        Assert.Equal(expectedOrder, order);
        // Step also returns when the walker dies, so the count is needed to prove that the rounds
        // ended in landings.
        Assert.Equal(expectedOrder.Length, walker.StepCount);
        Assert.Equal(expectedOrder.Length, steps);
        Assert.Equal(WalkState.IDLE, walker.GetWalkState);
    }

    [Fact]
    public void Input_in_the_wrong_state_is_ignored()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var walker = rig.MakeWalker(new Vec3(0, 0.3f, 0), new Vec3(0.4f, 0.3f, 0));
        rig.Tick();
        // Nothing is lifted yet, so the release must leave the walker idle instead of locking it.
        walker.ReleaseCurrentFoot();
        Assert.Equal(WalkState.IDLE, walker.GetWalkState);

        // A zero drag while idle still lifts; the move itself does nothing.
        walker.MoveCurrentFoot(Vec2.Zero);
        Assert.Equal(WalkState.MOVING, walker.GetWalkState);
        Assert.Equal(BoneState.LIFTING, rig.Feet[0].CurrentBoneState);
        Assert.False(walker.TryLiftCurrentFoot());

        walker.ReleaseCurrentFoot();
        Assert.Equal(WalkState.LOCKED, walker.GetWalkState);
        // Taken after release, so an equal value later shows that a drag in the LOCKED state did
        // not reach the foot.
        var offset = rig.Feet[0].LocalControlledPosition;
        walker.MoveCurrentFoot(new Vec2(1, 1));
        Assert.Equal(offset, rig.Feet[0].LocalControlledPosition);
        Assert.False(walker.TryLiftCurrentFoot());
        rig.TickUntil(() => walker.GetWalkState == WalkState.IDLE);
        // The lift works again once the foot has landed, and it now takes the other foot.
        Assert.True(walker.TryLiftCurrentFoot());
    }

    [Fact]
    public void Move_speed_scales_the_drag()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var walker = rig.MakeWalker(new Vec3(0, 0.3f, 0), new Vec3(0.4f, 0.3f, 0));
        walker.moveSpeed = 2f;
        rig.Tick();
        walker.LiftCurrentFoot();
        rig.Tick();
        var foot = rig.Feet[0];
        walker.MoveCurrentFoot(new Vec2(0.1f, 0));
        var afterFirst = foot.LocalControlledPosition;
        walker.MoveCurrentFoot(new Vec2(0, 0.1f));
        // Only the second drag is measured, so offsets from the lift and the first drag drop out.
        // A drag of 0.1 along the input's Y at speed 2 moves the foot 0.2 along Z, with no tick in
        // between.
        Assert.Equal(0.2f, foot.LocalControlledPosition.Z - afterFirst.Z, 4);
    }

    [Fact]
    public void A_foot_that_cannot_be_planted_makes_the_walker_fall_at_once()
    {
        using var rig = new WalkingRig();
        // The box is 0.5 wide around the origin, so it holds Foot0 but leaves nothing under Foot1
        // at x = 3.
        rig.Box("Small", Vec3.Zero, new Vec3(0.5f, 1, 0.5f));
        var walker = rig.MakeWalker(new Vec3(0, 0.3f, 0), new Vec3(3f, 0.3f, 0));
        var falls = 0;
        // The fall happens inside the first tick, so subscribing after it would miss the event.
        walker.OnFall.Subscribe(() => falls++);
        using var log = Log.Capture();
        rig.Tick();
        Assert.Equal(WalkState.DEAD, walker.GetWalkState);
        Assert.Equal(1, falls);
        Assert.Equal(["Unable to ground bone on start: Foot1", "Not all bones were grounded on awake"], log.Errors);
        // Foot0 had ground beneath it, yet it is let go as well: a fall releases both feet.
        Assert.All(rig.Feet, f => Assert.Equal(BoneState.LOOSE, f.CurrentBoneState));
    }

    [Fact]
    public void Losing_any_foot_kills_the_walker_once_and_later_input_does_nothing()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var walker = rig.MakeWalker(new Vec3(0, 0.3f, 0), new Vec3(0.4f, 0.3f, 0));
        var falls = 0;
        walker.OnFall.Subscribe(() => falls++);
        rig.Tick();
        // Foot 1 is not the one under control, which is foot 0. Its loss still kills the walker at
        // once, without a tick.
        rig.Feet[1].LooseBone();
        Assert.Equal(WalkState.DEAD, walker.GetWalkState);
        Assert.All(rig.Feet, f => Assert.Equal(BoneState.LOOSE, f.CurrentBoneState));
        // The walker is already dead, so this call must not raise the event a second time.
        walker.Fall();
        Assert.Equal(1, falls);
        Assert.False(walker.TryLiftCurrentFoot());
    }

    [Fact]
    public void Markers_grow_under_a_lifted_foot_and_shrink_once_it_lands_and_centred_bodies_follow_the_feet()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var template = rig.Engine.CreateObject("Marker");
        rig.Engine.CreateObject("Stalk", template.Node);
        template.SetActive(false);
        var walker = rig.MakeWalker(new Vec3(0, 0.3f, 0), new Vec3(0.4f, 0.3f, 0));
        // Set before the first tick, since the markers and the centred position are expected right
        // after it.
        walker.footPositionVisualsTemplate = template;
        var centre = rig.Engine.CreateObject("Centre").Node;
        walker.centeredBodies = [centre];
        rig.Tick();
        var marker = rig.Engine.Find("BoneDebugs/Bone 0")!.Node;
        Assert.NotNull(rig.Engine.Find("BoneDebugs/Bone 1"));
        Assert.Equal(Vec3.Zero, marker.LocalScale);
        // Halfway between the feet at x = 0 and x = 0.4.
        Assert.Equal(0.2f, centre.Position.X, 3);

        walker.LiftCurrentFoot();
        rig.Tick(60);
        Assert.True(marker.LocalScale.X > 0.8f);
        Assert.Equal(0.01f, marker.Position.Y, 3); // on the ground point, just above it
        var stalk = marker.GetChild(0);
        // The ground's top is at height 0, so this distance is simply the foot's height, and the
        // stalk's Y scale has to match it.
        Assert.Equal(Vec3.Distance(rig.Feet[0].Node.Position, new Vec3(rig.Feet[0].Node.Position.X, 0, rig.Feet[0].Node.Position.Z)), stalk.LocalScale.Y, 2);
        var mean = (rig.Feet[0].Node.Position + rig.Feet[1].Node.Position) / 2;
        // The tolerance leaves room for the body to trail slightly behind the moving mean.
        Assert.True(Vec3.Distance(mean, centre.Position) < 0.05f);

        walker.ReleaseCurrentFoot();
        rig.TickUntil(() => walker.GetWalkState == WalkState.IDLE);
        // Shrinking takes time after landing, so the marker gets 90 more frames before it is
        // checked.
        rig.Tick(90);
        Assert.True(marker.LocalScale.X < 0.05f);
    }

    [Fact]
    public void A_fall_takes_the_marker_of_a_lifted_foot_away_at_once()
    {
        using var rig = new WalkingRig();
        rig.Ground();
        var template = rig.Engine.CreateObject("Marker");
        rig.Engine.CreateObject("Stalk", template.Node);
        template.SetActive(false);
        var walker = rig.MakeWalker(new Vec3(0, 0.3f, 0), new Vec3(0.4f, 0.3f, 0));
        walker.footPositionVisualsTemplate = template;
        rig.Tick();
        walker.LiftCurrentFoot();
        rig.Tick(60);
        var marker = rig.Engine.Find("BoneDebugs/Bone 0")!.Node;
        Assert.True(marker.LocalScale.X > 0.8f);

        walker.Fall();
        // No tick separates the fall from this check, so the marker must vanish within the call
        // instead of shrinking gradually as it does after a landing.
        Assert.Equal(Vec3.Zero, marker.LocalScale);
        // Further frames make sure that the marker's growth does not resume after death.
        rig.Tick(10);
        Assert.Equal(Vec3.Zero, marker.LocalScale);
    }
}
