/*
 * Runs the pose command, which records an object's pose from a scene into an asset file, and loads
 * the result back through the game's content system. "record" stores node transforms and
 * "record-joints" stores drive joints. Run points the command at the test's own ContentCopy, and
 * Load reads from the same copy, so recording over a shipped asset leaves the real one alone.
 */
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Game.Walking;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Tests.Cli;

public sealed class PoseCommandTests : IDisposable
{
    private readonly ContentCopy content = new();

    public void Dispose() => content.Dispose();

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The tests pass the verb and its flags; "pose" goes before them and the content folder
        // after.
        var code = LegworkCommand.Run(["pose", .. args, "--content", content.Root], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Opens the content anew on each call, so it reads what the command has just written.
    /// </summary>
    private T Load<T>(string relative) where T : DataAsset
        => GameParts.OpenContent(content.Root).Assets.Get<T>(relative);

    [Fact]
    public void The_shipped_poses_are_what_their_authoring_scenes_record()
    {
        foreach (var (verb, scene, node, asset, name) in new[]
                 {
                     ("record-joints", "Authoring/RagdollBrace", "Ragdoll", "assets/Poses/RagdollBrace.asset.json", "Brace"),
                     ("record-joints", "Authoring/RagdollSprawl", "Ragdoll", "assets/Poses/RagdollSprawl.asset.json", "Sprawl"),
                     ("record", "Authoring/WalkerCheer", "Walker/Pelvis/Torso/HandTargets", "assets/Poses/Cheer.asset.json", "Cheer"),
                 })
        {
            // Must be read before the run, which writes over this same file in the copy; read
            // afterwards, the file would be compared with itself.
            var shipped = content.Read(asset);
            var (code, stdout, stderr) = Run(verb, "--scene", scene, "--node", node, "--out", content.PathOf(asset), "--name", name);
            Assert.True(code == 0, stderr);
            Assert.Contains($"as pose '{name}'", stdout);
            // Only the header names the file differently (a full path here).
            Assert.Equal(Body(shipped), Body(content.Read(asset)));
        }
        // Drops the lines that start with "//", where the header is, and keeps the rest for an
        // exact comparison.
        static string Body(string text) => string.Join("\n", text.Split('\n').Where(l => !l.StartsWith("//")));
    }

    [Fact]
    public void A_recorded_node_pose_loads_and_holds_every_active_node_under_the_object()
    {
        var (code, _, stderr) = Run("record", "--scene", "Authoring/WalkerCheer", "--node", "Walker/Pelvis/Torso", "--out", content.PathOf("assets/Poses/Torso.asset.json"));
        Assert.True(code == 0, stderr);
        var pose = Load<CollectionOfTransformLocalSettings>("assets/Poses/Torso.asset.json");
        // The recorded object itself is the first entry, ahead of the nodes under it.
        Assert.Equal("Torso", pose.transformLocalSettings[0].TransformName);
        // the arm solvers ran before recording, as they would in the first frame of play
        Assert.True(pose.TryGetTransformLocalSettings("LeftUpperArm", out var arm));
        // An arm still at (90, 0, 0) would give an angle of 0, so more than 20 shows that the
        // solver has turned it.
        Assert.True(QuatMath.Angle(QuatMath.FromEulerDegrees(new Vec3(90, 0, 0)), arm!.localRotation) > 20f);
        Assert.True(pose.TryGetTransformLocalSettings("LeftHandTarget", out var hand));
        Assert.Equal(new Vec3(-0.4f, 0.55f, 0.1f), hand!.localPosition);
    }

    [Fact]
    public void A_joint_pose_can_be_taken_after_some_frames_of_play()
    {
        var (code, stdout, stderr) = Run("record-joints", "--scene", "Authoring/RagdollSprawl", "--node", "Ragdoll", "--frames", "120", "--name", "Landed", "--out", content.PathOf("assets/Poses/Landed.asset.json"));
        Assert.True(code == 0, stderr);
        Assert.Contains("10 joints", stdout);
        var pose = Load<CollectionOfConfigurableJointSettings>("assets/Poses/Landed.asset.json");
        Assert.Equal(10, pose.joints.Length);
        // The written file must state the frame count, so that a reader can see how the pose was
        // taken.
        Assert.Contains("--frames 120", content.Read("assets/Poses/Landed.asset.json"));
    }

    /// <summary>
    /// In the last case both scene and object exist, and the recording is refused because nothing
    /// under the object has a drive joint to store.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Nowhere", "--node", "Ragdoll", "unknown scene 'Nowhere'")]
    [InlineData("--scene", "Authoring/RagdollBrace", "--node", "Ragdol", "no object 'Ragdol'")]
    [InlineData("--scene", "Authoring/WalkerCheer", "--node", "Walker/Pelvis/Torso", "no enabled drive joints")]
    public void An_unknown_scene_or_object_or_one_without_joints_is_a_usage_error_and_writes_nothing(string a, string b, string c, string d, string message)
    {
        // The name must not be one the shipped content uses, or the check that no file was written
        // would fail.
        var output = content.PathOf("assets/Poses/New.asset.json");
        var (code, _, stderr) = Run("record-joints", a, b, c, d, "--out", output);
        Assert.Equal(LegworkCommand.ExitUsage, code);
        Assert.Contains(message, stderr);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void The_output_must_be_an_asset_file()
    {
        // Scene and object are valid here, so the file name is the one thing to refuse: it ends in
        // .json but not in .asset.json.
        var (code, _, stderr) = Run("record", "--scene", "Authoring/WalkerCheer", "--node", "Walker", "--out", content.PathOf("pose.json"));
        Assert.Equal(LegworkCommand.ExitUsage, code);
        Assert.Contains(".asset.json", stderr);
    }
}
