using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>A ray test against a collider as its scene places it, for checks of scenes that were built but never stepped.</summary>
public abstract partial class Collider
{
    /// <summary>
    /// Whether the ray from <paramref name="origin"/> along the unit <paramref name="direction"/>, up to
    /// <paramref name="maxDistance"/>, may meet this collider where its node stands now. Exact for a box (a
    /// ray that starts inside it does not meet it, as in the physics world); a sphere or capsule is taken as
    /// the sphere around it, so the answer errs toward a hit. It reads only
    /// the node and the designer fields, so it works before the physics world holds anything.
    /// </summary>
    public bool MayBeHitBy(Vec3 origin, Vec3 direction, float maxDistance)
    {
        var form = Form;
        switch (form.Kind)
        {
            case ShapeKind.Box:
            {
                // In the collider's own frame the box is axis-aligned; the ray keeps its parameter there.
                var toLocal = Node.WorldToLocal;
                var o = Vec3.Transform(origin, toLocal);
                var d = Vec3.TransformNormal(direction, toLocal);
                var min = form.Center - form.Dims * 0.5f;
                var max = form.Center + form.Dims * 0.5f;
                float entry = float.NegativeInfinity, exit = float.PositiveInfinity;
                for (var axis = 0; axis < 3; axis++)
                {
                    var oa = o[axis];
                    var da = d[axis];
                    if (MathF.Abs(da) < 1e-9f)
                    {
                        if (oa < min[axis] || oa > max[axis]) return false;
                        continue;
                    }
                    var t1 = (min[axis] - oa) / da;
                    var t2 = (max[axis] - oa) / da;
                    entry = MathF.Max(entry, MathF.Min(t1, t2));
                    exit = MathF.Min(exit, MathF.Max(t1, t2));
                }
                // Like the world's rays, one that starts inside the box does not meet it.
                return entry <= exit && entry >= 0f && entry <= maxDistance;
            }
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                form.Scaled(Node.LossyScale, out var dims);
                var radius = form.Kind == ShapeKind.Sphere ? dims.X : dims.X + dims.Y * 0.5f;
                var centre = Node.TransformPoint(form.Center);
                var along = Math.Clamp(Vec3.Dot(centre - origin, direction), 0f, maxDistance);
                return Vec3.DistanceSquared(origin + direction * along, centre) <= radius * radius;
            }
            default:
                return false;
        }
    }
}
