namespace Legwork.Game.Flow;

/// <summary>Reloads the open scene when a bound event asks (test courses restart this way).</summary>
public sealed class SceneReloader : Component
{
    public void Reload() => Engine.Scenes.LoadScene(Engine.Scenes.Active.Name);
}
