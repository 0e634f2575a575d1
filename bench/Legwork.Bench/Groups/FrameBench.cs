/*
 * Times one engine tick with nothing in the scene, then with 1,000 Busy components, for which it
 * also reports the bytes allocated. Each case has its own engine, and the empty one is disposed
 * before the busy one is created, so neither weighs on the other.
 */
using Legwork.Engine;

namespace Legwork.Bench.Groups;

/// <summary>The cost of the engine's frame: empty, and with 1,000 components' per-frame calls.</summary>
public sealed class FrameBench : IBenchGroup
{
    public string Name => "frame";

    public IEnumerable<(string, double, string)> Run()
    {
        using (var empty = new GameEngine())
        {
            yield return ("frame.empty_us", Measure.MicrosecondsPerCall(() => empty.Tick(1f / 60f), 20_000), "us");
        }
        using var busy = new GameEngine();
        for (var i = 0; i < 1000; i++) busy.CreateObject($"o{i}").AddComponent<Busy>();
        // One tick outside the measurement, so first-frame work for the new components stays out
        // of it.
        busy.Tick(1f / 60f);
        yield return ("frame.components1000_us", Measure.MicrosecondsPerCall(() => busy.Tick(1f / 60f), 2_000), "us");
        yield return ("frame.components1000_bytes", Measure.BytesPerCall(() => busy.Tick(1f / 60f), 2_000), "B");
    }

    /// <summary>Overrides the three per-frame calls with a little work each.</summary>
    private sealed class Busy : Component
    {
        private float value;
        protected override void OnUpdate() => value += Time.DeltaTime;
        protected override void OnLateUpdate() => value *= 0.999f;
        protected override void OnPhysicsStep() => value -= Time.FixedDeltaTime;
    }
}
