/*
 * Exercises a controller that brings a camera rig to the pose and lens of a reference camera,
 * either at once or by a blend over time. Tests create it through Framing, which counts
 * onCameraUpdated in the shared updates field, then start a hard set or a transition and tick
 * frames. The reference is named as soon as a transition starts, while the update event and the
 * end callback wait for the blend to finish. Later tests cover local space, extra cameras, changes
 * of screen shape, overlapping blends, bad input and switching off.
 */
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;

namespace Legwork.Game.Tests.Camera;

public class ReferenceStateCameraControllerTests : IDisposable
{
    private readonly CameraRigFixture rig = new();
    private int updates;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The listener is added after the controller has been created, so updates counts from the
    /// moment the test receives it.
    /// </summary>
    private ReferenceStateCameraController Framing(Action<ReferenceStateCameraController>? setUp = null)
    {
        var c = rig.Framing(setUp);
        c.onCameraUpdated.AddListener(() => updates++);
        return c;
    }

    private static CameraState State(CameraView camera, float time, Action? onEnter = null)
    {
        var state = new CameraState(camera, time);
        if (onEnter != null) state.onEnterState.AddListener(onEnter);
        return state;
    }

    [Fact]
    public void A_state_with_no_time_of_its_own_and_a_tiny_default_is_hard_set_and_entered_within_the_call()
    {
        var framing = Framing(c => c.defaultTransitionTime = 0.005f);
        var entered = 0;
        // No frame is ticked in this test, so the pose, the event and the callback all have to be
        // complete when the call returns.
        framing.TransitionToState(State(rig.Far, 0f, () => entered++));

        Assert.Equal((1, 1), (entered, updates));
        CameraRigFixture.Near3(rig.Far.Node.Position, rig.Pivot.Position);
        Assert.Equal(0, framing.RunningBlends);
        Assert.Same(rig.Far, framing.ReferenceCamera);
    }

    [Fact]
    public void A_state_with_a_negative_time_blends_over_the_default_and_is_entered_once_at_the_end()
    {
        var framing = Framing(c => c.defaultTransitionTime = 1f);
        var entered = 0;
        // A negative time selects the default, here 1 second.
        framing.TransitionToState(State(rig.Far, -1f, () => entered++));
        Assert.Same(rig.Far, framing.ReferenceCamera); // named at once, before the blend has run
        Assert.Equal(0, entered);

        var frames = rig.H.TickUntil(() => entered > 0, maxFrames: 200);
        Assert.InRange(frames, 58, 62); // about a second at 60 frames per second (float steps may need one more)
        Assert.Equal((1, 1), (entered, updates));
        // Half a second more shows that the end is not reported again once the blend is over.
        rig.Frames(30);
        Assert.Equal((1, 1), (entered, updates));
        CameraRigFixture.Near3(rig.Far.Node.Position, rig.Pivot.Position);
        CameraRigFixture.SameRotation(rig.Far.Node.Rotation, rig.Pivot.Rotation);
    }

    [Fact]
    public void TransitionToCamera_fires_the_update_once_at_the_end_while_a_hard_set_fires_it_at_once()
    {
        var framing = Framing();
        var called = 0;
        framing.TransitionToCamera(rig.Far, () => called++);
        // Thirty frames is about half of the blend and 70 in total is past its end, so the first
        // check must see no event and the second exactly one.
        rig.Frames(30);
        Assert.Equal((0, 0), (updates, called));
        var mid = rig.Pivot.Position;
        // More than 0.5 from both ends rules out a rig that has not started as well as one that
        // has jumped straight to the target.
        Assert.True(Vec3.Distance(mid, rig.Far.Node.Position) > 0.5f && Vec3.Distance(mid, rig.Near.Node.Position) > 0.5f, "half-way is between the two");
        rig.Frames(40);
        Assert.Equal((1, 1), (updates, called));

        framing.HardSetCamera(rig.Near);
        Assert.Equal(2, updates);
        CameraRigFixture.Near3(rig.Near.Node.Position, rig.Pivot.Position);
        Assert.Equal((0.1f, 50f, 40f), (rig.Main.nearClipPlane, rig.Main.farClipPlane, rig.Main.fieldOfView));
    }

