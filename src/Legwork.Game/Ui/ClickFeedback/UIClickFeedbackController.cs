using Legwork.Engine.Content;
using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.ClickFeedback;

/// <summary>
/// Press feedback for a UI element: while the pointer is held on it the element grows along the shared
/// settings' curve, and after release it shrinks back, always playing at least a minimum share of the
/// growth so a quick tap shows. Optionally it pings, breathing between rest and a slightly larger size,
/// from shortly after it is enabled until its first press. Only scale is touched, never the element's
/// click callbacks; beside a button it reacts only while the button is interactable.
/// </summary>
public sealed partial class UIClickFeedbackController : Component, IPointerDownHandler, IPointerUpHandler, IContentChecked, IPreparedAtLoad
{
    [Required] public UIClickFeedbackSettings? settings;
    public Vec3 naturalScale = Vec3.One;
    public bool pingScale;
    /// <summary>The node that grows; none grows this element's own. Lets a full-screen button make its visible label answer.</summary>
    public Node? scaleTarget;
    [RunTime] public bool hold;
    [RunTime] public bool executeFeedback;

    private FrameRoutine? pressRoutine;
    private FrameRoutine? pingRoutine;
    private FeedbackStats stats = null!;
    private bool reportedNoSettings;

    protected override void OnCreate() => stats = FeedbackStats.For(Engine);

    private Node Scaled => scaleTarget is { } target && !target.SceneObject.IsDestroyed ? target : Node;

    private bool Reacts => GetComponent<UiButton>() is not { } button || button.interactable;

    public void OnPointerDown(PointerEvent pointer)
    {
        if (!Reacts) return;
        hold = true;
        // The ping comes back only with the next enabling.
        if (pingRoutine is { IsRunning: true }) StopRoutine(pingRoutine);
        if (pressRoutine is { IsRunning: true })
        {
            // The running growth turns upward again from wherever it is.
            executeFeedback = true;
            stats.ClickFeedbacks++;
        }
        else pressRoutine = StartRoutine(Press.Restart(), pressRoutine);
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        // A release on a button that has become non-interactable keeps the press held.
        if (Reacts) hold = false;
    }

    protected override void OnEnable()
    {
        if (pingScale) pingRoutine = StartRoutine(Ping.Restart(), pingRoutine);
    }

    // The handles are kept for reuse; a handle that is not running counts as cleared.
    protected override void OnDisable()
    {
        StopRoutine(pressRoutine);
        StopRoutine(pingRoutine);
        if (Scaled is { } node && !node.SceneObject.IsDestroyed) node.LocalScale = naturalScale;
    }

    /// <summary>The settings, or none after logging once: the routine that asked then ends.</summary>
    private UIClickFeedbackSettings? Settings()
    {
        if (settings != null) return settings;
        if (!reportedNoSettings) Log.Error($"{nameof(UIClickFeedbackController)} on '{Node.Path}' has no settings: it gives no feedback");
        reportedNoSettings = true;
        return null;
    }

    public void CheckContent(ContentCheck check)
    {
        if (naturalScale.X == 0f || naturalScale.Y == 0f) check.Error(nameof(naturalScale), $"a rest scale of {naturalScale} hides the element");
    }
}
