/*
 * Reports the controller fields and bound calls that the camera code could not use. It tests the
 * component's own fields first, then scans the calls bound to this controller and inspects their
 * constant arguments. No error ends the pass, so one run can list several.
 */
using Legwork.Engine.Content;
using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

public sealed partial class ReferenceStateCameraController : IContentChecked
{
    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (mainCamera == null) check.Error("mainCamera", "needs the camera whose frustum it drives");
        if (cameraTransform == null) check.Error("cameraTransform", "needs the rig node it moves");
        for (var i = 0; i < aditionalCameras.Length; i++)
            if (aditionalCameras[i] == null) check.ErrorInside(this, "aditionalCameras", "is empty: name a camera or remove the entry", i);
        // The negated comparison also catches NaN, which a plain "<= 0" would let through;
        // infinity needs the second test.
        if (!(referenceAspect > 0f) || !float.IsFinite(referenceAspect)) check.Error("referenceAspect", $"must be a width-to-height ratio above 0, found {referenceAspect}");
        // Zero passes because transitions under 0.01 s become hard sets.
        if (!(defaultTransitionTime >= 0f) || !float.IsFinite(defaultTransitionTime))
            check.Error("defaultTransitionTime", $"must be 0 (jump at once) or more seconds, found {defaultTransitionTime}");
        if (transitionCurve == null || transitionCurve.Length == 0) check.Error("transitionCurve", "has no keys");

        // Errors name the binding's owner and field, where the argument is held, not this
        // controller.
        foreach (var found in BoundCallScan.CallsTo(check, this))
        {
            switch (found.Call.Constant)
            {
                case CameraState state:
                    if (state.referenceCamera == null)
                        check.ErrorInside(found.Owner, found.Field, $"{found.Call.Method} names no reference camera", [.. found.Within, "argument", "referenceCamera"]);
                    // Zero or negative passes: TransitionToState then takes defaultTransitionTime.
                    if (!float.IsFinite(state.transitionTime))
                        check.ErrorInside(found.Owner, found.Field, $"{found.Call.Method}: transitionTime must be a number of seconds (0 or less: the controller's default)", [.. found.Within, "argument", "transitionTime"]);
                    break;
                // A null constant counts only when the argument is bound as a constant.
                case null when found.Call.Argument == BoundArgument.Constant && found.Call.Method is nameof(HardSetCamera) or nameof(TransitionToCamera):
                    check.ErrorInside(found.Owner, found.Field, $"{found.Call.Method} names no camera", [.. found.Within, "argument"]);
                    break;
            }
        }
    }
}
