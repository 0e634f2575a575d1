namespace Legwork.Engine.Rendering;

/// <summary>A scene's ambient light, sky gradient and distance fog. The first live one applies.</summary>
public sealed class SceneLighting : Component
{
    /// <summary>Ambient light from above; surfaces facing down get <see cref="ambientGround"/>.</summary>
    public Rgba ambientSky = new(0.42f, 0.46f, 0.55f);
    public Rgba ambientGround = new(0.25f, 0.23f, 0.22f);
    public Rgba skyTop = new(0.35f, 0.55f, 0.85f);
    public Rgba skyHorizon = new(0.8f, 0.87f, 0.93f);
    public bool fog = true;
    public Rgba fogColor = new(0.8f, 0.87f, 0.93f);
    public float fogStart = 25f;
    public float fogEnd = 90f;

    /// <summary>The look used when a scene has no lighting settings.</summary>
    public static SceneLighting Defaults { get; } = new();

    protected override void OnEnable() => Engine.Rendering.Add(this);
    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
