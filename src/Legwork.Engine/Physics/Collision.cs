namespace Legwork.Engine.Physics;

/// <summary>
/// What a component learns when a collision begins. The instance is reused: read it inside the call, do not keep it.
/// </summary>
public sealed class Collision
{
    /// <summary>The scene object of the other physics body (or of the other collider when it has no body).</summary>
    public SceneObject Other { get; internal set; } = null!;

    /// <summary>The other collider that touched.</summary>
    public Collider? OtherCollider { get; internal set; }

    public Node OtherNode => Other.Node;
    public int OtherLayer => Other.Layer;
    public string OtherName => Other.Name;

    /// <summary>A world point where the two touched.</summary>
    public Vec3 ContactPoint { get; internal set; }

    /// <summary>Contact normal pointing from the other toward this object.</summary>
    public Vec3 Normal { get; internal set; }
}
