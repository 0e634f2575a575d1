/*
 * Builds the engine's basic shapes as vertex positions, normals and triangle indices. Get hands
 * out one cached mesh per PrimitiveMesh value, while Build and the shape methods make a new mesh
 * on each call. Sphere and Capsule both run through Rounded, and Box, Plane and Cylinder lay out
 * their own vertices. Each shape method fills a private Builder: vertices go in first, because
 * triangles refer to them by index, and Finish then copies the lists into a MeshData. The Builder
 * settles winding from the normals, so shape code can list corners in either direction.
 */
namespace Legwork.Engine.Rendering;

/// <summary>Generates the built-in shapes once and shares them (treat the results as read-only).</summary>
public static class PrimitiveMeshes
{
    private const int Segments = 24;
    private const int Rings = 12;
    /// <summary>
    /// Indexed by the enum's numeric value, so PrimitiveMesh values must run from 0 without gaps.
    /// </summary>
    private static readonly MeshData?[] Cache = new MeshData?[Enum.GetValues<PrimitiveMesh>().Length];
    private static readonly object Gate = new();

    public static MeshData Get(PrimitiveMesh kind)
    {
        var i = (int)kind;
        // The cast to uint turns a negative value into a huge one, so a single comparison rejects
        // both ends of the range.
        if ((uint)i >= (uint)Cache.Length) throw new ArgumentOutOfRangeException(nameof(kind), $"no primitive mesh {kind}");
        // The lock keeps two threads from building the same shape twice. If Build throws, the slot
        // stays null and the next call tries again.
        lock (Gate) return Cache[i] ??= Build(kind);
    }

