namespace Legwork.Samples.Components;

/// <summary>Shared tuning of the sample timers: how often they fire and how their pace eases in.</summary>
public sealed class SampleTimerSettings : DataAsset
{
    public float interval = 1f;
    /// <summary>Pace factor over the first interval (the first tick comes a little later).</summary>
    public Curve warmUp = Curve.EaseInOut();
}
