/*
 * Exercises a controller that changes view by sliding two viewports side by side: the main camera
 * leaves the screen while a clone showing the new view comes in. The tests build a controller
 * through Slider, start a slide by list index or by camera, then tick frames until it has ended.
 * At the end the main camera takes over the new pose and lens, and the clone is switched off.
 * Listeners attached by Listed write to the shared calls list, so its order shows when the view
 * events fire.
 */
using Legwork.Engine.Audio;
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;

namespace Legwork.Game.Tests.Camera;

public class CameraTransitionControllerTests : IDisposable
{
    private readonly CameraRigFixture rig = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// Gives the main camera an audio listener, so that the clone has one to leave out.
    /// </summary>
    public CameraTransitionControllerTests() => rig.Main.SceneObject.AddComponent<AudioListener>();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Lists near at index 0 and far at index 1; the default current of -1 means that no listed
    /// view is showing. setUp runs after the default assignments, so a test can override them.
    /// </summary>
    private CameraTransitionController Slider(int current = -1, Action<CameraTransitionController>? setUp = null)
    {
        var slider = rig.Add<CameraTransitionController>(c =>
        {
            c.camera = rig.Main;
            c.cameraTransform = rig.Pivot;
            c.currentTransition = current;
            c.transitions = [Listed("near", rig.Near), Listed("far", rig.Far)];
            setUp?.Invoke(c);
        });
        rig.Frames(); // before the first frame: the clone is made
        return slider;
    }

    private CameraTransitionController.Transition Listed(string name, CameraView view)
    {
        var t = new CameraTransitionController.Transition(view);
        t.beforeTransitionIn.AddListener(() => calls.Add("in:" + name));
        t.afterTransitionOut.AddListener(() => calls.Add("out:" + name));
        return t;
    }

    /// <summary>
    /// Needs the frame that Slider runs, because TransitionCamera is null until the clone has been
    /// made.
    /// </summary>
    private CameraView Clone(CameraTransitionController slider) => slider.TransitionCamera!;

    [Fact]
    public void Advancing_fires_the_incoming_views_list_at_once_slides_for_the_transition_time_then_the_outgoing_views_list()
    {
        var slider = Slider(current: 0);
        slider.AdvanceTransition(1);
        Assert.Equal(["in:far"], calls);
        Assert.True(Clone(slider).SceneObject.ActiveInHierarchy);
        Assert.True(Clone(slider).rect.x > 0f, "the new view comes in from the right");
        Assert.Equal(0, slider.currentTransition); // still names the outgoing view

        // At 60 frames per second, 29 to 32 frames is about half a second. The outgoing list must
        // still be silent before this wait and filled after it.
        var frames = rig.H.TickUntil(() => slider.RunningSlides == 0, maxFrames: 100);
        Assert.InRange(frames, 29, 32);
        Assert.Equal(["in:far", "out:near"], calls);
        Assert.Equal(1, slider.currentTransition);
        Assert.False(Clone(slider).SceneObject.ActiveInHierarchy);
        Assert.Equal(ViewportRect.Full, rig.Main.rect);
        // The rig carries the new pose, the camera sits at its origin.
        CameraRigFixture.Near3(rig.Far.Node.Position, rig.Pivot.Position);
        CameraRigFixture.Near3(Vec3.Zero, rig.Main.Node.LocalPosition);
        CameraRigFixture.SameRotation(Quat.Identity, rig.Main.Node.LocalRotation);
        // Field of view, near plane and far plane of the far view, so the lens is taken over
        // together with the pose.
        Assert.Equal((60f, 1f, 300f), (rig.Main.fieldOfView, rig.Main.nearClipPlane, rig.Main.farClipPlane));
    }

