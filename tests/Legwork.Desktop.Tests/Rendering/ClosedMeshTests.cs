using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Tests.Rendering;

/// <summary>Which casters may be drawn into a shadow map from their sunward faces alone.</summary>
public sealed class ClosedMeshTests
{
    public static TheoryData<PrimitiveMesh, bool> Primitives => new()
    {
        { PrimitiveMesh.Box, true },
        { PrimitiveMesh.Sphere, true },
        { PrimitiveMesh.Capsule, true },
        { PrimitiveMesh.Cylinder, true },
        { PrimitiveMesh.Plane, false },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Built_in_shapes_are_closed_except_the_plane(PrimitiveMesh shape, bool closed) =>
        Assert.Equal(closed, ClosedMeshes.IsClosed(PrimitiveMeshes.Get(shape).Clone()));

    [Fact]
    public void A_missing_face_or_a_face_shared_by_two_parts_makes_a_mesh_open()
    {
        var holed = PrimitiveMeshes.Get(PrimitiveMesh.Box).Clone();
        holed.triangles = holed.triangles[..^3];
        Assert.False(ClosedMeshes.IsClosed(holed));

        using var engine = new GameEngine();
        MeshRenderer Box(float x)
        {
            var o = engine.CreateObject("box");
            o.Node.Position = new Vec3(x, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = true;
            return r;
        }
        // Apart, two boxes merged are still closed; face to face, their shared edges have four triangles.
        Assert.True(ClosedMeshes.IsClosed(Assert.Single(StaticBatches.Merge([Box(0), Box(3)]))));
        Assert.False(ClosedMeshes.IsClosed(Assert.Single(StaticBatches.Merge([Box(0), Box(1)]))));
    }

    [Fact]
    public void A_deformed_copy_keeps_the_answer_its_first_positions_gave()
    {
        var mesh = PrimitiveMeshes.Get(PrimitiveMesh.Sphere).Clone();
        Assert.True(ClosedMeshes.IsClosed(mesh));
        // Vertices moving (skinning, blend shapes) do not change which triangles share an edge.
        for (var i = 0; i < mesh.positions.Length; i++) mesh.positions[i] *= 1.5f + i % 3;
        mesh.MarkChanged();
        Assert.True(ClosedMeshes.IsClosed(mesh));
    }
}
