/*
 * Drives a small camera rig in its own engine and reports time and bytes per frame while it
 * blends, slides or shakes, beside the time of an idle frame. Rig.Build wires the scene; each
 * local frame function then starts its movement if none is running and ticks the engine once. One
 * rig serves all the measurements, which run in the order of the yields as the caller asks for
 * figures, so each starts from the camera state the one before left.
 */
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;

namespace Legwork.Bench.Groups;

/// <summary>
/// Bytes and time per frame of the camera rig at work: a blend between two framings restarted as soon
/// as it ends (one additional camera carried along), a slide between two views back and forth, and
/// shakes fired as the last one ends. Each runs many times over, so starting one counts too.
/// </summary>
public sealed class CameraBench : IBenchGroup
{
    public string Name => "camera";

    public IEnumerable<(string, double, string)> Run()
    {
        using var engine = new GameEngine();
        var rig = Rig.Build(engine);
        // Measured before anything is asked to move, so it is the baseline for the other times.
        var emptyUs = Measure.MicrosecondsPerCall(Frame, 5_000);

        // States are made once, as a scene's bindings hold them.
        var toNear = new CameraState(rig.Near, 0.25f);
        var toFar = new CameraState(rig.Far, 0.25f);
        var toggle = false;
        void BlendFrame()
        {
            // A blend that ended in the last tick is replaced before the next one, so no idle
            // frame slips in and the cost of starting falls inside the measured call. The toggle
            // flips first: the first start asks for Near, the second for Far.
            if (rig.Framing.RunningBlends == 0)
            {
                toggle = !toggle;
                rig.Framing.TransitionToState(toggle ? toNear : toFar);
            }
            Frame();
        }

        var back = false;
        void SlideFrame()
        {
            if (rig.Slider.RunningSlides == 0)
            {
                back = !back;
                if (back) rig.Slider.ReturnTransition(0); else rig.Slider.AdvanceTransition(1);
            }
            Frame();
        }

        void ShakeFrame()
        {
            if (!rig.Shaker.IsShaking) rig.Shaker.MediumShake();
            Frame();
        }

        yield return ("camera.empty_frame_us", emptyUs, "us");
        yield return ("camera.blend_frame_us", Measure.MicrosecondsPerCall(BlendFrame, 5_000), "us");
        yield return ("camera.blend_frame_bytes", Measure.BytesPerCall(BlendFrame, 5_000), "B");
        yield return ("camera.slide_frame_us", Measure.MicrosecondsPerCall(SlideFrame, 5_000), "us");
        yield return ("camera.slide_frame_bytes", Measure.BytesPerCall(SlideFrame, 5_000), "B");
        yield return ("camera.shake_frame_us", Measure.MicrosecondsPerCall(ShakeFrame, 5_000), "us");
        yield return ("camera.shake_frame_bytes", Measure.BytesPerCall(ShakeFrame, 5_000), "B");

        void Frame() => engine.Tick(1f / 60f);
    }

    /// <summary>A rig as the levels have it: controllers on the rig, a pivot, the main camera under it, framings beside it.</summary>
    private sealed class Rig
    {
        public ReferenceStateCameraController Framing = null!;
        public CameraTransitionController Slider = null!;
        public CameraShakeController Shaker = null!;
        public CameraView Near = null!, Far = null!;

        public static Rig Build(GameEngine engine)
        {
            var r = new Rig();
            var rigObject = engine.CreateObject("Rig");
            // Inactive until the controllers have their references, so none works on a half-wired
            // rig.
            rigObject.SetActive(false);
            var pivot = engine.CreateObject("Pivot", rigObject.Node);
            var main = engine.CreateObject("Camera", pivot.Node).AddComponent<CameraView>();
            var extra = engine.CreateObject("Overlay", main.Node).AddComponent<CameraView>();
            extra.clearMode = CameraClearMode.DepthOnly;
            r.Near = ReferenceCamera(engine, rigObject.Node, "Near", new Vec3(0, 2, -3), 20, 50);
            r.Far = ReferenceCamera(engine, rigObject.Node, "Far", new Vec3(4, 9, -8), 40, 70);

            r.Framing = rigObject.AddComponent<ReferenceStateCameraController>();
            r.Framing.mainCamera = main;
            r.Framing.aditionalCameras = [extra];
            r.Framing.cameraTransform = pivot.Node;
            // The pivot and the reference cameras hang directly under the rig object, so their
            // local positions and angles share one frame. Under different parents they would no
            // longer match.
            r.Framing.transformSpace = TransformSpace.LOCAL;

            r.Slider = rigObject.AddComponent<CameraTransitionController>();
            r.Slider.camera = main;
            r.Slider.cameraTransform = pivot.Node;
            r.Slider.transitionTime = 0.25f;
            r.Slider.frustumController = r.Framing;
            r.Slider.transitions = [new CameraTransitionController.Transition(r.Near), new CameraTransitionController.Transition(r.Far)];
            r.Slider.currentTransition = 0;

            r.Shaker = rigObject.AddComponent<CameraShakeController>();
            // The shaker gets the camera's own node, below the pivot given to the other two
            // controllers, so a shake and a move do not write the same transform.
            r.Shaker.camTransform = main.Node;
            rigObject.SetActive(true);
            engine.Tick(1f / 60f);
            // Follows one tick with the rig switched on, so the first blend starts from a known
            // framing.
            r.Framing.HardSetCamera(r.Near);
            return r;
        }

        private static CameraView ReferenceCamera(GameEngine engine, Node parent, string name, Vec3 position, float pitch, float fov)
        {
            var o = engine.CreateObject(name, parent);
            o.Node.LocalPosition = position;
            o.Node.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(pitch, 0, 0));
            var view = o.AddComponent<CameraView>();
            // Only carries a position, an angle and a field of view for the controllers to read,
            // so it is switched off as a camera.
            view.Enabled = false;
            view.fieldOfView = fov;
            return view;
        }
    }
}
