/*
 * Builds box and sphere renderers in a fresh engine, hands them to StaticBatches.Merge and
 * inspects the meshes that come back. The first test compares the merged data vertex by vertex
 * with the source primitives and then checks which way the triangles face; the second checks how a
 * long list is cut up by vertex count. Both get their renderers from Static, whose objects belong
 * to the engine, so the engine must outlive the checks that read their nodes.
 */
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Tests.Rendering;

/// <summary>Merging static renderers into world-space meshes (no GPU needed).</summary>
public sealed class StaticBatchMergeTests
{
    /// <summary>
    /// The 30 degree turn keeps vertices off the world axes, so a merge that applied only position
    /// and scale would miss the expected points.
    /// </summary>
    private static MeshRenderer Static(GameEngine engine, PrimitiveMesh shape, Vec3 position, Vec3 scale, Rgba color)
    {
        var obj = engine.CreateObject(shape.ToString());
        obj.Node.Position = position;
        obj.Node.LocalScale = scale;
        obj.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, 30, 0));
        var r = obj.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.color = color;
        r.isStatic = true;
        return r;
    }

    [Fact]
    public void Merged_geometry_is_in_world_space_with_colours_baked_and_fronts_outward()
    {
        using var engine = new GameEngine();
        var red = new Rgba(1, 0, 0);
        var a = Static(engine, PrimitiveMesh.Box, new Vec3(10, 0, 0), new Vec3(2, 1, 1), red);
        // A negative X scale reverses the winding of each triangle, so the merge has to turn the
        // order back or the facing checks below fail.
        var b = Static(engine, PrimitiveMesh.Sphere, new Vec3(-5, 2, 3), new Vec3(-1, 1, 1), Rgba.White); // mirrored

        var merged = Assert.Single(StaticBatches.Merge([a, b]));
        merged.Validate();
        var box = PrimitiveMeshes.Get(PrimitiveMesh.Box);
        Assert.Equal(box.VertexCount + PrimitiveMeshes.Get(PrimitiveMesh.Sphere).VertexCount, merged.VertexCount);
        for (var i = 0; i < box.VertexCount; i++)
        {
            Assert.True(Vec3.Distance(merged.positions[i], a.Node.TransformPoint(box.positions[i])) < 1e-4f);
            Assert.Equal(red, merged.colors[i]);
        }
        // Both the scaled box and the mirrored sphere keep every front face looking away from their centres.
        foreach (var (r, from, to) in new[] { (a, 0, box.TriangleCount), (b, box.TriangleCount, merged.TriangleCount) })
            for (var t = from; t < to; t++)
            {
                var p0 = merged.positions[merged.triangles[t * 3]];
                var p1 = merged.positions[merged.triangles[t * 3 + 1]];
                var p2 = merged.positions[merged.triangles[t * 3 + 2]];
                // The cross product gives the side the winding faces, and only its sign matters
                // here. Comparing it with the direction from the node's position to the triangle's
                // middle works because both shapes are convex around that position.
                var face = Vec3.Cross(p1 - p0, p2 - p0);
                Assert.True(Vec3.Dot(face, (p0 + p1 + p2) / 3 - r.Node.Position) > 0, $"{r.Name} triangle {t} faces inward");
                Assert.True(Vec3.Dot(face, merged.normals[merged.triangles[t * 3]]) > 0, $"{r.Name} triangle {t} normal points inward");
            }
    }

    [Fact]
    public void Batches_split_before_the_drawable_vertex_limit()
    {
        using var engine = new GameEngine();
        var perSphere = PrimitiveMeshes.Get(PrimitiveMesh.Sphere).VertexCount;
        // Integer division finds how many whole spheres fit, and five more push past the limit:
        // with a limit of 1000 and 100 per sphere, 15 spheres make 1500 vertices, hence two
        // batches.
        var count = MeshData.MaxVertices / perSphere + 5;
        var renderers = Enumerable.Range(0, count).Select(i => Static(engine, PrimitiveMesh.Sphere, new Vec3(i, 0, 0), Vec3.One, Rgba.White)).ToList();
        var merged = StaticBatches.Merge(renderers);
        Assert.Equal(2, merged.Count);
        Assert.All(merged, m => Assert.InRange(m.VertexCount, 1, MeshData.MaxVertices));
        Assert.Equal(count * perSphere, merged.Sum(m => m.VertexCount));
        merged.ForEach(m => m.Validate());
    }
}
