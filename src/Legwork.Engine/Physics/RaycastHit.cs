namespace Legwork.Engine.Physics;

/// <summary>The result of a ray cast; one record is reused by every cast of its owner.</summary>
public struct RaycastHit
{
    public Vec3 point;
    public Vec3 normal;
    public float distance;

    /// <summary>The collider that was hit.</summary>
    public Collider? collider;

    /// <summary>The node of the physics body the collider belongs to, or the collider's own node when it belongs to none.</summary>
    public Node? node;
}
