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
        Assert.Empty(fired);

        h.Engine.Input.ScreenWidth = 1280;
        h.Engine.Input.ScreenHeight = 720;
        h.Tick(3);
        h.Engine.Input.ScreenHeight = 800;
        h.Tick();
        Assert.Equal([(1280, 720), (1280, 800)], fired);
    }

    [Fact]
    public void A_walker_that_fell_reports_a_fall_and_any_other_death_a_killing()
    {
        var walkerObject = h.Engine.CreateObject("Walker");
        var walker = walkerObject.AddComponent<WalkController>();
        walker.rotationReference = walkerObject.Node;
        var cause = h.Engine.CreateObject("Cause").AddComponent<DeathCauseEvents>();
        cause.walkController = walker;
        var seen = new List<string>();
        cause.onFell.AddListener(() => seen.Add("fell"));
        cause.onKilled.AddListener(() => seen.Add("killed"));
        h.Tick();

        cause.ReportDeath();
        walker.Fall();
        cause.ReportDeath();
        Assert.Equal(["killed", "fell"], seen);

        using var log = Log.Capture();
        cause.walkController = null;
        cause.ReportDeath();
        cause.ReportDeath();
        Assert.Equal(["killed", "fell", "killed", "killed"], seen);
        Assert.Single(log.Errors);
    }
}
