using Legwork.Samples.Scenes;

namespace Legwork.Samples;

/// <summary>The scenes built in code: what the engine does (EngineSample), what the renderer draws (RenderSample), a ragdoll falling (RagdollDrop).</summary>
public static class SampleScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(EngineSampleScene.Name, EngineSampleScene.Build);
        engine.Scenes.Register(RenderSampleScene.Name, RenderSampleScene.Build);
        engine.Scenes.Register(RagdollDropScene.Name, RagdollDropScene.Build);
    }
}
