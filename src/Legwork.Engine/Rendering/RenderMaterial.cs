namespace Legwork.Engine.Rendering;

/// <summary>
/// A shading set-up shared by whatever uses it, with named texture slots (an effect material that reads a
/// camera's image, for instance). The renderer draws meshes in flat colours, so slots are configuration
/// that tools fill and read.
/// </summary>
public sealed class RenderMaterial : DataAsset
{
    /// <summary>The texture properties this material has.</summary>
    public string[] textureProperties = [];

    private readonly Dictionary<string, RenderTexture?> textures = [];

    public bool HasTexture(string property) => Array.IndexOf(textureProperties, property) >= 0;

    /// <summary>Sets a texture property; a name the material does not have is logged and ignored.</summary>
    public void SetTexture(string property, RenderTexture? texture)
    {
        if (!HasTexture(property))
        {
            Log.Error($"Material '{name}' has no texture property '{property}'");
            return;
        }
        textures[property] = texture;
    }

    public RenderTexture? GetTexture(string property) => textures.GetValueOrDefault(property);
}
