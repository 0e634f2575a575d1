namespace Legwork.Game.Util;

/// <summary>A callback handed the node that was animated.</summary>
public delegate void VoidCallTrasnform(Node transform);

/// <summary>A node and its depth below the node where a listing started (that node being 0).</summary>
public struct DepthTransform(int depth, Node transform)
{
    public int depth = depth;
    public Node transform = transform;
}
