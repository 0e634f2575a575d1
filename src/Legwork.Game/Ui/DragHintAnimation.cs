using Legwork.Engine.Ui;

namespace Legwork.Game.Ui;

/// <summary>
/// A wordless "press, drag up, let go" loop: a finger presses, slides up and lifts while one foot
/// marker lifts, travels with it and lands; a trail shows the stroke. It moves and scales its parts
/// only (never colours), so the screen transitions that fade them are not disturbed.
/// </summary>
public sealed class DragHintAnimation : Component
{
    public UiRect? finger;
    /// <summary>The ripple under the fingertip while it presses.</summary>
    public UiRect? press;
    /// <summary>Grows along the stroke; its pivot sits where the stroke starts.</summary>
    public UiRect? trail;
    /// <summary>The foot that moves with the finger.</summary>
    public UiRect? foot;
    /// <summary>Canvas units the finger and foot travel up.</summary>
    public float travel = 220f;
    /// <summary>Seconds of one loop.</summary>
    public float period = 2.2f;
    /// <summary>Scale of the foot while it is lifted.</summary>
    public float liftedScale = 1.18f;

    private const float PressEnd = 0.14f, DragEnd = 0.68f, LandEnd = 0.8f;

    private Vec2 fingerStart, footStart;
    private float clock;

    protected override void OnCreate()
    {
        if (finger != null) fingerStart = finger.anchoredPosition;
        if (foot != null) footStart = foot.anchoredPosition;
    }

    protected override void OnEnable()
    {
        clock = 0f;
        Pose(0f);
    }

    protected override void OnUpdate()
    {
        var loop = MathF.Max(0.1f, period);
        // Real time, so the hint keeps moving when the game is paused behind the menu.
        clock = (clock + Engine.Time.UnscaledDeltaTime) % loop;
        Pose(clock / loop);
    }

    private void Pose(float u)
    {
        float pressScale, stroke, footScale, fingerScale;
        if (u < PressEnd)
        {
            var p = Ease(u / PressEnd);
            pressScale = 1.6f - 0.6f * p;
            stroke = 0f;
            footScale = 1f + (liftedScale - 1f) * p;
            fingerScale = 1f;
        }
        else if (u < DragEnd)
        {
            pressScale = 1f;
            stroke = Ease((u - PressEnd) / (DragEnd - PressEnd));
            footScale = liftedScale;
            fingerScale = 1f;
        }
        else if (u < LandEnd)
        {
            var p = Ease((u - DragEnd) / (LandEnd - DragEnd));
            pressScale = 1f - p;
            stroke = 1f;
            footScale = liftedScale + (1f - liftedScale) * p;
            fingerScale = 1f;
        }
        else
        {
            // A short rest with the finger gone and the foot landed, before the loop starts over.
            pressScale = 0f;
            stroke = 1f;
            footScale = 1f;
            fingerScale = 0f;
        }

        var rise = new Vec2(0f, travel * stroke);
        if (finger != null)
        {
            finger.anchoredPosition = fingerStart + rise;
            finger.LocalScale = new Vec3(fingerScale, fingerScale, 1f);
        }
        if (press != null) press.LocalScale = new Vec3(pressScale, pressScale, 1f);
        if (trail != null) trail.LocalScale = new Vec3(fingerScale, stroke, 1f);
        if (foot != null)
        {
            foot.anchoredPosition = footStart + rise;
            foot.LocalScale = new Vec3(footScale, footScale, 1f);
        }
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
