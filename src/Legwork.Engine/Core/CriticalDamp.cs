/*
 * Moves a number or a vector toward a goal step by step, approximating a critically damped spring.
 * The overloads without a speed limit forward to the full ones with an infinite limit. The
 * velocity passed by ref is the only state kept between steps, so each smoothed quantity needs its
 * own.
 */
namespace Legwork.Engine;

/// <summary>
/// Critically damped smoothing toward a goal. The caller carries the velocity between calls.
/// </summary>
public static class CriticalDamp
{
    public const float Unlimited = float.PositiveInfinity;

    public static float Smooth(float current, float goal, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        var s = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / s;
        var x = omega * dt;
        // Approximates exp(-x) without calling it: smoothTime 0.2 and dt 0.1 give x = 1 and e = 1
        // / 2.715, about 0.368.
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var maxChange = maxSpeed * s;
        change = Math.Clamp(change, -maxChange, maxChange);
        var limitedGoal = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        var result = limitedGoal + (change + temp) * e;
        // Positive only when the result has passed the goal: from 0 to 10, a result of 10.5 gives
        // 10 * 0.5, so it snaps and stops.
        if ((goal - current) * (result - goal) > 0f)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    public static float Smooth(float current, float goal, ref float velocity, float smoothTime, float dt)
        => Smooth(current, goal, ref velocity, smoothTime, Unlimited, dt);

    public static Vec3 Smooth(Vec3 current, Vec3 goal, ref Vec3 velocity, float smoothTime, float maxSpeed, float dt)
    {
        var s = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / s;
        var x = omega * dt;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var maxChange = maxSpeed * s;
        var sqrLength = change.LengthSquared();
        // Scales the whole vector, so the limit shortens the pull without turning it.
        if (float.IsFinite(maxChange) && sqrLength > maxChange * maxChange)
            change = change / MathF.Sqrt(sqrLength) * maxChange;
        var limitedGoal = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        var result = limitedGoal + (change + temp) * e;
        if (Vec3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vec3.Zero;
        }
        return result;
    }

    public static Vec3 Smooth(Vec3 current, Vec3 goal, ref Vec3 velocity, float smoothTime, float dt)
        => Smooth(current, goal, ref velocity, smoothTime, Unlimited, dt);
}
