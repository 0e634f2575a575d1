/*
 * Measures how far a marker has advanced from its starting point towards a target, as a fraction
 * from 0 to 1 and as a whole percentage, and checks the bar that displays progress. Course builds
 * the measure and runs one frame, during which the line from marker to target is fixed. Tests then
 * move the marker and read the result directly, with no further frame needed.
 */
using Legwork.Engine;
using Legwork.Game.Screens;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Flow;

public sealed class LevelProgressTests : IDisposable
{
    private readonly EngineHarness harness = new();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Both nodes must be assigned before the tick, because the measure samples them then; the
    /// marker's position at that moment becomes the zero point.
    /// </summary>
    private (LevelProgressionController measure, Node marker, Node target) Course(Vec3 start, Vec3 end)
    {
        var marker = harness.Engine.CreateObject("Marker", start, Quat.Identity).Node;
        var target = harness.Engine.CreateObject("Target", end, Quat.Identity).Node;
        var measure = harness.Engine.CreateObject("Progress").AddComponent<LevelProgressionController>();
        measure.progressionMarker = marker;
        measure.target = target;
        harness.Tick();
        return (measure, marker, target);
    }

    /// <summary>
    /// Sideways offset is ignored: (2, 7, 5) on a line of length 10 along z gives 5 / 10 = 0.5.
    /// Results are held between 0 and 1, so 15 reads 100 and -3 reads 0. Percentages round up, so
    /// an advance of 0.01, a tenth of a percent, already reads 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 0.01f, 0.001f, 1)]
    [InlineData(0f, 0f, 15f, 1f, 100)]
    [InlineData(0f, 0f, 10f, 1f, 100)]
    [InlineData(5f, 0f, 0f, 0f, 0)]
    [InlineData(0f, 0f, -3f, 0f, 0)]
    [InlineData(2f, 7f, 5f, 0.5f, 50)]
    public void The_measure_is_the_advance_along_the_line_to_the_target(float x, float y, float z, float range, int percentage)
    {
        var origin = new Vec3(1, 0, -2);
        var (measure, marker, _) = Course(origin, origin + new Vec3(0, 0, 10));
        marker.Position = origin + new Vec3(x, y, z);
        Assert.Equal(range, measure.GetProgressionRange(), 5);
        Assert.Equal(percentage, measure.GetProgressionPercentage());
    }

    /// <summary>
    /// Rounding up has a trap: float error can put a marker meant for 7 percent slightly above it,
    /// and a plain ceiling would read 8. The percentage therefore has to tolerate tiny excesses,
    /// which the sweep from 0 to 100 checks.
    /// </summary>
    [Fact]
    public void A_marker_at_a_whole_percentage_reads_that_percentage_not_the_next()
    {
        var origin = new Vec3(1, 0, -2);
        var (measure, marker, _) = Course(origin, origin + new Vec3(0, 0, 10));
        var wrong = new List<string>();
        for (var p = 0; p <= 100; p++)
        {
            marker.Position = origin + new Vec3(0.3f, 0, 10 * (p / 100f));
            if (measure.GetProgressionPercentage() != p) wrong.Add($"{p} read {measure.GetProgressionPercentage()}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_target_is_sampled_once_before_the_first_frame()
    {
        var (measure, marker, target) = Course(Vec3.Zero, new Vec3(4, 0, 0));
        // Moving the target afterwards must not matter: 1 / 4 = 0.25 against the sampled position,
        // whereas reading it again would give 1 / 400.
        target.Position = new Vec3(400, 0, 0);
        marker.Position = new Vec3(1, 0, 0);
        Assert.Equal(0.25f, measure.GetProgressionRange(), 5);
    }

    [Fact]
    public void A_course_of_no_length_or_missing_nodes_measures_zero()
    {
        // Start and target coincide, so the length is zero and dividing by it would not give a
        // usable number; the measure must answer 0 however far the marker goes.
        var (measure, marker, _) = Course(Vec3.One, Vec3.One);
        marker.Position = new Vec3(5, 5, 5);
        Assert.Equal(0, measure.GetProgressionPercentage());

        using var log = Log.Capture();
        var bare = harness.Engine.CreateObject("Bare").AddComponent<LevelProgressionController>();
        harness.Tick();
        Assert.Equal(0f, bare.GetProgressionRange());
        Assert.Contains(log.Errors, e => e.Contains("needs a progression marker and a target"));
    }

    [Fact]
    public void The_bar_takes_any_size_and_empties_before_its_screen_fades_in()
    {
        var bar = harness.Engine.CreateObject("Bar").AddComponent<LevelProgressScaleController>();
        // The odd starting scale shows that setting the size overwrites y and z with 1 as well as
        // x. Sizes above 1 pass through unclamped, so limiting the value is up to the caller.
        bar.Node.LocalScale = new Vec3(3, 2, 5);
        bar.SetProgressBarSize(0.4f);
        Assert.Equal(new Vec3(0.4f, 1, 1), bar.Node.LocalScale);
        bar.SetProgressBarSize(1.7f);
        Assert.Equal(new Vec3(1.7f, 1, 1), bar.Node.LocalScale);

        IBeforeCanvasScreenFadeIn hook = bar;
        hook.OnBeforeCanvasScreenFadeIn();
        Assert.Equal(new Vec3(0, 1, 1), bar.Node.LocalScale);
    }
}
