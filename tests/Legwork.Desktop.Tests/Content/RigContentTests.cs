using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Content;

/// <summary>A designer's slips in the character's rig and poses are validate errors at the value that is wrong.</summary>
public sealed class RigContentTests : IDisposable
{
    private readonly ContentCopy content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Validates the whole copy, or just the file given.</summary>
    private string[] Validate(string? file = null)
    {
        var stdout = new StringWriter();
        var code = LegworkCommand.Run(["validate", file == null ? content.Root : Path.Combine(content.Root, file)], stdout, TextWriter.Null);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == (lines.Length == 0 ? 0 : 1));
        return lines;
    }

    public static TheoryData<string, string, string, string, string> Slips() => new()
    {
        // file, text to replace, replacement, marker of the place, words of the message
        { "assets/Poses/RagdollBrace.asset.json", "\"jointName\": \"RLeftShin\"", "\"jointName\": \"RLeftKnee\"", "\"RLeftKnee\"", "names joint 'RLeftKnee', which is not under 'Ragdoll' (did you mean 'RLeftShin'?)" },
        { "assets/Poses/RagdollSprawl.asset.json", "\"jointName\": \"RHead\", \"targetRotation\": [-0.105104245", "\"jointName\": \"RHead\", \"targetRotation\": [\"Infinity\"", "[\"Infinity\"", "targetRotation is not a rotation" },
        { "assets/Poses/Cheer.asset.json", "\"transformName\": \"LeftHandTarget\"", "\"transformName\": \"LeftHand\"", "\"LeftHand\"", "names node 'LeftHand', which is not under 'HandTargets'" },
        { "prefabs/Walker.prefab.json", "\"streatchedBlendShapeValues\": [0, 1, 1, 1, 1]", "\"streatchedBlendShapeValues\": [0, 1, 1]", "[0, 1, 1]", "FaceController.streatchedBlendShapeValues: 3 stretched weights for 5 normal ones" },
        { "prefabs/Walker.prefab.json", "{ \"name\": \"LeftHand\", \"position\": [0, 0, 0.22] }", "{ \"name\": \"LeftHand\", \"position\": [0, 0, 0] }", "\"hand\": \"Walker/Pelvis/Torso/LeftUpperArm/LeftForearm/LeftHand\"", "the forearm has no length" },
        { "assets/Rig/Face.asset.json", "{ \"part\": \"Mouth\", \"scale\": [0.85, 3.4, 1.2]", "{ \"part\": \"Lips\", \"scale\": [0.85, 3.4, 1.2]", "\"Lips\"", "no part named 'Lips'" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_slip_is_reported_at_its_place(string file, string old, string replacement, string marker, string message)
    {
        content.Replace(file, old, replacement);
        var errors = Validate();
        Assert.NotEmpty(errors);
        var (line, column) = content.Find(file, marker);
        // The value's column in files, the field's line in prefabs (the marker is the key there).
        var place = file.StartsWith("prefabs/", StringComparison.Ordinal) ? $"{content.PathOf(file)}:{line}:" : $"{content.PathOf(file)}:{line}:{column}: ";
        var atPlace = errors.Where(e => e.StartsWith(place, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(atPlace);
        Assert.All(atPlace, e => Assert.Contains(message, e));

        // The designer who checks only the file they edited is told the same, once.
        var alone = Validate(file);
        var aloneAtPlace = Assert.Single(alone, e => e.StartsWith(place, StringComparison.Ordinal));
        Assert.Contains(message, aloneAtPlace);
    }
}
