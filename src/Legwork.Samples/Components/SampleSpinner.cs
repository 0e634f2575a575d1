namespace Legwork.Samples.Components;

/// <summary>Turns its node about the up axis every frame.</summary>
public sealed class SampleSpinner : Component
{
    public float degreesPerSecond = 45f;

    protected override void OnUpdate()
    {
        Node.LocalRotation *= Quat.CreateFromAxisAngle(Vec3.UnitY, degreesPerSecond * Time.DeltaTime * MathF.PI / 180f);
    }
}
