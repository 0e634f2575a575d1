/*
 * Exercises ShapeMesh on two routes. The first two tests read the mesh built from Limb, and the
 * others write JSON assets or scenes into a ContentFixture, then validate or load them. Where a
 * fault is in the data, the validator must name it with its line, and two tests also check that
 * loading the same data carries on with a fallback. xUnit creates a new instance of the class for
 * each test, so no test sees another's content.
 */
using Legwork.Engine.Content;
using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Content;

namespace Legwork.Engine.Tests.Rendering;

/// <summary>Meshes assembled from shapes in data assets, their blend shapes and bone weights, and skins bound as built.</summary>
public sealed class ShapeMeshTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Builds a new two-part shape on each call. The tube's blend range is in the primitive's own
    /// coordinates: with a Y scale of 1 and an offset of 1, -0.5 to 0.5 becomes y = 0.5 to 1.5 in
    /// the mesh. The tip sets neither colour nor blend bone, so it shows the defaults.
    /// </summary>
    private static ShapeMesh Limb() => new()
    {
        name = "Limb",
        parts =
        [
            // a capsule from y = 0 to y = 2 around a joint at y = 1, blending over the middle half
            new ShapeMeshPart { name = "Tube", primitive = PrimitiveMesh.Capsule, position = new Vec3(0, 1, 0), scale = new Vec3(0.2f, 1, 0.2f), segments = 8, bone = 0, blendBone = 1, blendFrom = -0.5f, blendTo = 0.5f, color = new Rgba(1, 0, 0) },
            new ShapeMeshPart { name = "Tip", primitive = PrimitiveMesh.Sphere, position = new Vec3(0, 2.1f, 0), scale = new Vec3(0.2f), bone = 1 },
        ],
        blendShapes = [new ShapeMeshMorph { name = "Swell", moves = [new ShapeMeshMove { part = "Tip", scale = new Vec3(2), offset = new Vec3(0, 0.5f, 0) }] }],
    };

    [Fact]
    public void Parts_are_posed_coloured_and_weighted_to_their_bones_blending_along_their_length()
    {
        var mesh = Limb().Mesh;
        mesh.Validate();
        // Position and scale do not change the number of vertices, so a plain capsule with the
        // same 8 segments gives the tube's count. Vertices follow the order of the parts, which
        // makes tubeCount the index of the tip's first vertex.
        var tubeCount = PrimitiveMeshes.Capsule(0.5f, 2f, 8).VertexCount;
        Assert.Equal(tubeCount + PrimitiveMeshes.Get(PrimitiveMesh.Sphere).VertexCount, mesh.VertexCount);
        // The first vertex belongs to the red tube and the last to the tip, which falls back to
        // white.
        Assert.Equal(new Rgba(1, 0, 0), mesh.colors[0]);
        Assert.Equal(Rgba.White, mesh.colors[^1]);
        for (var i = 0; i < tubeCount; i++)
        {
            var y = mesh.positions[i].Y;
            var w = mesh.boneWeights[i];
            // Weights must sum to 1 across the whole tube, or a vertex would be pulled towards the
            // origin when its bones move.
            Assert.Equal(1f, w.weight0 + w.weight1, 4);
            // Below the blend range the first bone holds everything, above it the second does, and
            // the joint at y = 1 is the even split. Vertices elsewhere in the range are held only
            // to the sum above.
            if (y < 0.5f) Assert.Equal((0, 1f), (w.bone0, w.weight0));
            else if (y > 1.5f) Assert.Equal((1, 1f), (w.bone1, w.weight1));
            else if (MathF.Abs(y - 1f) < 1e-4f) Assert.Equal(0.5f, w.weight1, 3);
        }
        // A part without a blend bone puts its bone in the first slot, so the tip has bone 1 in
        // bone0, whereas the top of the tube has it in bone1.
        Assert.All(mesh.boneWeights[tubeCount..], w => Assert.Equal((1, 1f), (w.bone0, w.weight0)));
    }

    [Fact]
    public void A_blend_shape_moves_only_the_parts_it_names_about_their_own_centre()
    {
        var mesh = Limb().Mesh;
        var tubeCount = PrimitiveMeshes.Capsule(0.5f, 2f, 8).VertexCount;
        var swell = mesh.blendShapes.Single();
        // The move names only the tip, and the tube's deltas must be exactly zero, not merely
        // small.
        Assert.All(swell.positionDeltas[..tubeCount], d => Assert.Equal(Vec3.Zero, d));
        for (var i = tubeCount; i < mesh.VertexCount; i++)
        {
            var moved = mesh.positions[i] + swell.positionDeltas[i];
            var centre = new Vec3(0, 2.1f, 0);
            // The move scales by 2 about the tip's centre and then shifts by 0.5. A point at (0,
            // 2.2, 0) lies 0.1 above the centre and goes to (0, 2.8, 0), which is 0.2 above the
            // shifted centre at y = 2.6.
            Assert.Equal(2f * Vec3.Distance(mesh.positions[i], centre), Vec3.Distance(moved, centre + new Vec3(0, 0.5f, 0)), 4);
        }
    }

    [Fact]
    public void Validate_names_a_move_of_a_part_that_is_not_there_and_a_blend_without_a_first_bone()
    {
        content.Write("assets/Face.asset.json", """
            { "type": "ShapeMesh", "fields": {
              "parts": [ { "name": "Eye", "primitive": "Sphere", "blendBone": 1 } ],
              "blendShapes": [ { "name": "Wink", "moves": [ { "part": "Eyes", "scale": [1, 0.1, 1] } ] } ],
            } }
            """);
        var errors = new ContentValidator(content.Library).Validate(["assets/Face.asset.json"]);
        // Both faults come from one pass, so the first does not hide the second. The trailing
        // comma after blendShapes is accepted and adds no third error.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Line == 2 && e.Message.Contains("blendBone") && e.Message.Contains("needs a first one"));
        // The message gives the wrong name together with the part that does exist, so a near miss
        // such as Eyes for Eye is easy to spot.
        Assert.Contains(errors, e => e.Line == 3 && e.Message.Contains("no part named 'Eyes'") && e.Message.Contains("'Eye'"));
    }

    [Fact]
    public void Segments_past_the_limit_are_a_validate_error_and_a_run_builds_the_limit_not_millions()
    {
        content.Write("assets/Hose.asset.json", """
            { "type": "ShapeMesh", "fields": { "parts": [ { "name": "Hose", "primitive": "Cylinder",
              "segments": 100000000 } ] } }
            """);
        var error = Assert.Single(new ContentValidator(content.Library).Validate(["assets/Hose.asset.json"]));
        Assert.Equal(2, error.Line);
        Assert.Contains($"parts[0].segments: a part has at most {ShapeMesh.MaxSegments} segments, not 100000000", error.Message);

        // Loading does not refuse the asset as validation does: the segment count is cut to the
        // limit before the mesh is built.
        var mesh = content.Library.Assets.Get<ShapeMesh>("assets/Hose.asset.json").Mesh;
        // Radius 0.5 and height 2 are the primitive's own size. Only the segment count affects how
        // many vertices there are, so equal counts show that the limit was used.
        Assert.Equal(PrimitiveMeshes.Cylinder(0.5f, 2f, ShapeMesh.MaxSegments).VertexCount, mesh.VertexCount);
    }

    [Fact]
    public void A_skin_with_fewer_bones_than_its_weights_name_is_a_validate_error_and_drawn_unskinned_at_run_time()
    {
        // The blend makes the weights name bones 0 and 1, while the scene below binds a single
        // bone.
        content.Write("assets/Limb.asset.json", """
            { "type": "ShapeMesh", "fields": { "parts": [ { "name": "Tube", "primitive": "Capsule", "bone": 0, "blendBone": 1 } ] } }
            """);
        content.Scene("S", """
            { "objects": [
              { "name": "Bone" },
              { "name": "Skin", "components": [ { "type": "SkinnedMeshRenderer", "fields": { "shape": "assets/Limb.asset.json", "bones": ["Bone"] } } ] }
            ] }
            """);
        var error = Assert.Single(new ContentValidator(content.Library).Validate(["scenes/S.scene.json"]));
        Assert.Equal(3, error.Line);
        Assert.Contains("SkinnedMeshRenderer.bones: the mesh's weights name bone 1, so it needs 2 bones; 1 given", error.Message);

        Assert.True(content.Engine.Scenes.LoadNow("S"));
        var skin = content.Get<SkinnedMeshRenderer>("Skin");
        // Drawn unskinned means that the source mesh itself is returned, not a copy of it.
        Assert.Same(skin.Mesh, skin.GetDeformedMesh());
        skin.GetDeformedMesh();
        // GetDeformedMesh has been called twice by now, yet the error must appear once, or a
        // renderer asking every frame would flood the log.
        Assert.Single(content.Log.Errors, e => e.Contains("drawn unskinned"));
    }

    [Fact]
    public void Bone_weights_can_be_written_in_a_scene()
    {
        // The joined log is the assertion's message, so a failed load shows its reasons.
        Assert.True(content.LoadObjects("""
            { "name": "Strip", "components": [ { "type": "SkinnedMeshRenderer", "fields": { "mesh": {
                "positions": [[0, 0, 0], [1, 0, 0], [2, 0, 0]], "normals": [[0, 1, 0], [0, 1, 0], [0, 1, 0]], "triangles": [0, 1, 2],
                "boneWeights": [ { "bone0": 0, "weight0": 1 }, { "bone0": 0, "weight0": 0.5, "bone1": 1, "weight1": 0.5 }, { "bone0": 1, "weight0": 1 } ] } } } ] }
            """), string.Join("\n", content.Log.Errors));
        var weights = content.Get<SkinnedMeshRenderer>("Strip").mesh!.boneWeights;
        // The middle vertex is the one that fills both bone slots. The outer two leave out bone1
        // and weight1.
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), weights[1]);
    }

    [Fact]
    public void A_skin_hidden_when_its_scene_loads_deforms_from_the_pose_it_was_built_in_when_shown_later()
    {
        content.Write("assets/Limb.asset.json", """
            { "type": "ShapeMesh", "fields": { "parts": [
              { "name": "Tube", "primitive": "Capsule", "position": [0, 1, 0], "scale": [0.2, 1, 0.2], "segments": 8, "bone": 0, "blendBone": 1, "blendFrom": -0.5, "blendTo": 0.5 },
            ] } }
            """);
        // The ragdoll starts inactive, so its skin is not live when the scene loads. The bones are
        // given by path, in the order the weights index them: Upper is 0 and Lower is 1.
        Assert.True(content.LoadObjects("""
            { "name": "Ragdoll", "active": false, "children": [
              { "name": "Upper", "children": [ { "name": "Lower", "position": [0, 1, 0] } ] },
              { "name": "Skin", "components": [ { "type": "SkinnedMeshRenderer", "fields": { "shape": "assets/Limb.asset.json", "bones": ["Ragdoll/Upper", "Ragdoll/Upper/Lower"] } } ] },
            ] }
            """), string.Join("\n", content.Log.Errors));
        var ragdoll = content.Find("Ragdoll");
        var lower = content.Find("Ragdoll/Upper/Lower").Node;
        // Posed while hidden (as the ragdoll switch does), then shown.
        lower.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        // The bind pose must come from the scene as built. If it were taken here, the bent pose
        // would count as rest and the top of the tube would stay at (0, 2, 0).
        ragdoll.SetActive(true);
        var skin = content.Get<SkinnedMeshRenderer>("Ragdoll/Skin");
        var deformed = skin.GetDeformedMesh();
        var source = skin.Mesh;
        // Deforming keeps the vertex order, so the index found in the source also finds that
        // vertex in the deformed mesh.
        var top = Array.IndexOf(source.positions, source.positions.MaxBy(p => p.Y));
        // The end of the tube (y = 2 at rest) swung with the lower bone a quarter turn about the joint at y = 1.
        Assert.True(Vec3.Distance(new Vec3(-1, 1, 0), deformed.positions[top]) < 0.01f, $"{deformed.positions[top]}");
        Assert.Same(deformed, skin.GetDeformedMesh()); // unchanged bones: not deformed again
    }
}
