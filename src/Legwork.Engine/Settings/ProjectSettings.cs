namespace Legwork.Engine;

/// <summary>
/// Project-wide settings: layer names, which layers collide, named masks, the physics step and the
/// scene list. Loaded from content (project.json); the defaults here serve code-built scenes and tests.
/// </summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    /// <summary>Layer names by number; empty where unused.</summary>
    public string[] LayerNames { get; } = new string[LayerCount];

    /// <summary>Bit j of entry i is set when layer i collides with layer j (kept symmetric).</summary>
    public uint[] CollisionMatrix { get; } = new uint[LayerCount];

    /// <summary>Masks named in the settings ("WalkableMask", ...).</summary>
    public Dictionary<string, LayerBits> Masks { get; } = [];

    public float PhysicsStep { get; set; } = 0.02f;
    public bool QueriesHitTriggers { get; set; } = true;
    public List<string> Scenes { get; } = [];

    public ProjectSettings()
    {
        Array.Fill(LayerNames, "");
        LayerNames[0] = "Default";
        LayerNames[1] = "TransparentFX";
        LayerNames[2] = "IgnoreRaycast";
        LayerNames[4] = "Water";
        LayerNames[5] = "UI";
        Array.Fill(CollisionMatrix, uint.MaxValue);
    }

    /// <summary>The layer number of a name, or −1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(LayerNames, name);

    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? LayerNames[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public LayerBits GetMask(params string[] names)
    {
        uint bits = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) bits |= 1u << layer;
        }
        return new LayerBits(bits);
    }

    public LayerBits GetNamedMask(string name) => Masks.TryGetValue(name, out var m) ? m : LayerBits.None;

    public bool LayersCollide(int a, int b) => (CollisionMatrix[a] & (1u << b)) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide) { CollisionMatrix[a] |= 1u << b; CollisionMatrix[b] |= 1u << a; }
        else { CollisionMatrix[a] &= ~(1u << b); CollisionMatrix[b] &= ~(1u << a); }
    }

    public void SetLayerName(int layer, string name) => LayerNames[layer] = name;
}