    [Fact]
    public void A_local_blend_ends_on_the_reference_pose_under_the_rigs_own_parent_and_a_hard_set_copies_the_world_pose()
    {
        // A reference camera placed under another parent: its local pose means something else there.
        var elsewhere = rig.Engine.CreateObject("Elsewhere");
        elsewhere.Node.Position = new Vec3(-20, 3, 7);
        var away = rig.Engine.CreateObject("Away", elsewhere.Node).AddComponent<CameraView>();
        // Switched off because it serves only as a pose and lens to copy, not as a camera that
        // draws.
        away.Enabled = false;
        away.Node.LocalPosition = new Vec3(1, 2, 3);
        away.Node.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(10, 20, 0));

        var framing = Framing(c => c.transformSpace = TransformSpace.LOCAL);
        // The local blend copies (1, 2, 3) as it stands under the rig's parent. In the world the
        // reference is at (-19, 5, 10), so the two world positions end far apart.
        framing.TransitionToCamera(away);
        rig.Frames(70);
        CameraRigFixture.Near3(new Vec3(1, 2, 3), rig.Pivot.LocalPosition);
        CameraRigFixture.SameRotation(away.Node.LocalRotation, rig.Pivot.LocalRotation);
        Assert.True(Vec3.Distance(away.Node.Position, rig.Pivot.Position) > 5f);

