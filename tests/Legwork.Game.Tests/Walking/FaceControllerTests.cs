/*
 * Checks that a face's blend-shape weights follow the distance between two bones. The constructor
 * wires the controller to a mesh with two shapes and to two nodes that start at the same place;
 * the tests move one node, tick the engine and read the weights back. With a normal distance of 1
 * and a stretched one of 3, the blend range is (distance − 1) / 2, held within 0 to 1. The weights
 * are written during the tick, so a moved bone shows only after it.
 */
using Legwork.Engine.Rendering;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public sealed class FaceControllerTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly FaceController face;
    private readonly SkinnedMeshRenderer mesh;
    private readonly Node a, b;

    public FaceControllerTests()
    {
        var obj = h.Engine.CreateObject("Face");
        mesh = obj.AddComponent<SkinnedMeshRenderer>();
        // Two blend shapes over a single point are enough to read back the weights.
        mesh.mesh = new MeshData
        {
            positions = [Vec3.Zero], normals = [Vec3.UnitY],
            blendShapes = [new BlendShape { name = "wide", positionDeltas = [Vec3.UnitX] }, new BlendShape { name = "tall", positionDeltas = [Vec3.UnitY] }],
        };
        a = h.Engine.CreateObject("FootA").Node;
        b = h.Engine.CreateObject("FootB").Node;
        face = obj.AddComponent<FaceController>();
        face.meshRenderer = mesh;
        (face.boneA, face.boneB) = (a, b);
        // Both lists are indexed like the mesh's blend shapes, wide then tall, and can be blended
        // only when they are equally long.
        face.normalBlendShapeValues = [1f, 0f];
        face.streatchedBlendShapeValues = [0.2f, 1f];
        face.normalBlendShapeMaxDistance = 1f;
        face.streatchedBlendShapeMaxDistance = 3f;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// At distance 2 the range is 0.5, so wide is 1 + (0.2 − 1) · 0.5 = 0.6 and tall is 0 + 1 · 0.5
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f)]    // closer than the normal distance: the normal face
    [InlineData(1f, 1f, 0f)]
    [InlineData(2f, 0.6f, 0.5f)]  // halfway: the mean of both
    [InlineData(3f, 0.2f, 1f)]
    [InlineData(5f, 0.2f, 1f)]    // beyond the stretched distance: the stretched face
    public void The_weights_blend_from_normal_to_stretched_with_the_bone_distance(float distance, float wide, float tall)
    {
        b.Position = new Vec3(distance, 0, 0);
        h.Tick();
        Assert.Equal(wide, mesh.GetBlendShapeWeight(0), 4);
        Assert.Equal(tall, mesh.GetBlendShapeWeight(1), 4);
    }

    [Fact]
    public void The_first_frame_always_applies_and_a_change_of_a_thousandth_or_less_does_not()
    {
        Assert.Equal(0f, mesh.GetBlendShapeWeight(0));
        b.Position = new Vec3(1f, 0, 0);
        h.Tick();
        Assert.Equal(1f, mesh.GetBlendShapeWeight(0)); // range 0 differs from the −1 before the first frame
        Assert.Equal(0f, face.CurrentStreatchingRange);

        mesh.SetBlendShapeWeight(1, 0.77f); // a marker: a re-apply would overwrite it
        b.Position = new Vec3(1.002f, 0, 0);  // a blend change of exactly 0.001
        h.Tick();
        Assert.Equal(0.77f, mesh.GetBlendShapeWeight(1));

        // The range is now 0.005, more than 0.001 away from the 0 last applied, so the marker
        // gives way to 0.005.
        b.Position = new Vec3(1.01f, 0, 0);
        h.Tick();
        Assert.Equal(0.005f, mesh.GetBlendShapeWeight(1), 4);
    }

    [Fact]
    public void Weight_lists_of_different_lengths_are_logged_once_and_the_face_keeps_its_weights()
    {
        using var log = Log.Capture();
        face.streatchedBlendShapeValues = [0f];
        // The ranges are 0, 0, 0.25, 0.5 and 0.75, so the blend keeps changing while the lists
        // disagree, yet one error is expected.
        for (var i = 1; i <= 5; i++)
        {
            b.Position = new Vec3(i * 0.5f, 0, 0);
            h.Tick();
        }
        Assert.Single(log.Errors, e => e == "Normal and streatched blend shapes with different sizes");
        // Wide would be 1 at range 0; staying at 0 shows that the mismatch prevents the write.
        Assert.Equal(0f, mesh.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Equal_distances_switch_at_that_distance_instead_of_dividing_by_zero()
    {
        face.streatchedBlendShapeMaxDistance = face.normalBlendShapeMaxDistance;
        Assert.Equal(0f, face.Range(0.99f));
        Assert.Equal(1f, face.Range(1f));
    }

    [Fact]
    public void The_most_stretched_face_is_counted_for_the_summary()
    {
        var stats = RigStats.For(h.Engine);
        b.Position = new Vec3(2.5f, 0, 0);
        h.Tick();
        // The range falls from 0.75 to 0.25 here, and the summary must keep the larger.
        b.Position = new Vec3(1.5f, 0, 0);
        h.Tick();
        Assert.Equal(0.75f, stats.FaceStretchMax, 3);
    }
}
