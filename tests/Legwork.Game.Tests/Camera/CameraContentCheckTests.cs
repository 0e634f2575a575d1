/*
 * Runs the content validator over small scenes written to a temporary project and checks which
 * errors come back and at which line and column. The constructor lays out the project, and each
 * test passes Validate the tail of a scene, which is joined to the shared Rig text, saved and
 * validated. Expected positions count from the top of the joined file, so they depend on the
 * length of Rig and on how each scene's text is broken into lines.
 */
using Legwork.Engine.Content;

namespace Legwork.Game.Tests.Camera;

/// <summary><c>legwork validate</c> on camera rigs: each unusable value is reported where it was written.</summary>
public sealed class CameraContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one works in a folder of its
    /// own, told apart by eight hex digits of a fresh GUID.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "legwork-camera-content-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Only the folders and the project file are made here. The scene "S" that the project lists
    /// does not exist until Validate writes it.
    /// </summary>
    public CameraContentCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "project.json"), """{ "layers": { "Default": 0 }, "physicsStep": 0.02, "scenes": ["S"] }""");
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so the folder does not outlive the run.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Validates the rig below followed by <paramref name="scene"/>, whose first line is line 7.</summary>
    private List<ContentError> Validate(string scene)
    {
        // The file has to be on disk before the library is opened and the validator reads it by
        // its path relative to root.
        File.WriteAllText(Path.Combine(root, "scenes", "S.scene.json"), Rig + "\n" + scene);
        var library = ContentLibrary.Open(root, typeof(GameSetup).Assembly);
        return new ContentValidator(library).Validate(["scenes/S.scene.json"]);
    }

    /// <summary>
    /// These six lines leave the "objects" array open after a comma, so each scene must add at
    /// least one object and end with "] }". Adding or removing a line here shifts every line number
    /// the tests expect.
    /// </summary>
    private const string Rig = """
        { "objects": [
          { "name": "Rig", "children": [
            { "name": "Camera", "components": [ { "type": "CameraView" } ] },
            { "name": "Ref", "components": [ { "type": "CameraView", "enabled": false } ] },
            { "name": "Bare" }
          ] },
        """;

    /// <summary>
    /// The baseline for the failing cases: the reference camera may be disabled, a transitionTime
    /// of -1 is accepted in an event argument, and index 0 is valid because one transition is
    /// listed.
    /// </summary>
    [Fact]
    public void A_rig_written_right_passes()
    {
        var errors = Validate("""
          { "name": "Control", "components": [
            { "type": "ReferenceStateCameraController", "fields": { "mainCamera": "Rig/Camera", "cameraTransform": "Rig" } },
            { "type": "CameraTransitionController", "fields": { "camera": "Rig/Camera", "cameraTransform": "Rig", "transitions": [ { "refCamera": "Rig/Ref" } ] } },
            { "type": "CameraShakeController", "fields": { "camTransform": "Rig/Camera" } },
            { "type": "OnStartEvent", "fields": { "serializedEvent": [
              { "target": "Control", "component": "ReferenceStateCameraController", "method": "TransitionToState", "argument": { "referenceCamera": "Rig/Ref", "transitionTime": -1 } },
              { "target": "Control", "component": "CameraTransitionController", "method": "AdvanceTransition", "argument": 0 }
            ] } }
          ] }
        ] }
        """);
        Assert.Empty(errors);
    }

    [Fact]
    public void States_naming_no_camera_or_a_missing_one_and_times_that_cannot_work_are_errors_at_the_value()
    {
        var errors = Validate("""
          { "name": "Control", "components": [
            { "type": "ReferenceStateCameraController", "fields": { "cameraTransform": "Rig", "defaultTransitionTime": -2 } },
            { "type": "OnStartEvent", "fields": { "serializedEvent": [
              { "target": "Control", "component": "ReferenceStateCameraController", "method": "TransitionToState", "argument": {
                "referenceCamera": null, "transitionTime": "Infinity" } },
              { "target": "Control", "component": "ReferenceStateCameraController", "method": "HardSetCamera", "argument": null }
            ] } }
          ] }
        ] }
        """);

        // mainCamera is not written at all, so there is no value to point at and the error falls
        // on the component's line.
        Assert.Contains(errors, e => e.Line == 8 && e.Message.Contains("ReferenceStateCameraController.mainCamera: needs"));
        Assert.Contains(errors, e => e.Line == 8 && e.Message.Contains("defaultTransitionTime: must be 0"));
        // Single also fails on a second match, so the null camera must be reported exactly once.
        var noCamera = Assert.Single(errors, e => e.Message.Contains("names no reference camera"));
        // Points at the null itself: the raw string keeps 8 spaces of indent, the quoted key takes
        // columns 9 to 25, then come the colon and a space, and null starts at 28.
        Assert.Equal((11, 28), (noCamera.Line, noCamera.Column));
        Assert.Contains("object 'Control', OnStartEvent.serializedEvent[0].argument.referenceCamera", noCamera.Message);
        // "Infinity" is a string in JSON, and it is refused as a transition time.
        Assert.Contains(errors, e => e.Line == 11 && e.Message.Contains("transitionTime must be a number"));
        Assert.Contains(errors, e => e.Line == 12 && e.Message.Contains("HardSetCamera names no camera"));
        Assert.All(errors, e => Assert.EndsWith("S.scene.json", e.File));
    }

    [Fact]
    public void A_camera_path_to_nothing_or_to_an_object_without_a_camera_is_an_error_at_the_path()
    {
        // Kept in a constant so that the expected columns can be searched for in the same text
        // that is validated.
        const string scene = """
          { "name": "Control", "components": [
            { "type": "ReferenceStateCameraController", "fields": { "mainCamera": "Rig/Camera", "cameraTransform": "Rig" } },
            { "type": "OnStartEvent", "fields": { "serializedEvent": [
              { "target": "Control", "component": "ReferenceStateCameraController", "method": "HardSetCamera", "argument": "Rig/Nope" },
              { "target": "Control", "component": "ReferenceStateCameraController", "method": "TransitionToState", "argument": { "referenceCamera": "Rig/Bare" } }
            ] } }
          ] }
        ] }
        """;
        var errors = Validate(scene);
        var lines = scene.Split('\n');
        int ColumnOf(int line, string text) => lines[line - 7].IndexOf(text, StringComparison.Ordinal) + 1;

        // The exact count shows that neither bad path brings a second, follow-on error with it.
        Assert.Equal(2, errors.Count);
        // each says what is wrong with the path, at the path itself
        Assert.Contains(errors, e => (e.Line, e.Column) == (10, ColumnOf(10, "\"Rig/Nope\""))
                                     && e.Message.Contains("HardSetCamera") && e.Message.Contains("'Rig' has no child 'Nope'"));
        Assert.Contains(errors, e => (e.Line, e.Column) == (11, ColumnOf(11, "\"Rig/Bare\""))
                                     && e.Message.Contains("TransitionToState") && e.Message.Contains("'Rig/Bare' has no CameraView"));
    }

    /// <summary>
    /// Control lists no transitions at all, while Listed has two entries, so its valid indices are
    /// 0 and 1 and the argument 2 is one past the end.
    /// </summary>
    [Fact]
    public void Slides_picked_by_index_need_listed_views_and_a_positive_time()
    {
        var errors = Validate("""
          { "name": "Control", "components": [
            { "type": "CameraTransitionController", "fields": { "camera": "Rig/Camera", "cameraTransform": "Rig", "transitionTime": 0 } },
            { "type": "OnStartEvent", "fields": { "serializedEvent": [
              { "target": "Control", "component": "CameraTransitionController", "method": "AdvanceTransition", "argument": 0 }
            ] } }
          ] },
          { "name": "Listed", "components": [
            { "type": "CameraTransitionController", "fields": { "camera": "Rig/Camera", "cameraTransform": "Rig",
              "transitions": [ { "refCamera": "Rig/Ref" }, { "refCamera": null } ] } },
            { "type": "OnStartEvent", "fields": { "serializedEvent": [
              { "target": "Listed", "component": "CameraTransitionController", "method": "ReturnTransition", "argument": 2 }
            ] } }
          ] }
        ] }
        """);

        Assert.Contains(errors, e => e.Line == 8 && e.Message.Contains("transitionTime: must be above 0"));
        // The missing list is reported on the controller, not on the event that picks from it.
        Assert.Contains(errors, e => e.Line == 8 && e.Message.Contains("transitions: is empty, but views are picked by index"));
        Assert.Contains(errors, e => e.Line == 15 && e.Message.Contains("transitions[1].refCamera: names no refCamera"));
        // Single shows that AdvanceTransition(0) on the empty list does not add a "no such view"
        // error to the one about the list being empty.
        var index = Assert.Single(errors, e => e.Message.Contains("no such view"));
        Assert.Equal(17, index.Line);
        Assert.Contains("ReturnTransition(2)", index.Message);
    }

    [Fact]
    public void A_shake_that_would_never_end_or_a_negative_preset_is_an_error()
    {
        var errors = Validate("""
          { "name": "Control", "components": [
            { "type": "CameraShakeController", "fields": { "decreaseFactor": 0, "heavyShake": { "amplitude": 0.5, "duration": -1 } } }
          ] }
        ] }
        """);

        // The three are the missing camTransform, the zero decreaseFactor and the negative
        // duration; the amplitude of 0.5 beside it must pass.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Message.Contains("camTransform: needs the node"));
        Assert.Contains(errors, e => e.Message.Contains("decreaseFactor: must be above 0"));
        var preset = Assert.Single(errors, e => e.Message.Contains("heavyShake.duration"));
        Assert.Equal(8, preset.Line);
    }
}