        // A hard set uses the world pose even though transformSpace is still LOCAL.
        framing.HardSetCamera(away);
        CameraRigFixture.Near3(away.Node.Position, rig.Pivot.Position);
    }

    [Fact]
    public void A_local_blend_keeps_its_framing_while_the_rig_moves()
    {
        var framing = Framing(c => c.transformSpace = TransformSpace.LOCAL);
        framing.TransitionToCamera(rig.Far);
        for (var i = 0; i < 70; i++)
        {
            // Moves the parent 0.05 per frame, 3.5 in all. A blend towards a world position stored
            // at the start would finish behind the moving reference.
            rig.Rig.Node.Position += new Vec3(0, 0, 0.05f);
            rig.Frames();
        }
        CameraRigFixture.Near3(rig.Far.Node.LocalPosition, rig.Pivot.LocalPosition);
        CameraRigFixture.Near3(rig.Far.Node.Position, rig.Pivot.Position);
    }

    [Fact]
    public void Additional_cameras_carry_the_main_cameras_planes_and_field_of_view_after_every_step()
    {
        rig.Screen(1080, 2340); // a narrow screen, so the fitted field of view differs from the reference's
        var extra = new[] { rig.Additional("A"), rig.Additional("B") };
        // Starts the extra cameras on a value that neither view uses, so a match can only come
        // from the controller copying it.
        foreach (var e in extra) e.fieldOfView = 10f;
        var framing = Framing(c => c.aditionalCameras = extra);

        framing.HardSetCamera(rig.Near);
        AllAlike();
        // The near view's 40 degrees is widened on this narrow screen, so the extra cameras must
        // carry the fitted value, not the reference's.
        Assert.True(rig.Main.fieldOfView > 40f);

        framing.TransitionToCamera(rig.Far);
        // Compares before ticking, so the state straight after the call is covered too; 65 passes
        // run beyond the end of a blend of about 60 frames.
        for (var i = 0; i < 65; i++)
        {
            AllAlike();
            rig.Frames();
        }
        Assert.Equal(rig.Main.GetRelativeFov(60f, 0.5625f), rig.Main.fieldOfView, 3);
        AllAlike();

        void AllAlike()
        {
            foreach (var e in extra)
                Assert.Equal((rig.Main.nearClipPlane, rig.Main.farClipPlane, rig.Main.fieldOfView), (e.nearClipPlane, e.farClipPlane, e.fieldOfView));
        }
    }

    [Fact]
    public void UpdateFrustum_refits_the_current_framing_when_the_screen_changes_shape_without_moving_anything()
    {
        var framing = Framing();
        framing.HardSetCamera(rig.Far);
        Assert.Equal(60f, rig.Main.fieldOfView);
        var pose = rig.Pivot.Position;

        // The aspect drops to 0.33, so the stored 60 degree reference has to be fitted again. That
        // refit also raises the update event: one from the hard set and one from here make 2.
        rig.Screen(400, 1200);
        framing.UpdateFrustum();
        Assert.Equal(rig.Main.GetRelativeFov(60f, 0.5625f), rig.Main.fieldOfView);
        Assert.True(rig.Main.fieldOfView > 80f);
        Assert.Equal(pose, rig.Pivot.Position);
        Assert.Equal(2, updates);
    }

    [Fact]
    public void A_screen_resized_mid_blend_ends_the_blend_on_the_framing_fitted_to_the_new_shape()
    {
        var framing = Framing();
        framing.TransitionToCamera(rig.Far);
        rig.Frames(20);
        // The shape changes a third of the way through. An end value worked out only at the start
        // would still suit the old screen.
        rig.Screen(400, 1200);
        rig.Frames(50);
        Assert.Equal(rig.Main.GetRelativeFov(60f, 0.5625f), rig.Main.fieldOfView, 3);
    }

    [Fact]
    public void Overlapping_blends_both_run_and_each_fires_its_own_end()
    {
        var framing = Framing();
        var first = 0;
        var second = 0;
        framing.TransitionToCamera(rig.Far, () => first++);
        rig.Frames(20);
        // The half-second blend starts at frame 20 and ends near frame 50, before the first one
        // ends near 60. The final pose is left unchecked, since both blends write to the same rig.
        framing.TransitionToState(State(rig.Near, 0.5f, () => second++));
        Assert.Equal(2, framing.RunningBlends);
        rig.Frames(80);
        Assert.Equal((1, 1, 2), (first, second, updates));
        Assert.Equal(0, framing.RunningBlends);
    }

    [Fact]
    public void A_curve_past_one_overshoots_position_and_field_of_view_but_not_rotation()
    {
        // The curve ends at 1.5, so the blend finishes half as far again beyond the target: 40 +
        // 20 * 1.5 = 70 degrees. Rotation stops at the target's own.
        var framing = Framing(c => c.transitionCurve = new Curve(new CurveKey(0, 0), new CurveKey(1, 1.5f)));
        framing.HardSetCamera(rig.Near);
        framing.TransitionToCamera(rig.Far);
        rig.Frames(70);
        var start = rig.Near.Node.Position;
        var target = rig.Far.Node.Position;
        CameraRigFixture.Near3(start + (target - start) * 1.5f, rig.Pivot.Position, 0.01f);
        Assert.Equal(40f + (60f - 40f) * 1.5f, rig.Main.fieldOfView, 2);
        CameraRigFixture.SameRotation(rig.Far.Node.Rotation, rig.Pivot.Rotation);
    }

    [Fact]
    public void Missing_cameras_and_unusable_times_are_logged_once_and_change_nothing()
    {
        using var log = Log.Capture();
        var framing = Framing();
        var pose = rig.Pivot.Position;
        var fov = rig.Main.fieldOfView;

        // Six calls fall into three kinds of error: no reference yet, no camera given, and a time
        // that is NaN. Repeats within a kind add nothing to the log, hence 3 entries.
        framing.UpdateFrustum();
        framing.UpdateFrustum();
        framing.HardSetCamera(null!);
        framing.TransitionToState(new CameraState(null, 1f));
        framing.defaultTransitionTime = float.NaN;
        framing.TransitionToCamera(rig.Far);
        framing.TransitionToCamera(rig.Far);
        rig.Frames(5);

        Assert.Equal(pose, rig.Pivot.Position);
        Assert.Equal(fov, rig.Main.fieldOfView);
        Assert.Equal(0, updates);
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("no reference camera"));
        Assert.Contains(errors, e => e.Contains("was given no camera"));
        Assert.Contains(errors, e => e.Contains("not a finite number"));

        // Has a main camera but no cameraTransform, so there is no rig node to place and the call
        // is refused.
        var unrigged = rig.Add<ReferenceStateCameraController>(c => c.mainCamera = rig.Main);
        unrigged.HardSetCamera(rig.Far);
        Assert.Contains(log.Errors, e => e.Contains("cameraTransform is not set"));
        Assert.Equal(pose, rig.Pivot.Position);
    }

    [Fact]
    public void Switching_the_controller_off_mid_blend_stops_it_and_a_later_blend_runs_from_where_the_rig_was_left()
    {
        var framing = Framing();
        var ended = 0;
        framing.TransitionToCamera(rig.Far, () => ended++);
        rig.Frames(20);
        // Switching off ends the blend without its callback; 60 more frames neither move the rig
        // nor raise ended.
        framing.SceneObject.SetActive(false);
        var left = rig.Pivot.Position;
        rig.Frames(60);
        Assert.Equal((0, left), (ended, rig.Pivot.Position));

        framing.SceneObject.SetActive(true);
        framing.TransitionToCamera(rig.Near, () => ended++);
        // Only the second blend completes, so ended is 1. A resumed first blend would make it 2 or
        // pull the rig off the near view.
        rig.Frames(70);
        Assert.Equal(1, ended);
        CameraRigFixture.Near3(rig.Near.Node.Position, rig.Pivot.Position);
    }
}
