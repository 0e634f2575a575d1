namespace Legwork.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
}
