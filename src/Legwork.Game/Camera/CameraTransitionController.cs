using Legwork.Engine.Audio;
using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

/// <summary>
/// Switches the main camera to another view by a sideways slide: a clone of the main camera renders the
/// new view in a viewport that slides in from one side while the main camera's viewport slides out to
/// the other; at the end the main camera takes the new view over and the clone is switched off. Listed
/// views fire callbacks before they slide in and after they have slid out. Slides are not exclusive.
/// </summary>
public sealed partial class CameraTransitionController : Component
{
    /// <summary>A listed view: its reference camera and what to do around its slides.</summary>
    [Serializable]
    public struct Transition
    {
        public CameraView? refCamera;
        public BoundEvent beforeTransitionIn;
        public BoundEvent afterTransitionOut;

        public Transition()
        {
            refCamera = null;
            beforeTransitionIn = new BoundEvent();
            afterTransitionOut = new BoundEvent();
        }

        public Transition(CameraView? refCamera) : this() => this.refCamera = refCamera;

        public readonly CameraView? RefCamera => refCamera;

        public readonly void BeforeTransitionIn() => beforeTransitionIn?.Invoke();

        public readonly void AfterTransitionOut() => afterTransitionOut?.Invoke();
    }

    /// <summary>The rig node that carries the main camera.</summary>
    public Node? cameraTransform;
    /// <summary>The main camera, a child of <see cref="cameraTransform"/>.</summary>
    public CameraView? camera;
    public float transitionTime = 0.5f;
    /// <summary>The listed view being shown; −1 for one that is not listed.</summary>
    public int currentTransition = -1;
    public Transition[] transitions = [];
    /// <summary>
    /// When set, the incoming view is fitted to the screen by this controller's field-of-view rule and,
    /// once the slide ends, becomes its current framing (so a resize later keeps it fitted).
    /// </summary>
    public ReferenceStateCameraController? frustumController;

    private CameraView? transitionCamera;
    private int targetTransition;
    private LoggedOnce logged;
    private CameraTrace? trace;

    private const int NoCamera = 0, NoRig = 1, NoTarget = 2, BadIndex = 3, BadTime = 4, Lost = 5;

    /// <summary>The clone that renders the incoming view (made before the first frame).</summary>
    public CameraView? TransitionCamera => transitionCamera;

    public int TargetTransition => targetTransition;

    protected override void OnStart()
    {
        trace = CameraTrace.For(Engine);
        if (slides.Count == 0) slides.Add(new SlideRoutine(this) { Handle = Engine.Routines.Spare() });
        if (!PrepareClone()) return;
        if (currentTransition < 0) return;
        if (!IsListed(currentTransition, "currentTransition")) return;
        var view = transitions[currentTransition].RefCamera;
        if (view is not { IsAlive: true })
        {
            logged.Error(NoTarget, $"{Describe()}: transitions[{currentTransition}] has no refCamera; the rig stays where it is");
            return;
        }
        var clone = transitionCamera!;
        clone.CopyFrom(view);
        PlaceRigOn(clone);
    }

    /// <summary>Slides to an unlisted camera, the new view coming in from the right.</summary>
    public void AdvanceToCamera(CameraView target)
    {
        targetTransition = -1;
        Slide(-1f, target);
    }

    /// <summary>Slides to an unlisted camera, the new view coming in from the left.</summary>
    public void ReturnToCamera(CameraView target)
    {
        targetTransition = -1;
        Slide(1f, target);
    }

    public void AdvanceTransition(int transitionIndex)
    {
        if (!IsListed(transitionIndex, "AdvanceTransition")) return;
        targetTransition = transitionIndex;
        Slide(-1f, transitions[transitionIndex].RefCamera);
    }

    public void ReturnTransition(int transitionIndex)
    {
        if (!IsListed(transitionIndex, "ReturnTransition")) return;
        targetTransition = transitionIndex;
        Slide(1f, transitions[transitionIndex].RefCamera);
    }

    /// <summary>Makes the clone (once, or again if it was destroyed): a copy of the main camera's object without its audio listener, switched off.</summary>
    private bool PrepareClone()
    {
        if (transitionCamera is { IsAlive: true }) return true;
        if (!HasCamera(out var main)) return false;
        var clone = Engine.Instantiate(main.SceneObject);
        clone.Name = main.SceneObject.Name + " (transition)";
        foreach (var listener in clone.GetComponentsInChildren<AudioListener>(includeInactive: true))
        {
            // Off now and gone at the end of the frame: the scene keeps a single listener.
            listener.Enabled = false;
            listener.Destroy();
        }
        clone.SetActive(false);
        transitionCamera = clone.GetComponent<CameraView>();
        return transitionCamera != null;
    }

    /// <summary>The rig takes the camera's world pose and the camera sits at the rig's origin.</summary>
    private void PlaceRigOn(CameraView view)
    {
        if (!HasRig(out var rig) || !HasCamera(out var main)) return;
        rig.SetPositionAndRotation(view.Node.Position, view.Node.Rotation);
        main.Node.LocalPosition = Vec3.Zero;
        main.Node.LocalRotation = Quat.Identity;
    }

    private bool IsListed(int index, string what)
    {
        if (index >= 0 && index < transitions.Length) return true;
        logged.Error(BadIndex, $"{Describe()}: {what} {index} is not a listed view (there are {transitions.Length}); nothing moves");
        return false;
    }

    private bool HasCamera(out CameraView main)
    {
        main = camera!;
        if (camera is { IsAlive: true }) return true;
        logged.Error(NoCamera, $"{Describe()}: camera is not set; nothing slides");
        return false;
    }

    private bool HasRig(out Node rig)
    {
        rig = cameraTransform!;
        if (cameraTransform is { IsAlive: true }) return true;
        logged.Error(NoRig, $"{Describe()}: cameraTransform is not set; nothing slides");
        return false;
    }

    private string Describe() => $"CameraTransitionController on '{Node.Path}'";
}
