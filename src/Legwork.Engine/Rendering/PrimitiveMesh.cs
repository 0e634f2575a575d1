namespace Legwork.Engine.Rendering;

/// <summary>
/// The built-in shapes, centred on the node: a 1 m box, a sphere 1 m across, a capsule and a cylinder
/// 1 m across and 2 m tall along Y, and a 1 m plane in XZ facing +Y. Scale the node to size them.
/// </summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
