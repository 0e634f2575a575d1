using Legwork.Engine.Rendering;

namespace Legwork.Samples.Scenes;

/// <summary>Breathes a blend shape in and out, to show morphing in the render sample.</summary>
public sealed class RenderSampleMorph : Component
{
    public SkinnedMeshRenderer? target;
    public float period = 2f;

    protected override void OnUpdate()
    {
        if (target == null) return;
        var phase = Time.GameTime * (2f * MathF.PI / period);
        target.SetBlendShapeWeight(0, 0.5f - 0.5f * MathF.Cos(phase));
        // Shown in the window's debug view (F3).
        Engine.Rendering.Debug.WireSphere(target.Node.Position, 0.8f, new Rgba(1f, 0f, 1f));
    }
}
