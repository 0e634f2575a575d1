/*
 * Exercises the camera shake through a full rig, stepping 1/60 s frames and watching the camera
 * node's local offset from its rest position. A shake carries a remaining duration and a remaining
 * amplitude, both of which run down with game time multiplied by decreaseFactor, and it ends only
 * when both are spent. The constructor places the node at Rest and runs one frame before any
 * shake, since that is when the controller learns where to return to.
 */
using Legwork.Game.Camera;

namespace Legwork.Game.Tests.Camera;

public class CameraShakeControllerTests : IDisposable
{
    /// <summary>
    /// Away from the origin, so going back to rest cannot be mistaken for resetting the node to
    /// zero.
    /// </summary>
    private static readonly Vec3 Rest = new(0.5f, -0.25f, 2f);
    private readonly CameraRigFixture rig = new();
    private readonly CameraShakeController shaker;

    public CameraShakeControllerTests()
    {
        SharedRandom.Seed(7);
        rig.Main.Node.LocalPosition = Rest;
        shaker = rig.Add<CameraShakeController>(c => c.camTransform = rig.Main.Node);
        rig.Frames(); // before the first frame the rest position is taken
    }

    public void Dispose() => rig.Dispose();

    private float Offset => Vec3.Distance(Rest, rig.Main.Node.LocalPosition);

    /// <summary>
    /// Always runs at least one frame, and returns 1 if the shake is over after it. The limit of
    /// 600 frames is ten seconds, so a shake that does not end fails the test instead of hanging
    /// it.
    /// </summary>
    private int FramesUntilRest(int max = 600)
    {
        for (var i = 1; i <= max; i++)
        {
            rig.Frames();
            if (!shaker.IsShaking) return i;
        }
        throw new TimeoutException("still shaking");
    }

    [Fact]
    public void A_heavy_shake_shrinks_linearly_jitters_until_its_duration_ends_and_returns_exactly_to_rest()
    {
        shaker.HeavyShake();
        Assert.True(shaker.IsShaking);
        // 66 frames are 1.1 s, a little more than the heavy shake's duration of 1 s.
        for (var frame = 1; frame <= 66; frame++)
        {
            rig.Frames();
            var t = frame / 60f;
            // The offset is drawn before the frame's decrement, so the bound lags by one frame: at
            // frame 12 (0.2 s) it is 0.55 - 0.183 = 0.367. It never falls below one decrement,
            // 1/60.
            if (shaker.IsShaking) Assert.True(Offset <= MathF.Max(0.55f - (t - 1 / 60f), 1 / 60f) + 1e-4f, $"offset {Offset} at {t:0.00} s");
            if (frame == 40) Assert.True(Offset <= 1 / 60f + 1e-4f, "past 0.55 s only a frame's decrement is left");
        }
        Assert.False(shaker.IsShaking);
        Assert.Equal(Rest, rig.Main.Node.LocalPosition);
        Assert.Equal((0f, 0f), (shaker.CurrentShakeDuration, shaker.CurrentShakeAmplitude));
    }

    [Fact]
    public void Merging_raises_what_remains_and_never_lowers_it_within_one_routine()
    {
        var trace = CameraTrace.For(rig.Engine);
        shaker.HeavyShake();
        rig.Frames(6);
        var (duration, amplitude) = (shaker.CurrentShakeDuration, shaker.CurrentShakeAmplitude);
        shaker.LightShake();
        // After six frames about 0.9 s and 0.45 remain, both above the light shake's own values,
        // so nothing changes.
        Assert.Equal((duration, amplitude), (shaker.CurrentShakeDuration, shaker.CurrentShakeAmplitude));
        FramesUntilRest();

        // A light shake is over after 0.1 s, so the heavy one comes while it still runs.
        shaker.LightShake();
        rig.Frames(3);
        Assert.True(shaker.IsShaking);
        shaker.HeavyShake();
        Assert.Equal((1f, 0.55f), (shaker.CurrentShakeDuration, shaker.CurrentShakeAmplitude));
        var frames = FramesUntilRest();
        Assert.InRange(frames, 59, 62);
        // Four calls, but two runs: the second call of each pair joined the shake already under
        // way.
        Assert.Equal(2, trace.Shakes);
    }

