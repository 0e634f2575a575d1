/*
 * Drives the Sandbox scene with recorded input, one sixtieth of a second per tick, and measures
 * the character's skeleton between ticks. Start boots an engine with the replay as its input; the
 * tests then tick until the player is DEAD or a frame limit is reached, and look at the arms and
 * hips before the death or at the ragdoll after it. The last test instead lets the autopilot play
 * through the command line and reads the rig's counters from the summary.
 */
using System.Text.Json;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;
using Legwork.Game.Walking;

namespace Legwork.Desktop.Tests.Walking;

/// <summary>The shipped character's rig while it plays: arms, hips, the switch to the ragdoll and its poses.</summary>
public sealed class RigInPlayTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-rig-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// The physics flag and the input source are set before the scene loads, so both are in place
    /// for its first tick. The caller owns the returned engine and has to dispose it.
    /// </summary>
    private GameEngine Start(IInputSource input)
    {
        var options = new RunOptions { ContentDir = ContentCopy.Shipped, DataDir = dataDir, Scene = "Sandbox" };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        boot.Engine.Physics.Deterministic = true;
        boot.Engine.Input.Source = input;
        Assert.True(boot.TryLoadFirstScene("Sandbox", TextWriter.Null, out _));
        return boot.Engine;
    }

    [Fact]
    public void While_walking_the_hands_reach_their_targets_and_the_hips_never_sit_down_between_the_feet()
    {
        using var engine = Start(ReplayFile.Read(Path.Combine(Fixtures, "sandbox-walk-into-sweeper.jsonl")));
        var player = engine.FindFirst<PlayerController>()!;
        var arms = player.SceneObject.GetComponentsInChildren<InverseKinematics>();
        var body = player.GetComponent<BodyController>()!;
        Assert.Equal(2, arms.Length);
        // Each starts at the end its comparison moves away from, so the first frame replaces the
        // hip value and the other two can only grow.
        var worstHand = 0f;
        var lowestHips = float.MaxValue;
        var widest = 0f;
        for (var frame = 0; frame < 620 && player.State != PlayerController.PlayerState.DEAD; frame++)
        {
            engine.Tick(1f / 60f);
            foreach (var arm in arms) worstHand = MathF.Max(worstHand, Vec3.Distance(arm.hand!.Position, arm.target!.Position));
            var left = body.leftFootTargetIKPosition!.Node.Position;
            var right = body.rightFootTargetIKPosition!.Node.Position;
            widest = MathF.Max(widest, Vec3.Distance(left, right));
            // Height is taken from the lower foot, not from the ground: hips at 1.0 with feet at
            // 0.0 and 0.4 count as 1.0.
            lowestHips = MathF.Min(lowestHips, body.pelvis!.Position.Y - MathF.Min(left.Y, right.Y));
        }
        // Guards the other two checks, which would prove little on a replay that only takes short
        // steps.
        Assert.True(widest > 1.5f, $"the replay should stretch a step (widest {widest:0.00} m)");
        Assert.True(worstHand < 0.02f, $"a hand was {worstHand:0.000} m from its target");
        Assert.True(lowestHips > body.minPelvisHeight - 0.05f, $"the hips came down to {lowestHips:0.00} m");
    }

    [Fact]
    public void A_leg_that_dies_stretched_stays_stretched_and_joined_in_the_ragdoll_and_no_marker_stays_behind()
    {
        using var engine = Start(ReplayFile.Read(Path.Combine(Fixtures, "sandbox-step-off-edge.jsonl")));
        var player = engine.FindFirst<PlayerController>()!;
        var body = player.GetComponent<BodyController>()!;
        float leftShin = 0f, rightShin = 0f;
        for (var frame = 0; frame < 1200 && player.State != PlayerController.PlayerState.DEAD; frame++)
        {
            // Read before the tick, so when that tick kills the player these still hold the
            // lengths from just before the death. A foot's local position is its offset from its
            // parent, so its length is the length of the shin.
            leftShin = body.leftFootBone!.LocalPosition.Length();
            rightShin = body.rightFootBone!.LocalPosition.Length();
            engine.Tick(1f / 60f);
        }
        Assert.Equal(PlayerController.PlayerState.DEAD, player.State);
        // Makes sure the replay really ends on a leg at least a fifth longer than KneeDistance;
        // otherwise the comparison with the ragdoll would not test stretching.
        Assert.True(MathF.Max(leftShin, rightShin) > body.KneeDistance * 1.2f, "the replay should lose a stretched foot");

        var ragdoll = player.ragdollController!.ragdollBody!;
        var rLeft = ragdoll.Node.Find("RPelvis/RLeftThigh/RLeftShin/RLeftFoot")!;
        var rRight = ragdoll.Node.Find("RPelvis/RRightThigh/RRightShin/RRightFoot")!;
        Assert.Equal(leftShin, rLeft.LocalPosition.Length(), 2);
        Assert.Equal(rightShin, rRight.LocalPosition.Length(), 2);

        var worstGap = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            engine.Tick(1f / 60f);
            // Both anchors of a joint are brought into world space, where they should coincide;
            // the distance between them is how far the joint has come apart. The worst value over
            // two seconds is kept, so a brief opening counts too.
            foreach (var joint in ragdoll.GetComponentsInChildren<DriveJoint>())
                worstGap = MathF.Max(worstGap, Vec3.Distance(joint.Node.TransformPoint(joint.anchor), joint.connectedBody!.Node.TransformPoint(joint.connectedAnchor)));
        }
        Assert.True(worstGap < 0.03f, $"a joint opened by {worstGap:0.000} m");
        var shinMesh = rLeft.Parent!.Find("Mesh")!;
        var (low, high) = shinMesh.SceneObject.GetComponent<MeshRenderer>()!.Mesh.Bounds();
        // Mesh height times Y scale is the length drawn: a mesh 2 high at scale 0.25 covers 0.5.
        Assert.Equal(rLeft.LocalPosition.Length(), shinMesh.LocalScale.Y * (high.Y - low.Y), 3); // the segment still spans knee to foot

        var markers = engine.Find("BoneDebugs")!.Node;
        // A marker scaled to zero draws nothing, which is how they are hidden.
        for (var i = 0; i < markers.ChildCount; i++) Assert.Equal(Vec3.Zero, markers.GetChild(i).LocalScale);
    }

    [Fact]
    public void The_ragdoll_braces_then_sprawls_through_its_poses_after_the_death()
    {
        using var engine = Start(ReplayFile.Read(Path.Combine(Fixtures, "sandbox-step-off-edge.jsonl")));
        var player = engine.FindFirst<PlayerController>()!;
        for (var frame = 0; frame < 1200 && player.State != PlayerController.PlayerState.DEAD; frame++) engine.Tick(1f / 60f);
        var joints = player.ragdollController!.ragdollBody!.GetComponent<JointsController>()!;
        var seen = new List<int>();
        for (var frame = 0; frame < 150; frame++)
        {
            engine.Tick(1f / 60f);
            // Stores an index only when it differs from the last one stored, so 0, 0, 1, 1, 2
            // becomes 0, 1, 2. A jump back to an earlier pose would add an entry and fail the
            // comparison.
            if (seen.Count == 0 || seen[^1] != joints.CurrentJointCollectionSettingsIndex) seen.Add(joints.CurrentJointCollectionSettingsIndex);
        }
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal(["Idle", "Poses/RagdollBrace", "Poses/RagdollSprawl"], joints.jointCollectionsSettings.Select(p => p.name));
    }

    [Fact]
    public void Autoplay_from_boot_counts_arm_solves_a_stretched_face_and_poses_and_still_wins()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Neither a scene nor a level is named, so the run starts where the game itself does and
        // the autopilot has to get through from there.
        var code = LegworkCommand.Run(["--headless", "--autoplay", "--frames", "20000", "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        var s = doc.RootElement;
        var rig = s.GetProperty("rig");
        Assert.True(rig.GetProperty("ikSolves").GetInt64() > 0);
        // The lower bound shows that the face stretched at all, the upper that it stayed within 1.
        Assert.InRange(rig.GetProperty("faceStretchMax").GetDouble(), 0.01, 1.0);
        Assert.True(rig.GetProperty("posesApplied").GetInt32() > 0);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.True(s.GetProperty("player").GetProperty("successes").GetInt32() >= 5);
    }
}
