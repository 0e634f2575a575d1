using Legwork.Samples.Components;
namespace Legwork.Samples.Scenes;

/// <summary>
/// A small scene that exercises the engine: per-frame updates, physics steps, frame routines and
/// awaitable loops. The headless runner uses it to show that a running frame allocates nothing.
/// </summary>
public static class EngineSampleScene
{
    public const string Name = "EngineSample";

    public static void Build(GameEngine engine)
    {
        var root = engine.CreateObject("SampleRoot");
        for (var i = 0; i < 4; i++)
        {
            var spinner = engine.CreateObject($"Spinner {i}", root.Node);
            spinner.Node.LocalPosition = new Vec3(i * 2f, 0, 0);
            spinner.AddComponent<SampleSpinner>().degreesPerSecond = 30f * (i + 1);
            spinner.AddComponent<SamplePulse>().period = 0.5f + i * 0.25f;
        }
        var ticker = engine.CreateObject("Ticker", root.Node);
        ticker.AddComponent<SampleAsyncTicker>();
        ticker.AddComponent<SampleStepCounter>();
    }
}
