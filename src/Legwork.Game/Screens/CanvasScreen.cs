using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>
/// A menu screen under a <see cref="CanvasScreenTransitionController"/>: the groups of rectangles its
/// transition animates one after another, and the screens shown together with it.
/// </summary>
public sealed class CanvasScreen : Component
{
    /// <summary>
    /// Read when a transition ends on this screen: set switches the input back on, clear keeps it off
    /// while this screen is shown.
    /// </summary>
    public bool disableInput = true;
    public RectTransformGroup[] rectTransformGroups = [];
    public CanvasScreen[] simultaneousScreens = [];

    // Group sets whose effect has ended, refilled by the next build so steady open/close cycles reuse
    // their arrays. Only sets handed back through RecycleUITransitionGroups land here.
    private readonly Stack<UITransitionGroup[]> spareGroups = new();
    private UiRect[][] rectArrays = [];

    public bool DisableInput => disableInput;
    public CanvasScreen[] SimultaneousScreens => simultaneousScreens;

    /// <summary>
    /// The transition groups as the screen's node tree, colours, scales and pivots are now; built afresh
    /// on every call.
    /// </summary>
    public UITransitionGroup[] GetUITransitionGroups()
    {
        var groups = rectTransformGroups ?? [];
        if (rectArrays.Length != groups.Length) rectArrays = groups.Length == 0 ? [] : new UiRect[groups.Length][];
        for (var i = 0; i < groups.Length; i++) rectArrays[i] = groups[i]?.ScalingRects ?? [];
        var spare = spareGroups.Count > 0 ? spareGroups.Pop() : null;
        var built = UITransitionGroup.BuildTransitionGroups(rectArrays, spare);
        // The groups keep the inner arrays, not this outer one, so it can be reused.
        Array.Clear(rectArrays);
        return built;
    }

    /// <summary>
    /// Builds one set of groups ahead of the first transition (while the scene loads), so the first open
    /// or close refills arrays instead of making them. Each transition still rebuilds from the tree.
    /// </summary>
    internal void PrepareUITransitionGroups()
    {
        if (spareGroups.Count == 0) spareGroups.Push(GetUITransitionGroups());
    }

    /// <summary>Hands back groups whose effect has ended; the caller must not use them again.</summary>
    internal void RecycleUITransitionGroups(UITransitionGroup[] groups)
    {
        if (spareGroups.Count < 2) spareGroups.Push(groups);
    }
}
