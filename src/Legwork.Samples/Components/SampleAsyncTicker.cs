namespace Legwork.Samples.Components;

/// <summary>Counts ticks in an awaitable loop on the engine clock.</summary>
public sealed class SampleAsyncTicker : Component
{
    public int intervalMilliseconds = 250;

    [RunTime] public int ticks;

    protected override void OnStart() => _ = TickLoop();

    private async Awaitable TickLoop()
    {
        while (IsAlive)
        {
            await Awaitable.Delay(intervalMilliseconds);
            ticks++;
        }
    }
}
