using Legwork.Engine.Content;

namespace Legwork.Game.Ui.ClickFeedback;

/// <summary>
/// The press feedback many buttons share: how long the growth takes, how much of it a quick tap still
/// plays, how large a press and a ping make the element, when pinging starts, and the growth's shape.
/// </summary>
public sealed class UIClickFeedbackSettings : DataAsset, IContentChecked
{
    [Range(Min = 0)] public float scaleTime = 0.3f;
    /// <summary>Share of the growth (0..1) a press plays before it may shrink back after release.</summary>
    [Range(Min = 0, Max = 1)] public float minRoutineExecution = 0.3f;
    [Range(Above = 0)] public float onScaleMultiply = 1.1f;
    [Range(Above = 0)] public float pingScaleMultiply = 1.1f;
    /// <summary>Whether a press should also vibrate the device (read by whoever vibrates; nothing here does).</summary>
    public bool useVibration;
    [Range(Min = 0)] public float pingStartDelay = 0.6f;
    public Curve scaleCurve = Curve.EaseInOut();
    /// <summary>Set: presses and pings run on real time, so buttons answer while the game's time is stopped (a pause menu).</summary>
    public bool useUnscaledTime;

    public bool UseVibration => useVibration;
    public float ScaleTime => scaleTime;
    public float MinRoutineExecution => minRoutineExecution;
    public float PingScaleMultiply => pingScaleMultiply;
    public float PingStartDelay => pingStartDelay;

    /// <summary>The size factor at normalised press time <paramref name="time"/>: 1 at rest, <see cref="onScaleMultiply"/> at full growth.</summary>
    public float EvalScaleCurve(float time) => (onScaleMultiply - 1f) * scaleCurve.Evaluate(time) + 1f;

    /// <summary>The frame's time the feedback runs on: scaled game time, or real time with <see cref="useUnscaledTime"/>.</summary>
    public float FrameTime(EngineTime time) => useUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;

    public void CheckContent(ContentCheck check)
    {
        CurveCheck.HasKeys(check, nameof(scaleCurve), scaleCurve);
    }
}
