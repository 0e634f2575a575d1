using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Engine.Rendering;
using Legwork.Game;
using Legwork.Game.DevTools;
using Legwork.Game.Walking;
using Legwork.Desktop.Boot;

namespace Legwork.Bench.Groups;

/// <summary>
/// The character's rig: one arm solve, the face's frame (blend and mesh morph) beside an empty frame, and
/// what the shipped walker allocates per frame with its arms, face and poses running, walking and as a
/// ragdoll going through its poses.
/// </summary>
public sealed class RigBench : IBenchGroup
{
    private const float Frame = 1f / 60f;

    public string Name => "rig";

    public IEnumerable<(string, double, string)> Run()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        yield return ("rig.ik_solve_us", ArmSolve(), "us");

        var (empty, face) = FaceFrame(content);
        yield return ("rig.empty_frame_us", empty, "us");
        yield return ("rig.face_frame_us", face - empty, "us");

        var (walkUs, walkBytes, ragdollBytes) = ShippedWalker(content);
        yield return ("rig.walker_frame_us", walkUs, "us");
        yield return ("rig.frame_bytes", walkBytes, "B");
        yield return ("rig.ragdoll_frame_bytes", ragdollBytes, "B");
    }

    /// <summary>The walker's arm (0.24 + 0.22 m) reaching for a target that circles in and out of reach.</summary>
    private static double ArmSolve()
    {
        using var engine = new GameEngine();
        var torso = engine.CreateObject("Torso");
        var upper = engine.CreateObject("UpperArm", torso.Node).Node;
        upper.LocalPosition = new Vec3(-0.24f, 0.17f, 0);
        upper.LocalEulerAngles = new Vec3(90, 0, 0);
        var fore = engine.CreateObject("Forearm", upper).Node;
        fore.LocalPosition = new Vec3(0, 0, 0.24f);
        var hand = engine.CreateObject("Hand", fore).Node;
        hand.LocalPosition = new Vec3(0, 0, 0.22f);
        var hint = engine.CreateObject("Hint", torso.Node).Node;
        hint.LocalPosition = new Vec3(-0.5f, -0.05f, -0.45f);
        var target = engine.CreateObject("Target", torso.Node).Node;
        var ik = upper.SceneObject.AddComponent<InverseKinematics>();
        (ik.upperArm, ik.forearm, ik.hand, ik.elbow, ik.target) = (upper, fore, hand, hint, target);
        ik.forearm_OffsetRotation = new Vec3(0, 0, 90);
        ik.AllowStreach = true;
        var t = 0f;
        return Measure.MicrosecondsPerCall(() =>
        {
            t += 0.05f;
            target.LocalPosition = new Vec3(-0.3f + 0.2f * MathF.Sin(t), 0.1f + 0.4f * MathF.Sin(t * 0.7f), 0.35f * MathF.Cos(t));
            ik.Solve();
        }, 20_000);
    }

    /// <summary>Frames of an engine holding only the shipped face, its feet moving apart and together, the mesh morphed each frame as the renderer would.</summary>
    private static (double empty, double face) FaceFrame(string content)
    {
        var library = GameParts.OpenContent(content);
        var shape = library.Assets.Get<ShapeMesh>("assets/Rig/Face.asset.json");
        using var engine = new GameEngine();
        var emptyUs = Measure.MicrosecondsPerCall(() => engine.Tick(Frame), 5_000);

        var head = engine.CreateObject("Face");
        var skin = head.AddComponent<SkinnedMeshRenderer>();
        skin.shape = shape;
        var a = engine.CreateObject("LeftFoot").Node;
        var b = engine.CreateObject("RightFoot").Node;
        var face = head.AddComponent<FaceController>();
        (face.meshRenderer, face.boneA, face.boneB) = (skin, a, b);
        face.normalBlendShapeValues = [1, 0, 0, 0, 0];
        face.streatchedBlendShapeValues = [0, 1, 1, 1, 1];
        face.normalBlendShapeMaxDistance = 1.25f;
        face.streatchedBlendShapeMaxDistance = 2.3f;
        var frame = 0;
        var faceUs = Measure.MicrosecondsPerCall(() =>
        {
            b.Position = new Vec3(1.8f + 0.7f * MathF.Sin(frame++ * 0.05f), 0, 0);
            engine.Tick(Frame);
            skin.GetDeformedMesh();
        }, 5_000);
        return (emptyUs, faceUs);
    }

    /// <summary>
    /// The test course walked by the autopilot (arms swinging, face straining, the cheer pose applied now
    /// and then, every skin deformed as drawn), then the walker dying and its ragdoll cycling its poses.
    /// </summary>
    private static (double frameUs, double walkBytes, double ragdollBytes) ShippedWalker(string content)
    {
        var library = GameParts.OpenContent(content);
        using var engine = new GameEngine(library.ReadProjectSettings(otherScenes: _ => true));
        GameParts.Configure(engine);
        library.AttachTo(engine);
        engine.Physics.Deterministic = true;
        if (!engine.Scenes.LoadNow("Sandbox")) throw new InvalidOperationException("the Sandbox scene did not load");
        engine.Input.Source = new Autopilot(engine);
        var player = engine.FindFirst<PlayerController>()!;
        var cheer = player.SceneObject.GetComponentInChildren<TransformPoseController>()!;
        var skins = engine.FindAll<SkinnedMeshRenderer>(includeInactive: true);
        var frame = 0;
        void WalkFrame()
        {
            if (++frame % 90 == 0) cheer.ApplyTargetPose();
            engine.Tick(Frame);
            foreach (var skin in skins) if (skin.IsActiveAndEnabled) skin.GetDeformedMesh();
        }
        for (var i = 0; i < 300; i++) WalkFrame();
        var walkUs = Measure.MicrosecondsPerCall(WalkFrame, 400, rounds: 3, warmUpCalls: 0);
        var walkBytes = Measure.BytesPerCall(WalkFrame, 1_200, warmUpCalls: 0);

        player.Dye();
        var poses = player.ragdollController!.ragdollBody!.GetComponent<JointsController>()!;
        void RagdollFrame()
        {
            if (++frame % 30 == 0) poses.SetupNextCollectionSettings();
            engine.Tick(Frame);
            foreach (var skin in skins) if (skin.IsActiveAndEnabled) skin.GetDeformedMesh();
        }
        for (var i = 0; i < 240; i++) RagdollFrame();
        var ragdollBytes = Measure.BytesPerCall(RagdollFrame, 900, warmUpCalls: 0);
        return (walkUs, walkBytes, ragdollBytes);
    }
}