    [Fact]
    public void A_light_shake_outlives_its_duration_holding_its_last_offset_until_the_amplitude_is_spent()
    {
        shaker.LightShake();
        rig.Frames(5); // past 0.08 s of duration, short of the 0.1 of amplitude
        Assert.True(shaker.IsShaking);
        var held = rig.Main.Node.LocalPosition;
        Assert.NotEqual(Rest, held);
        rig.Frames();
        // With the duration used up no new offset is drawn, so the node stays exactly where it
        // was.
        Assert.Equal(held, rig.Main.Node.LocalPosition);
        FramesUntilRest();
        Assert.Equal(Rest, rig.Main.Node.LocalPosition);
    }

    /// <summary>
    /// Seconds until rest at a factor of 1, the larger of each preset's duration and amplitude. For
    /// the light one that is the amplitude, 0.1 against 0.08.
    /// </summary>
    public static TheoryData<string, float> Presets => new() { { "light", 0.1f }, { "medium", 0.35f }, { "heavy", 1f } };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_decrease_factor_of_two_halves_every_presets_run(string preset, float longer)
    {
        shaker.decreaseFactor = 2f;
        Fire(preset);
        var frames = FramesUntilRest();
        // 60 frames a second at double speed makes 30 per second of run: the medium shake takes
        // 0.35 * 30 = 10.5 frames, give or take 2.
        Assert.InRange(frames, longer * 30f - 2, longer * 30f + 2);
    }

    [Fact]
    public void With_time_stopped_it_goes_on_shaking_at_full_strength_with_a_new_offset_each_frame()
    {
        rig.Engine.Time.TimeScale = 0f;
        rig.Frames();
        shaker.MediumShake();
        var offsets = new HashSet<Vec3>();
        for (var i = 0; i < 30; i++)
        {
            rig.Frames();
            offsets.Add(rig.Main.Node.LocalPosition);
            Assert.True(Offset <= 0.2f + 1e-4f);
        }
        // Leaves room for a single repeat among the 30 offsets.
        Assert.True(offsets.Count >= 29);
        Assert.Equal((0.35f, 0.2f), (shaker.CurrentShakeDuration, shaker.CurrentShakeAmplitude));
        rig.Engine.Time.TimeScale = 1f;
        FramesUntilRest();
        Assert.Equal(Rest, rig.Main.Node.LocalPosition);
    }

    [Fact]
    public void Switched_off_mid_shake_the_node_goes_back_to_rest_and_a_later_shake_starts_afresh()
    {
        shaker.HeavyShake();
        rig.Frames(10);
        shaker.SceneObject.SetActive(false);
        // Checked without running a frame, so the node must return during SetActive itself.
        Assert.Equal(Rest, rig.Main.Node.LocalPosition);
        Assert.False(shaker.IsShaking);

        shaker.SceneObject.SetActive(true);
        shaker.MediumShake();
        Assert.True(shaker.IsShaking);
        FramesUntilRest();
        Assert.Equal(Rest, rig.Main.Node.LocalPosition);
    }

    [Fact]
    public void Negative_or_unusable_values_add_nothing_and_a_missing_node_is_logged_once()
    {
        shaker.Shake(-1f, float.NaN);
        FramesUntilRest();
        Assert.Equal(Rest, rig.Main.Node.LocalPosition);

        using var log = Log.Capture();
        var loose = rig.Add<CameraShakeController>(_ => { });
        rig.Frames();
        loose.HeavyShake();
        loose.HeavyShake();
        Assert.False(loose.IsShaking);
        // Two calls on a controller without a node, one error between them.
        Assert.Single(log.Errors);

        shaker.decreaseFactor = 0f; // a shake that would never end
        shaker.HeavyShake();
        Assert.False(shaker.IsShaking);
        Assert.Contains(log.Errors, e => e.Contains("would never end"));
    }

    private void Fire(string preset)
    {
        switch (preset)
        {
            case "light": shaker.LightShake(); break;
            case "medium": shaker.MediumShake(); break;
            // Any name other than the first two fires the heavy shake, so a misspelt preset would
            // not fail here.
            default: shaker.HeavyShake(); break;
        }
    }
}
