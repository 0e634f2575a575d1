/*
 * Tests how SkinnedMeshRenderer turns a source mesh into a deformed one through blend shapes and
 * bones. Each test gives a renderer a fresh Strip, sets weights or moves bones, and calls
 * GetDeformedMesh, which brings the result up to date when asked. The deformed mesh's Version
 * changes with the weights and stays put between reads that follow no change.
 */
using System.Numerics;
using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Rendering;

public sealed class SkinnedMeshRendererTests
{
    /// <summary>
    /// Returns a new mesh on each call, so a test can edit its copy. The lift differs per vertex
    /// (2, 4 and 0), so deltas applied to the wrong vertex would show.
    /// </summary>
    private static MeshData Strip()
    {
        // Three vertices along X; the blend shape lifts them, the bones pull the last two.
        var mesh = new MeshData
        {
            positions = [new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(2, 0, 0)],
            normals = [Vec3.UnitY, Vec3.UnitY, Vec3.UnitY],
            triangles = [0, 1, 2],
            blendShapes = [new BlendShape { name = "lift", positionDeltas = [new Vec3(0, 2, 0), new Vec3(0, 4, 0), Vec3.Zero] }],
        };
        return mesh;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(1f, 2f, 4f)]
    public void Blend_shape_weights_scale_the_deltas(float weight, float y0, float y1)
    {
        using var h = new EngineHarness();
        var r = h.Engine.CreateObject("face").AddComponent<SkinnedMeshRenderer>();
        r.mesh = Strip();
        r.SetBlendShapeWeight(0, weight);
        var mesh = r.GetDeformedMesh();
        Assert.Equal(weight, r.GetBlendShapeWeight(0));
        // Each delta is multiplied by the weight: at 0.5 the lifts of 2 and 4 become 1 and 2.
        Assert.Equal(y0, mesh.positions[0].Y, 4);
        Assert.Equal(y1, mesh.positions[1].Y, 4);
        Assert.Equal(0f, r.mesh.positions[1].Y); // the source mesh is untouched
    }

    [Fact]
    public void A_weight_change_bumps_the_version_and_a_missing_shape_is_logged()
    {
        using var h = new EngineHarness();
        using var errors = new LoggedErrors();
        var r = h.Engine.CreateObject("face").AddComponent<SkinnedMeshRenderer>();
        r.mesh = Strip();
        r.SetBlendShapeWeight(0, 0.2f);
        var first = r.GetDeformedMesh();
        // The number is stored rather than the mesh, so the comparison below holds even if the
        // renderer updates the same mesh object.
        var version = first.Version;
        Assert.Equal(version, r.GetDeformedMesh().Version);
        r.SetBlendShapeWeight(0, 0.7f);
        Assert.NotEqual(version, r.GetDeformedMesh().Version);

        // Strip has a single shape, index 0. Setting index 3 must log an error that names the
        // index and the object, not throw, and reading it back gives 0.
        r.SetBlendShapeWeight(3, 1f);
        Assert.Contains(errors.Lines, l => l.Contains("blend shape 3") && l.Contains("face"));
        Assert.Equal(0f, r.GetBlendShapeWeight(3));
    }

    [Fact]
    public void Bones_skin_vertices_by_their_weights()
    {
        using var h = new EngineHarness();
        var root = h.Engine.CreateObject("body");
        var boneA = h.Engine.CreateObject("a", root.Node);
        var boneB = h.Engine.CreateObject("b", root.Node);
        var r = h.Engine.CreateObject("skin", root.Node).AddComponent<SkinnedMeshRenderer>();
        var mesh = Strip();
        // Without blend shapes, every change of position below comes from the bones.
        mesh.blendShapes = [];
        mesh.boneWeights = [new BoneWeight(0, 1f), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1f)];
        // The bones and the skin all start at the origin, so identity is the right bind pose and a
        // bone's later transform is exactly what moves its vertices.
        mesh.bindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        r.mesh = mesh;
        r.bones = [boneA.Node, boneB.Node];

        boneB.Node.LocalPosition = new Vec3(0, 0, 2);
        var skinned = r.GetDeformedMesh();
        Assert.Equal(new Vec3(0, 0, 0), skinned.positions[0]);
        // Half of the vertex stays with bone a at (1, 0, 0) and half follows bone b to (1, 0, 2),
        // which averages to (1, 0, 1).
        Assert.Equal(new Vec3(1, 0, 1), skinned.positions[1]);
        Assert.Equal(new Vec3(2, 0, 2), skinned.positions[2]);

        // Turning a bone turns its vertices' normals too.
        boneB.Node.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(0, 0, 90));
        skinned = r.GetDeformedMesh();
        // A quarter turn about Z takes +Y to -X. Vertex 2 hangs wholly on bone b, so its normal
        // turns the full way, and the bone's shift along Z must not affect it.
        Assert.True(Vec3.Distance(skinned.normals[2], -Vec3.UnitX) < 1e-4f, $"{skinned.normals[2]}");
    }
}
