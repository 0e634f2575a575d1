/*
 * Drives two small event components through a real engine and records what their listeners hear.
 * The resize test changes the input's screen size between ticks and notes the size seen at each
 * call. The death test wires players' onDeath to ReportDeath and checks which of the two events
 * follows.
 */
using Legwork.Game.Camera;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Camera;

/// <summary>The small components that feed the camera rig: the screen-shape watcher and the death-cause split.</summary>
public class CameraHookTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_resize_is_reported_once_in_the_first_frame_with_the_new_size()
    {
        var hook = h.Engine.CreateObject("Watcher").AddComponent<ScreenResizeEvent>();
        var fired = new List<(int, int)>();
        hook.onScreenResized.AddListener(() => fired.Add((h.Engine.Input.ScreenWidth, h.Engine.Input.ScreenHeight)));
        h.Tick(3);
        // Meeting the screen size for the first time does not count as a resize.
        Assert.Empty(fired);

        h.Engine.Input.ScreenWidth = 1280;
        h.Engine.Input.ScreenHeight = 720;
        // Width and height changed together and three frames pass, yet only one event may come of
        // it.
        h.Tick(3);
        h.Engine.Input.ScreenHeight = 800;
        h.Tick();
        Assert.Equal([(1280, 720), (1280, 800)], fired);
    }

    [Fact]
    public void A_fall_is_reported_as_a_fall_and_a_blow_or_a_missing_player_as_a_killing()
    {
        var seen = new List<string>();
        DeathCauseEvents Cause(PlayerController? player)
        {
            var cause = h.Engine.CreateObject("Cause").AddComponent<DeathCauseEvents>();
            cause.player = player;
            cause.onFell.AddListener(() => seen.Add("fell"));
            cause.onKilled.AddListener(() => seen.Add("killed"));
            return cause;
        }
        var faller = h.Engine.CreateObject("Faller").AddComponent<PlayerController>();
        var hit = h.Engine.CreateObject("Hit").AddComponent<PlayerController>();
        var fell = Cause(faller);
        var killed = Cause(hit);
        faller.onDeath.AddListener(fell.ReportDeath);
        hit.onDeath.AddListener(killed.ReportDeath);
        h.Tick();

        faller.Dye();
        hit.Kill(Vec3.Zero, Vec3.UnitZ);
        Assert.Equal(["fell", "killed"], seen);

        // Without a player both reports still come through as killings, but the error about it is
        // logged just once.
        using var log = Log.Capture();
        var orphan = Cause(null);
        orphan.ReportDeath();
        orphan.ReportDeath();
        Assert.Equal(["fell", "killed", "killed", "killed"], seen);
        Assert.Single(log.Errors);
    }
}