    public static TheoryData<bool, float, float> Directions => new()
    {
        // advance: the old view leaves to the left, the new one comes from the right; return: the mirror
        { true, -0.5f, 0.5f },
        { false, 0.5f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_two_viewports_meet_half_way_through_and_end_with_the_main_camera_on_the_whole_screen(bool advance, float mainMid, float cloneMid)
    {
        var slider = Slider(current: 0);
        if (advance) slider.AdvanceToCamera(rig.Far); else slider.ReturnToCamera(rig.Far);
        var clone = Clone(slider);
        // For an advance mainMid is -0.5, so the clone is expected near x = 1, just off the right
        // edge. Precision 1 rounds to one decimal, which absorbs the small movement already made.
        Assert.Equal(-mainMid * 2f, clone.rect.x, 1); // at the start nearly a whole screen away
        Assert.True(MathF.Abs(rig.Main.rect.x) < 0.02f);

        // Stops at the first frame where the main camera has moved at least 0.48 of a screen; that
        // rounds to the 0.5 expected below as long as one frame does not carry it past 0.55.
        rig.H.TickUntil(() => Math.Abs(rig.Main.rect.x) >= 0.5f - 0.02f, maxFrames: 40);
        Assert.Equal(mainMid, rig.Main.rect.x, 1);
        Assert.Equal(cloneMid, clone.rect.x, 1);
        // Advancing gives -0.5 - 0.5 = -1 and returning gives 0.5 + 0.5 = 1. A different gap would
        // mean an overlap or an uncovered strip between the two pictures.
        Assert.Equal(advance ? -1f : 1f, rig.Main.rect.x - clone.rect.x, 3); // side by side, each a screen wide
        Assert.Equal((1f, 1f, 1f, 1f), (rig.Main.rect.width, rig.Main.rect.height, clone.rect.width, clone.rect.height));

        rig.H.TickUntil(() => slider.RunningSlides == 0, maxFrames: 40);
        Assert.Equal(ViewportRect.Full, rig.Main.rect);
        Assert.False(clone.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Sliding_to_an_unlisted_camera_fires_no_list_and_leaves_the_view_unnamed()
    {
        var slider = Slider();
        slider.AdvanceToCamera(rig.Near);
        // Forty frames outlast a slide of about 30, so the checks below see the finished state.
        rig.Frames(40);
        Assert.Empty(calls);
        Assert.Equal(-1, slider.currentTransition);
        CameraRigFixture.Near3(rig.Near.Node.Position, rig.Pivot.Position);
    }

    [Fact]
    public void At_start_a_listed_view_places_the_rig_and_an_unlisted_one_leaves_it_where_the_scene_put_it()
    {
        // Moves the rig away from its default place first, so that a controller which wrongly
        // placed it at start would be noticed.
        rig.Pivot.LocalPosition = new Vec3(3, 3, 3);
        var before = rig.Pivot.Position;
        var unlisted = Slider();
        Assert.Equal(before, rig.Pivot.Position);

        // An offset on the camera itself must be cleared when a listed view places the rig;
        // otherwise the picture would be shifted from the view's pose.
        rig.Main.Node.LocalPosition = new Vec3(0, 1, 0);
        var listed = Slider(current: 1);
        CameraRigFixture.Near3(rig.Far.Node.Position, rig.Pivot.Position);
        Assert.Equal(Vec3.Zero, rig.Main.Node.LocalPosition);
        Assert.Empty(calls);
        GC.KeepAlive(unlisted);
        GC.KeepAlive(listed);
    }

    [Fact]
    public void The_clone_is_a_switched_off_copy_of_the_main_camera_without_its_audio_listener()
    {
        rig.Main.clearColor = new Rgba(0.9f, 0.1f, 0.1f);
        var slider = Slider();
        var clone = Clone(slider);
        Assert.NotSame(rig.Main, clone);
        Assert.False(clone.SceneObject.ActiveSelf);
        Assert.Null(clone.Node.Parent);
        Assert.Equal(rig.Main.clearColor, clone.clearColor);

        slider.AdvanceTransition(1);
        rig.Frames(10);
        // Ten frames in, both cameras are drawing, yet only the main camera's listener may be
        // active. After 30 more frames the slide is over and one camera is left.
        Assert.Single(rig.Engine.FindAll<AudioListener>(), l => l.IsActiveAndEnabled);
        Assert.Equal(2, rig.Engine.Rendering.Cameras.Count);
        rig.Frames(30);
        Assert.Single(rig.Engine.Rendering.Cameras);
    }

    [Fact]
    public void With_a_frustum_controller_the_incoming_view_is_fitted_to_a_narrow_screen_and_becomes_its_framing()
    {
        // 400 by 1200 has an aspect of 0.33, narrower than the 0.5625 design, so the 60 degree
        // view has to be widened to about 88 degrees.
        rig.Screen(400, 1200);
        var framing = rig.Framing();
        framing.HardSetCamera(rig.Near);
        var slider = Slider(setUp: c => c.frustumController = framing);
        slider.AdvanceTransition(1);
        var fitted = rig.Main.GetRelativeFov(60f, 0.5625f);
        Assert.Equal(fitted, Clone(slider).fieldOfView, 3);
        rig.Frames(40);
        Assert.Equal(fitted, rig.Main.fieldOfView, 3);
        Assert.Same(rig.Far, framing.ReferenceCamera);

        // On a wide screen the fit returns the reference's own 60 degrees, which shows that the
        // framing kept the far view as its reference and not the widened value.
        rig.Screen(1280, 720);
        framing.UpdateFrustum();
        Assert.Equal(60f, rig.Main.fieldOfView);
    }

    [Fact]
    public void Switched_off_mid_slide_the_main_camera_gets_the_whole_screen_back()
    {
        var slider = Slider(current: 0);
        slider.AdvanceTransition(1);
        rig.Frames(10);
        // No frame runs between switching off and the checks, so the cleanup has to happen within
        // SetActive itself.
        slider.SceneObject.SetActive(false);
        Assert.Equal(ViewportRect.Full, rig.Main.rect);
        Assert.False(Clone(slider).SceneObject.ActiveInHierarchy);
        Assert.Equal(0, slider.RunningSlides);
    }

    [Fact]
    public void A_view_that_is_not_listed_or_a_missing_camera_is_logged_once_and_nothing_moves()
    {
        using var log = Log.Capture();
        var slider = Slider(current: 0);
        var pose = rig.Pivot.Position;
        // Valid indexes are 0 and 1, so 2 and -3 miss the list on either side. The three refused
        // calls leave two errors in the log.
        slider.AdvanceTransition(2);
        slider.ReturnTransition(-3);
        slider.AdvanceToCamera(null!);
        rig.Frames(40);
        Assert.Equal(pose, rig.Pivot.Position);
        Assert.Equal(ViewportRect.Full, rig.Main.rect);
        Assert.Empty(calls);
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("AdvanceTransition 2 is not a listed view"));

        // A bad starting index is reported during start-up, without any transition being asked
        // for.
        var broken = Slider(current: 5);
        Assert.Contains(log.Errors, e => e.Contains("currentTransition 5"));
        GC.KeepAlive(broken);
    }
}
