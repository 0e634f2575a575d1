/*
 * Checks curves, critical damping, the seeded random source and layer masks against values worked
 * out by hand or by formula inside each test. The tests share no state, so each can run alone.
 * CriticalDamp keeps its velocity in the caller's ref variable, so a test that smooths over
 * several steps must pass the same variable back each time. Floats are compared to a number of
 * decimals, except where a result must land exactly on its goal.
 */
namespace Legwork.Engine.Tests.Core;

public class MathTypesTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // 3t² − 2t³
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.3f, 1f)]       // holds the last value past the end
    public void Default_ease_curve_is_smoothstep_and_holds_its_ends(float t, float expected)
    {
        // At t = 0.25 the sum is 3 · 0.0625 − 2 · 0.015625 = 0.15625.
        Assert.Equal(expected, Curve.EaseInOut().Evaluate(t), 5);
        // EaseOut must be the mirror image: 0.84375 at t = 0.25, and it holds 1 before the start
        // and 0 past the end.
        Assert.Equal(1f - expected, Curve.EaseOut().Evaluate(t), 5);
    }

    [Fact]
    public void Hermite_keys_with_tangents_follow_the_slope()
    {
        // A straight line with matching tangents stays straight between the keys.
        var line = Curve.Linear(0, 0, 2, 4);
        // The keys (0, 0) and (2, 4) give a slope of 2, so 0.5 reads 1 and 1.5 reads 3.
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);
        var three = new Curve(new CurveKey(0, 0), new CurveKey(1, 1), new CurveKey(2, 0));
        Assert.Equal(1f, three.Evaluate(1f), 5);
        // Halfway along a Hermite span of length 1 the value is the mean of its keys plus an
        // eighth of the difference of their tangents, so 0.5 needs equal tangents at both ends.
        Assert.Equal(0.5f, three.Evaluate(1.5f), 5);
    }

    [Fact]
    public void Critical_damp_approaches_without_overshoot_and_stops_at_the_goal()
    {
        var v = 0f;
        var x = 0f;
        var previous = 0f;
        for (var i = 0; i < 200; i++)
        {
            // 200 steps of 0.02 s are 4 s, over 13 smoothing times of 0.3 s, which leaves the rest
            // below the three decimals checked afterwards.
            x = CriticalDamp.Smooth(x, 10f, ref v, 0.3f, 0.02f);
            Assert.True(x >= previous && x <= 10f);
            previous = x;
        }
        Assert.Equal(10f, x, 3);

        // A velocity that would carry past the goal lands on it and stops.
        var vv = new Vec3(0, 0, 100);
        // Unclamped, this step would end near z = 8.2, far past the goal at 1, so the result has
        // to be the goal itself and the velocity has to be cleared.
        var p = CriticalDamp.Smooth(Vec3.Zero, new Vec3(0, 0, 1), ref vv, 1f, 0.1f);
        Assert.Equal(new Vec3(0, 0, 1), p);
        Assert.Equal(Vec3.Zero, vv);
    }

    [Fact]
    public void Critical_damp_matches_the_formula_for_one_step()
    {
        // s = 0.5, ω = 4, dt = 0.1: x = 0.4, e = 1 / (1 + 0.4 + 0.0768 + 0.01504)
        var v = 0f;
        var r = CriticalDamp.Smooth(0f, 1f, ref v, 0.5f, 0.1f);
        var e = 1f / (1f + 0.4f + 0.48f * 0.16f + 0.235f * 0.064f);
        // The change is current minus goal, so it is negative here; temp is then −0.4, the result
        // about 0.062 and the new velocity about 1.07.
        var change = -1f;
        var temp = (0f + 4f * change) * 0.1f;
        Assert.Equal((1f + (change + temp) * e), r, 5);
        Assert.Equal((0f - 4f * temp) * e, v, 5);
    }

    [Fact]
    public void Max_speed_limits_the_change()
    {
        // One step toward a goal 100 away, the change limited to M·s = 2: the goal moves in to 2.
        var v = 0f;
        var r = CriticalDamp.Smooth(0f, 100f, ref v, 1f, 2f, 0.02f);
        var x = 2f * 0.02f;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var temp = (0f + 2f * -2f) * 0.02f;
        Assert.Equal(2f + (-2f + temp) * e, r, 6);
        Assert.Equal((0f - 2f * temp) * e, v, 5);
        var vv = Vec3.Zero;
        Assert.Equal(new Vec3(r, 0, 0), CriticalDamp.Smooth(Vec3.Zero, new Vec3(100, 0, 0), ref vv, 1f, 2f, 0.02f)); // the same limit on a vector

        // Over a second it moves about M per second of smoothing, not the tens of metres it would unlimited.
        var (limited, free) = (0f, 0f);
        var (vl, vf) = (0f, 0f);
        for (var i = 0; i < 50; i++)
        {
            limited = CriticalDamp.Smooth(limited, 100f, ref vl, 1f, 2f, 0.02f);
            // An infinite top speed turns the limit off. After 1 s the free value is near 59,
            // while the limited one has covered about 1.5.
            free = CriticalDamp.Smooth(free, 100f, ref vf, 1f, float.PositiveInfinity, 0.02f);
        }
        Assert.InRange(limited, 1f, 2f);
        Assert.True(free > 40f, $"unlimited it should be far along, is at {free}");
    }

    [Fact]
    public void Random_source_repeats_for_a_seed_and_stays_in_range()
    {
        var random = new RandomSource();
        random.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => random.Range(0, 5)).ToArray();
        random.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => random.Range(0, 5)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of Range is exclusive: Range(0, 5) gives 0 to 4.
        Assert.All(a, x => Assert.InRange(x, 0, 4));
        Assert.Equal(0, random.Below(0));
        for (var i = 0; i < 100; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            Assert.True(random.InsideUnitSphere.LengthSquared() <= 1f);
        }
        // These draws continue from seed 7, so they are the same in each run and the check for all
        // six values cannot fail by chance.
        Assert.Equal(6, Enumerable.Range(0, 600).Select(_ => random.Below(6)).Distinct().Count());
    }

    [Fact]
    public void Layer_bits_of_a_named_layer()
    {
        var settings = new ProjectSettings();
        settings.SetLayerName(9, "PlayerBody");
        Assert.Equal(1u << 9, settings.GetMask("PlayerBody").value);
        Assert.True(settings.GetMask("PlayerBody").Contains(9));
        // A name no layer has gives an empty mask instead of an exception.
        Assert.Equal(0u, settings.GetMask("Nothing").value);
    }
}
