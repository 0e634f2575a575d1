namespace Legwork.Engine.Rendering;

/// <summary>Sunlight shining along the node's forward axis. The first live one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba color = new(1f, 0.96f, 0.9f);
    public float intensity = 1f;
    public bool castShadows = true;
    /// <summary>0: shadows invisible, 1: shadowed surfaces get only ambient light.</summary>
    public float shadowStrength = 0.7f;
    /// <summary>Shadows are drawn this far around the main camera's focus, in metres.</summary>
    public float shadowDistance = 24f;

    /// <summary>The direction the light travels (unit).</summary>
    public Vec3 Direction => Node.Forward;

    protected override void OnEnable() => Engine.Rendering.Add(this);
    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
