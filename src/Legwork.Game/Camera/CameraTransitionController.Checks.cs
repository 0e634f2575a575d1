/*
 * Reports settings with which the slide controller could not work. It looks first at the
 * component's own fields, then at the bound calls that BoundCallScan finds aimed at this
 * component. Both parts record in one flag whether views are picked by index, and the last check
 * reads that flag, so it has to stay after the scan.
 */
using Legwork.Engine.Content;

namespace Legwork.Game.Camera;

public sealed partial class CameraTransitionController : IContentChecked
{
    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (camera == null) check.Error("camera", "needs the main camera it slides");
        if (cameraTransform == null) check.Error("cameraTransform", "needs the rig node that carries the main camera");
        // Negated so that NaN fails as well; infinity is caught by the second test.
        if (!(transitionTime > 0f) || !float.IsFinite(transitionTime)) check.Error("transitionTime", $"must be above 0 seconds, found {transitionTime}");
        for (var i = 0; i < transitions.Length; i++)
            if (transitions[i].refCamera == null) check.ErrorInside(this, "transitions", "names no refCamera", i, "refCamera");

        var indexed = currentTransition >= 0;
        // && binds before ||, so a value below -1 is reported whatever the list holds, the upper
        // bound only when it has views. With 3 views, 3 is reported; with none, 0 is left to the
        // empty-list check at the end.
        if (currentTransition < -1 || currentTransition >= transitions.Length && transitions.Length > 0)
            check.Error("currentTransition", $"must be -1 (a view that is not listed) or an index below {transitions.Length}, found {currentTransition}");

        foreach (var found in BoundCallScan.CallsTo(check, this))
        {
            var call = found.Call;
            switch (call.Method)
            {
                case nameof(AdvanceTransition) or nameof(ReturnTransition) when call.Argument == BoundArgument.Constant && call.Constant is int index:
                    indexed = true;
                    if (transitions.Length > 0 && (index < 0 || index >= transitions.Length))
                        check.ErrorInside(found.Owner, found.Field, $"{call.Method}({index}): no such view (transitions has {transitions.Length})", [.. found.Within, "argument"]);
                    break;
                // Reached when the argument is not a constant integer: the index cannot be checked
                // here, but it still needs a filled list.
                case nameof(AdvanceTransition) or nameof(ReturnTransition):
                    indexed = true;
                    break;
                case nameof(AdvanceToCamera) or nameof(ReturnToCamera) when call.Argument == BoundArgument.Constant && call.Constant == null:
                    check.ErrorInside(found.Owner, found.Field, $"{call.Method} names no camera", [.. found.Within, "argument"]);
                    break;
            }
        }
        if (indexed && transitions.Length == 0) check.Error("transitions", "is empty, but views are picked by index (currentTransition or a bound AdvanceTransition / ReturnTransition)");
    }
}
