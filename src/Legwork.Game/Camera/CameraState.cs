using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

/// <summary>
/// A framing to reach: a reference camera, how long to blend to it (0 or less: the controller's
/// default) and what to do once it has been reached.
/// </summary>
[Serializable]
public struct CameraState
{
    public CameraView? referenceCamera;
    public float transitionTime;
    public BoundEvent onEnterState;

    public CameraState()
    {
        referenceCamera = null;
        transitionTime = 0f;
        onEnterState = new BoundEvent();
    }

    public CameraState(CameraView? referenceCamera, float transitionTime = 0f)
    {
        this.referenceCamera = referenceCamera;
        this.transitionTime = transitionTime;
        onEnterState = new BoundEvent();
    }

    public readonly CameraView? Camera => referenceCamera;

    public readonly float TransitionTime => transitionTime;

    public readonly void Enter() => onEnterState?.Invoke();
}
