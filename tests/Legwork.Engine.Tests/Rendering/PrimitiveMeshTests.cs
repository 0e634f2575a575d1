/*
 * Checks the built-in primitive meshes from two sides. The theory takes each shape listed in Sizes
 * from PrimitiveMeshes.Get and tests its bounds, winding and normals, while the fact damages boxes
 * from PrimitiveMeshes.Build and reads the text of the exception Validate throws. Sizes pairs a
 * shape with the full extent its bounds must have, so a change to a primitive's dimensions has to
 * be matched there.
 */
using Legwork.Engine.Rendering;

namespace Legwork.Engine.Tests.Rendering;

public sealed class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveMesh, Vec3> Sizes => new()
    {
        { PrimitiveMesh.Box, new Vec3(1, 1, 1) },
        { PrimitiveMesh.Sphere, new Vec3(1, 1, 1) },
        { PrimitiveMesh.Capsule, new Vec3(1, 2, 1) },
        { PrimitiveMesh.Cylinder, new Vec3(1, 2, 1) },
        { PrimitiveMesh.Plane, new Vec3(1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shapes_are_valid_centred_sized_and_face_outward(PrimitiveMesh kind, Vec3 size)
    {
        var mesh = PrimitiveMeshes.Get(kind);
        mesh.Validate();
        var (min, max) = mesh.Bounds();
        Assert.True(Vec3.Distance(max - min, size) < 1e-3f, $"{kind} is {max - min}");
        Assert.True((min + max).Length() < 1e-3f, $"{kind} is not centred");
        Assert.True(mesh.TriangleCount >= 2);

        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.positions[mesh.triangles[i]];
            var b = mesh.positions[mesh.triangles[i + 1]];
            var c = mesh.positions[mesh.triangles[i + 2]];
            // The cross product points to the front side that the corner order defines, and its
            // length is twice the triangle's area, so zero means repeated or collinear corners.
            // Corners (0,0,0), (0,0,1), (1,0,0) give (0,1,0), which faces up.
            var face = Vec3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{kind} has a degenerate triangle");
            // Every shape is convex around its centre (the plane faces up): the front side looks away from it.
            var outward = kind == PrimitiveMesh.Plane ? Vec3.UnitY : (a + b + c) / 3f;
            Assert.True(Vec3.Dot(face, outward) > 0, $"{kind} triangle {i / 3} faces inward");
            Assert.True(Vec3.Dot(face, mesh.normals[mesh.triangles[i]]) > 0, $"{kind} triangle {i / 3} disagrees with its normals");
        }
        foreach (var n in mesh.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Validate_names_the_fault()
    {
        var mesh = PrimitiveMeshes.Build(PrimitiveMesh.Box);
        mesh.name = "crate";
        // A box has far fewer than 1000 vertices, so this index points past the end of positions.
        mesh.triangles[4] = 999;
        var e = Assert.Throws<ArgumentException>(mesh.Validate);
        Assert.Contains("crate", e.Message);
        Assert.Contains("999", e.Message);

        var shaped = PrimitiveMeshes.Build(PrimitiveMesh.Box);
        // Three deltas cannot cover a box's vertices, since a blend shape needs one delta per
        // vertex.
        shaped.blendShapes = [new BlendShape { name = "smile", positionDeltas = new Vec3[3] }];
        Assert.Contains("smile", Assert.Throws<ArgumentException>(shaped.Validate).Message);
    }
}