    /// <summary>
    /// A new PrimitiveMesh member needs a case here as well: it passes the range check in Get, then
    /// throws in the default arm.
    /// </summary>
    public static MeshData Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Box => Box(Vec3.One),
        PrimitiveMesh.Sphere => Sphere(0.5f),
        PrimitiveMesh.Capsule => Capsule(0.5f, 2f),
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveMesh.Plane => Plane(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), $"no primitive mesh {kind}"),
    };

    public static MeshData Box(Vec3 size)
    {
        var b = new Builder("Box");
        Span<Vec3> axes = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        var half = size * 0.5f;
        foreach (var n in axes)
        {
            // Picks an axis at right angles to n; with Y for the top and bottom faces the cross
            // product below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            var v = Vec3.Cross(n, u);
            // Multiplying by half per component keeps only the extent along each axis. For size
            // (2, 4, 6) and n = +X, the centre is (1, 0, 0), hu is (0, 2, 0) and hv is (0, 0, 3),
            // giving corners (1, ±2, ±3).
            var centre = n * half;
            var hu = u * half;
            var hv = v * half;
            var a = b.Add(centre - hu - hv, n);
            var c = b.Add(centre + hu - hv, n);
            var d = b.Add(centre + hu + hv, n);
            var e = b.Add(centre - hu + hv, n);
            b.Quad(a, c, d, e);
        }
        return b.Finish();
    }

    public static MeshData Plane(float width, float depth)
    {
        var b = new Builder("Plane");
        var hw = width * 0.5f;
        var hd = depth * 0.5f;
        var a = b.Add(new Vec3(-hw, 0, -hd), Vec3.UnitY);
        var c = b.Add(new Vec3(hw, 0, -hd), Vec3.UnitY);
        var d = b.Add(new Vec3(hw, 0, hd), Vec3.UnitY);
        var e = b.Add(new Vec3(-hw, 0, hd), Vec3.UnitY);
        b.Quad(a, c, d, e);
        return b.Finish();
    }

    public static MeshData Sphere(float radius) => Rounded("Sphere", radius, 0f, 1);

    /// <summary>
    /// A capsule along Y; <paramref name="height"/> includes both caps. The straight part has
    /// <paramref name="segments"/> rings of faces along its length, so a skinned capsule bends smoothly.
    /// </summary>
    public static MeshData Capsule(float radius, float height, int segments = 1)
        => Rounded("Capsule", radius, MathF.Max(0f, height - 2f * radius), Math.Max(1, segments));

    /// <summary>
    /// A straight length of 0 gives a sphere. Rings must stay even, so that ring Rings / 2 lies on
    /// the equator, where the straight part is inserted.
    /// </summary>
    private static MeshData Rounded(string name, float radius, float straight, int segments)
    {
        var b = new Builder(name);
        // Rings from the bottom pole to the top; a capsule repeats the equator along its straight part.
        var ringLat = new List<(float lat, float offset)>();
        for (var i = 0; i <= Rings; i++)
        {
            var lat = -MathF.PI / 2 + MathF.PI * i / Rings;
            if (straight > 0 && i == Rings / 2)
            {
                // Adds segments + 1 copies of the equator. With straight = 1 and segments = 2 the
                // offsets are -0.5, 0 and 0.5, which meet the two caps shifted by half the
                // straight length.
                for (var k = 0; k <= segments; k++) ringLat.Add((lat, straight * ((float)k / segments - 0.5f)));
            }
            else
            {
                ringLat.Add((lat, lat < 0 ? -straight / 2 : straight / 2));
            }
        }
        var first = new int[ringLat.Count];
        for (var r = 0; r < ringLat.Count; r++)
        {
            var (lat, offset) = ringLat[r];
            first[r] = b.Count;
            // Runs to Segments inclusive, so the last vertex repeats the first one's position and
            // the quads can use s + 1 without wrapping.
            for (var s = 0; s <= Segments; s++)
            {
                var lon = 2 * MathF.PI * s / Segments;
                var n = new Vec3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Add(n * radius + new Vec3(0, offset, 0), n);
            }
        }
        for (var r = 0; r + 1 < ringLat.Count; r++)
            for (var s = 0; s < Segments; s++)
                b.Quad(first[r] + s, first[r + 1] + s, first[r + 1] + s + 1, first[r] + s + 1);
        return b.Finish();
    }

    /// <summary>A capped cylinder along Y, its side cut into <paramref name="segments"/> rings of faces.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 1)
    {
        var b = new Builder("Cylinder");
        var h = height * 0.5f;
        // At least two rows, which also keeps the division by rows - 1 below from being by zero.
        // Height 2 with 4 segments gives rows at -1, -0.5, 0, 0.5 and 1.
        var rows = Math.Max(1, segments) + 1;
        var bottom = b.Count;
        for (var s = 0; s <= Segments; s++)
        {
            var lon = 2 * MathF.PI * s / Segments;
            var n = new Vec3(MathF.Cos(lon), 0, MathF.Sin(lon));
            for (var k = 0; k < rows; k++) b.Add(n * radius + new Vec3(0, -h + height * k / (rows - 1), 0), n);
        }
        for (var s = 0; s < Segments; s++)
            for (var k = 0; k + 1 < rows; k++)
            {
                // Side vertices are stored column by column, so i + 1 is the next row up and i +
                // rows the same row in the next column.
                var i = bottom + s * rows + k;
                b.Quad(i, i + 1, i + rows + 1, i + rows);
            }
        foreach (var sign in stackalloc float[] { -1f, 1f })
        {
            var n = new Vec3(0, sign, 0);
            // The caps get their own rim vertices because their normals point along Y while the
            // side's point outward.
            var centre = b.Add(n * h, n);
            var ring = b.Count;
            for (var s = 0; s <= Segments; s++)
            {
                var lon = 2 * MathF.PI * s / Segments;
                b.Add(new Vec3(MathF.Cos(lon) * radius, sign * h, MathF.Sin(lon) * radius), n);
            }
            for (var s = 0; s < Segments; s++) b.Triangle(centre, ring + s, ring + s + 1);
        }
        return b.Finish();
    }

    /// <summary>Collects vertices and orients every triangle so its front faces along the vertex normals.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vec3> positions = [];
        private readonly List<Vec3> normals = [];
        private readonly List<int> triangles = [];

        public int Count => positions.Count;

        public int Add(Vec3 position, Vec3 normal)
        {
            positions.Add(position);
            normals.Add(normal);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vec3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // The limit is absolute, on the squared length of the cross product, so very small
            // real triangles are dropped too.
            if (face.LengthSquared() < 1e-14f) return; // the collapsed quads at a pole
            // Swapping two corners reverses the winding. The first triangle of a 1 by 1 Plane has
            // the cross product (0, -1, 0) against normals summing to (0, 3, 0); the dot product
            // is -3, so it is flipped to face up.
            if (Vec3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline in order, since the split runs along the diagonal from a
        /// to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Finish() => new()
        {
            name = name,
            positions = positions.ToArray(),
            normals = normals.ToArray(),
            triangles = triangles.ToArray(),
        };
    }
}
