namespace Legwork.Game.Walking;

/// <summary>One node in one pose: its local scale, position and rotation, recorded and restored by name.</summary>
public sealed class TransformLocalSettings : DataAsset
{
    public string? transformName;
    public Vec3 localScale = Vec3.One;
    public Vec3 localPosition = Vec3.Zero;
    public Quat localRotation = Quat.Identity;

    public string? TransformName => transformName;

    /// <summary>Whether the stored values can be applied: all finite, the rotation not zero.</summary>
    public bool IsUsable => PoseMath.IsFinite(localScale) && PoseMath.IsFinite(localPosition) && PoseMath.IsRotation(localRotation);

    /// <summary>Records <paramref name="transform"/>; the asset is named poseName_nodeName.</summary>
    public void Initialize(Node transform, string poseName)
    {
        transformName = transform.Name;
        name = poseName + "_" + transformName;
        localScale = transform.LocalScale;
        localPosition = transform.LocalPosition;
        localRotation = transform.LocalRotation;
    }

    /// <summary>Sets the node's local scale, then rotation, then position to the stored values.</summary>
    public void ApplyToTransform(Node transform)
    {
        transform.LocalScale = localScale;
        transform.LocalRotation = localRotation;
        transform.LocalPosition = localPosition;
    }
}
