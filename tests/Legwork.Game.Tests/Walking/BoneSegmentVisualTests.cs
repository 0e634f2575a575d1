using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

/// <summary>A limb piece is drawn from its bone to the next one, end to end, however the chain bends or stretches.</summary>
public sealed class BoneSegmentVisualTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>A thigh bone with a knee below it and the thigh's mesh (a segment to the knee) beside the knee.</summary>
    private (Node thigh, Node knee, SceneObject piece) Chain(PrimitiveMesh primitive)
    {
        var thigh = h.Engine.CreateObject("Thigh").Node;
        thigh.Position = new Vec3(0, 1, 0);
        var knee = h.Engine.CreateObject("Knee", thigh).Node;
        knee.LocalPosition = new Vec3(0, -0.5f, 0);
        var piece = h.Engine.CreateObject("ThighMesh", thigh);
        piece.SetActive(false);
        piece.AddComponent<MeshRenderer>().primitive = primitive;
        var segment = piece.AddComponent<BoneSegmentVisual>();
        segment.endBone = knee;
        segment.thickness = 0.2f;
        piece.SetActive(true);
        return (thigh, knee, piece);
    }

    /// <summary>Where the drawn mesh's two ends (its lowest and highest points along its own Y) lie in the world.</summary>
    private static (Vec3 a, Vec3 b) DrawnEnds(SceneObject piece)
    {
        var (min, max) = piece.GetComponent<MeshRenderer>()!.Mesh.Bounds();
        return (piece.Node.TransformPoint(new Vec3(0, min.Y, 0)), piece.Node.TransformPoint(new Vec3(0, max.Y, 0)));
    }

    private static void MeetsTheBones(SceneObject piece, Node from, Node to)
    {
        var (a, b) = DrawnEnds(piece);
        var (near, far) = Vec3.Distance(a, from.Position) < Vec3.Distance(b, from.Position) ? (a, b) : (b, a);
        Assert.True(Vec3.Distance(near, from.Position) < 1e-4f, $"one end at {near}, the bone at {from.Position}");
        Assert.True(Vec3.Distance(far, to.Position) < 1e-4f, $"the other end at {far}, the next bone at {to.Position}");
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Box)]
    public void The_piece_spans_exactly_from_its_bone_to_the_next_as_the_limb_bends_and_stretches(PrimitiveMesh primitive)
    {
        var (thigh, knee, piece) = Chain(primitive);
        MeetsTheBones(piece, thigh, knee);
        Assert.Equal(0.2f, piece.Node.LocalScale.X, 5); // thickness is the drawn width whatever the mesh's height

        // bent forward and pulled to twice its length, as a wide step stretches a leg
        knee.LocalPosition = new Vec3(0, -0.6f, 0.8f);
        thigh.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.4f);
        h.Tick();
        MeetsTheBones(piece, thigh, knee);
    }

    [Fact]
    public void A_fitted_collider_is_as_long_as_the_span()
    {
        var (thigh, knee, piece) = Chain(PrimitiveMesh.Cylinder);
        piece.SetActive(false);
        var collider = thigh.SceneObject.AddComponent<CapsuleCollider>();
        collider.radius = 0.08f;
        piece.GetComponent<BoneSegmentVisual>()!.fitCollider = collider;
        piece.SetActive(true);
        Assert.Equal(0.5f, collider.height, 4);

        knee.LocalPosition = new Vec3(0, -1.2f, 0);
        h.Tick();
        Assert.Equal(1.2f, collider.height, 4);
        Assert.Equal(new Vec3(0, -0.6f, 0), collider.center);
    }
}
