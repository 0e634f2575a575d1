/*
 * Puts a walker and its player on a simulated ground and checks the feedback around them: the
 * cause given for a loss, the marker under the current foot, the idle hint and the star row. The
 * constructor wires the player while its object is off, enables it, runs a frame and unlocks it.
 * Tests then act on the walker, the player or the touch queue and advance the rig by frames.
 * Listeners add a word to the shared list heard, so one comparison checks which signals came, how
 * often and in what order.
 */
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Tests.Walking;
using Legwork.Game.Ui;
using Legwork.Game.Ui.Scoring;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Ui;

/// <summary>A walker and its player on ground with a deadly pad, and the feedback that watches them.</summary>
public sealed class PlayFeedbackTests : IDisposable
{
    private readonly WalkingRig rig = new();
    private readonly WalkController walker;
    private readonly PlayerController player;
    private readonly List<string> heard = [];

    public PlayFeedbackTests()
    {
        rig.Ground();
        // Centred 1.3 m ahead of the foot at x -0.2, so a step of (0, 1.3) comes down in the
        // middle of it.
        rig.Box("Deadly", new Vec3(-0.2f, 0.05f, 1.3f), new Vec3(1.2f, 0.1f, 0.6f), WalkingRig.DeadlyLayer, trigger: true);
        walker = rig.MakeWalker(new Vec3(-0.2f, 0.1f, 0), new Vec3(0.2f, 0.1f, 0));
        var obj = rig.Engine.CreateObject("Player");
        obj.SetActive(false);
        player = obj.AddComponent<PlayerController>();
        player.walkController = walker;
        player.crossingLineBones = rig.Feet;
        player.killOnStepMask = LayerBits.Of(WalkingRig.DeadlyLayer);
        player.succesSphereCheckRadius = 0.3f;
        obj.SetActive(true);
        rig.Tick();
        player.UnlockPlayer();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Builds a verdict whose three signals each leave their own word in heard. It is not yet
    /// connected to the player: the test must add Report to onDeath itself.
    /// </summary>
    private LossVerdict Verdict(UiText reason)
    {
        var verdict = rig.Engine.CreateObject("Verdict").AddComponent<LossVerdict>();
        verdict.player = player;
        verdict.reasonLabel = reason;
        verdict.onFell.AddListener(() => heard.Add("fell"));
        verdict.onHit.AddListener(() => heard.Add("hit"));
        verdict.onDeadlyGround.AddListener(() => heard.Add("deadly"));
        return verdict;
    }

    /// <summary>
    /// Each row holds the way to lose, the one signal expected from it and the text expected on the
    /// label.
    /// </summary>
    public static TheoryData<string, string, string> Losses => new()
    {
        { "step on the red", "deadly", "Red ground is deadly" },
        { "fall", "fell", "You stretched too far" },
        { "hit", "hit", "Knocked over!" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_loss_names_its_cause_at_once(string how, string signal, string reason)
    {
        var label = rig.Engine.CreateObject("Reason").AddComponent<UiText>();
        var verdict = Verdict(label);
        player.onDeath.AddCall(verdict, nameof(LossVerdict.Report));
        switch (how)
        {
            case "step on the red": rig.Step(new Vec2(0, 1.3f)); break;
            case "fall": walker.Fall(); break;
            default: player.Kill(Vec3.Zero, Vec3.UnitX); break;
        }
        // No frame is ticked after Fall or Kill, so the verdict has to be reached inside those
        // calls. Comparing the whole list also rules out a second signal for the same loss.
        Assert.Equal([signal], heard);
        Assert.Equal(reason, label.Text);
    }

    [Fact]
    public void The_current_foot_is_marked_while_the_walker_waits_and_only_then()
    {
        var markerHost = rig.Engine.CreateObject("FootRing");
        markerHost.SetActive(false);
        var ring = rig.Engine.CreateObject("Ring", markerHost.Node);
        var marker = markerHost.AddComponent<CurrentFootMarker>();
        marker.walker = walker;
        marker.player = player;
        marker.marker = ring.Node;
        markerHost.SetActive(true);
        rig.Tick();
        Assert.True(marker.Showing);
        Assert.Equal(rig.Feet[0].Node.Position.X, ring.Node.Position.X, 3);
        Assert.InRange(ring.Node.Position.Y, 0f, 0.05f); // on the ground under the foot

        walker.LiftCurrentFoot();
        rig.Tick();
        Assert.False(marker.Showing); // the lifted-foot marker takes over
        // Stops short of the deadly pad centred 1.3 m ahead, so the step ends normally and the
        // turn passes to the other foot.
        walker.MoveCurrentFoot(new Vec2(0, 0.8f));
        rig.Tick(30);
        walker.ReleaseCurrentFoot();
        rig.TickUntil(() => walker.StepCount == 1);
        // The step count can change after the marker has had its turn in that frame, so one more
        // frame lets it catch up.
        rig.Tick();
        Assert.True(marker.Showing);
        Assert.Equal(rig.Feet[1].Node.Position.X, ring.Node.Position.X, 3); // now the other foot

        // Checked without a tick, so disabling the component must hide the ring by itself.
        marker.Enabled = false; // the level has ended
        Assert.False(marker.Showing);
    }

    [Fact]
    public void The_idle_hint_comes_after_the_quiet_seconds_and_goes_at_the_next_touch()
    {
        var queue = new InputQueue();
        rig.Engine.Input.Source = queue;
        var hint = rig.Engine.CreateObject("Hint").AddComponent<IdleHint>();
        // One second is 60 frames. The 50 quiet frames before the touch and the 30 after it would
        // pass that together, so the empty list shows that the touch restarted the count. With 35
        // more the new spell reaches 65 frames and the hint comes.
        hint.idleSeconds = 1f;
        hint.onIdle.AddListener(() => heard.Add("idle"));
        hint.onActive.AddListener(() => heard.Add("active"));

        rig.Tick(50);
        queue.Push(InputEvent.TouchDown(0, new Vec2(100, 100)));
        rig.Tick();
        queue.Push(InputEvent.TouchUp(0));
        rig.Tick(30); // the count starts over after the touch
        Assert.Empty(heard);
        rig.Tick(35);
        Assert.Equal(["idle"], heard);
        rig.Tick(120);
        Assert.Equal(["idle"], heard); // once per quiet spell

        queue.Push(InputEvent.TouchDown(0, new Vec2(100, 100)));
        rig.Tick();
        Assert.Equal(["idle", "active"], heard);
        queue.Push(InputEvent.TouchUp(0));
        // A second quiet spell of 70 frames brings the hint back, so that it is showing when the
        // component is switched off.
        rig.Tick(70);
        hint.Enabled = false; // switched off while shown: the hint goes
        Assert.Equal(["idle", "active", "idle", "active"], heard);
    }

    [Fact]
    public void A_star_row_colours_the_earned_stars()
    {
        var row = rig.Engine.CreateObject("Stars").AddComponent<StarRow>();
        row.stars = [.. Enumerable.Range(0, 3).Select(i => rig.Engine.CreateObject($"Star{i}").AddComponent<UiText>())];
        row.Show(2);
        Assert.Equal([row.earnedColor, row.earnedColor, row.unearnedColor], row.stars.Select(s => s.color));
        // More stars than the row has: all three are coloured and the surplus is ignored. The
        // third was unearned a moment ago, so this also shows that Show can be called again on the
        // same row.
        row.Show(7);
        Assert.All(row.stars, s => Assert.Equal(row.earnedColor, s.color));
    }
}
