using System.Numerics;
using Legwork.Engine.Input;

namespace Legwork.Engine.Ui;

/// <summary>
/// Canvases, their layout for the current screen, and pointer events. Each frame the touches that began
/// or ended are hit-tested against the raycast-target graphics, topmost first; the pointer's target is
/// the nearest object from the hit graphic upward that has a pointer handler. Down goes to the target's
/// handlers, up to the handlers of the object it went down on (wherever it is released), click to those
/// same handlers when the release is over that object again. docs/ui.md has the rules.
/// </summary>
public sealed class UiSystem
{
    private readonly GameEngine engine;
    private readonly List<UiCanvas> registered = [];
    // Room for a few screens of canvases and graphics: headless runs lay out only when a finger lands, mid-play.
    private readonly List<UiCanvas> sorted = new(16);
    private readonly List<UiDrawItem> items = new(128);
    private readonly List<Press> presses = new(10);

    internal UiSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Pointer-down notifications delivered since the engine started.</summary>
    public long PointerDownsDelivered { get; private set; }

    /// <summary>Clicks delivered since the engine started.</summary>
    public long ClicksDelivered { get; private set; }

    internal void Register(UiCanvas canvas)
    {
        if (!registered.Contains(canvas)) registered.Add(canvas);
    }

    internal void Unregister(UiCanvas canvas) => registered.Remove(canvas);

    /// <summary>The live outermost canvases, bottom first (sort order, then hierarchy order). Refreshed by <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<UiCanvas> Canvases => sorted;

    /// <summary>
    /// Lays out every live canvas for the current screen and returns its graphics in draw order: canvases
    /// bottom first, then hierarchy order within each (a parent under its children). The list is reused:
    /// it is valid until the next call and costs no allocation once it has grown.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        SortCanvases();
        items.Clear();
        float w = engine.Input.ScreenWidth, h = engine.Input.ScreenHeight;
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            UiLayout.CanvasFrame(canvas, w, h, out var m, out var rect);
            Visit(canvas.Node, canvas, m, rect, false, default);
        }
        return items;
    }

    /// <summary>The topmost raycast-target graphic under a screen point, or none.</summary>
    public UiGraphic? HitTest(Vec2 screenPoint)
    {
        BuildDrawList();
        return HitInList(screenPoint);
    }

    private UiGraphic? HitInList(Vec2 point)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Graphic.raycastTarget && item.Graphic.IsActiveAndEnabled && item.Contains(point)) return item.Graphic;
        }
        return null;
    }

    private void Visit(Node node, UiCanvas canvas, in Matrix3x2 m, in Rect rect, bool clipped, Rect clip)
    {
        var obj = node.SceneObject;
        UiGraphic? graphic = null;
        UiMask? mask = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (graphic == null && c is UiGraphic g) graphic = g;
            else if (mask == null && c is UiMask k) mask = k;
        }
        if (graphic != null)
        {
            var kind = graphic switch { UiText => UiGraphicKind.Text, UiRawImage => UiGraphicKind.RawImage, _ => UiGraphicKind.Image };
            var visible = mask == null || mask.showMaskGraphic;
            items.Add(new UiDrawItem(graphic, kind, canvas, m, rect, visible, clipped, clip));
        }
        if (mask != null)
        {
            var box = UiLayout.Bounds(rect, m);
            clip = clipped ? clip.Intersect(box) : box;
            clipped = true;
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            UiLayout.ChildFrame(child, m, rect, out var cm, out var cr);
            Visit(child, canvas, cm, cr, clipped, clip);
        }
    }

    private void SortCanvases()
    {
        sorted.Clear();
        for (var i = 0; i < registered.Count; i++)
        {
            var canvas = registered[i];
            if (!canvas.IsActiveAndEnabled || HasLiveCanvasAbove(canvas.Node)) continue;
            // Insertion sort: a handful of canvases, and no comparer allocation.
            var at = sorted.Count;
            while (at > 0 && Compare(sorted[at - 1], canvas) > 0) at--;
            sorted.Insert(at, canvas);
        }
    }

    private static bool HasLiveCanvasAbove(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<UiCanvas>();
            if (c != null && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private static int Compare(UiCanvas a, UiCanvas b)
    {
        var bySort = a.sortOrder.CompareTo(b.sortOrder);
        return bySort != 0 ? bySort : CompareHierarchy(a.Node, b.Node);
    }

    /// <summary>Hierarchy order: persistent scene first, roots in order, parents before children, siblings in order.</summary>
    internal static int CompareHierarchy(Node a, Node b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        Node na = a, nb = b;
        while (da > db) { na = na.Parent!; da--; }
        while (db > da) { nb = nb.Parent!; db--; }
        if (na == nb) return Depth(a) > Depth(b) ? 1 : -1;
        while (na.Parent != nb.Parent) { na = na.Parent!; nb = nb.Parent!; }
        if (na.Parent == null)
        {
            var sa = na.SceneObject.Scene;
            var sb = nb.SceneObject.Scene;
            if (sa != sb) return (sa?.IsPersistent ?? false) ? -1 : (sb?.IsPersistent ?? false) ? 1 : 0;
        }
        return na.SiblingIndex.CompareTo(nb.SiblingIndex);
    }

    private static int Depth(Node n)
    {
        var d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---- pointer events ----

    /// <summary>Hit-tests the frame's touches and sends pointer down, up and click.</summary>
    internal void ProcessPointerEvents()
    {
        var input = engine.Input;
        var laidOut = false;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary) continue;
            if (!laidOut) { BuildDrawList(); laidOut = true; }
            if (touch.Phase == TouchPhase.Began) PointerDown(touch);
            else PointerUp(touch, touch.Phase == TouchPhase.Ended);
        }
    }

    private void PointerDown(Touch touch)
    {
        RemovePress(touch.FingerId);
        var target = TargetOf(HitInList(touch.Position));
        presses.Add(new Press(touch.FingerId, target, touch.Position));
        if (target == null) return;
        PointerDownsDelivered++;
        var pointer = new PointerEvent(touch.FingerId, touch.Position, touch.Position);
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerDownHandler handler || !components[i].IsActiveAndEnabled) continue;
            try { handler.OnPointerDown(pointer); }
            catch (Exception e) { engine.ReportException(e, components[i], "PointerDown"); if (engine.FailFast) throw; }
        }
    }

    private void PointerUp(Touch touch, bool mayClick)
    {
        var index = FindPress(touch.FingerId);
        if (index < 0) return;
        var press = presses[index];
        presses.RemoveAt(index);
        var target = press.Target;
        if (target == null || target.IsDestroyed) return;
        var pointer = new PointerEvent(touch.FingerId, touch.Position, press.Position);
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerUpHandler handler || !components[i].IsActiveAndEnabled) continue;
            try { handler.OnPointerUp(pointer); }
            catch (Exception e) { engine.ReportException(e, components[i], "PointerUp"); if (engine.FailFast) throw; }
        }
        // The up handlers may have changed the UI: hit-test the release against the layout as it is now.
        if (!mayClick || target.IsDestroyed || !target.ActiveInHierarchy) return;
        BuildDrawList();
        if (TargetOf(HitInList(touch.Position)) != target) return;
        ClicksDelivered++;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerClickHandler handler || !components[i].IsActiveAndEnabled) continue;
            try { handler.OnPointerClick(pointer); }
            catch (Exception e) { engine.ReportException(e, components[i], "PointerClick"); if (engine.FailFast) throw; }
        }
    }

    /// <summary>The nearest object from the hit graphic's upward (up to its canvas) with a live pointer handler.</summary>
    private static SceneObject? TargetOf(UiGraphic? hit)
    {
        if (hit == null) return null;
        for (var n = hit.Node; n != null; n = n.Parent)
        {
            var components = n.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsActiveAndEnabled && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler) return n.SceneObject;
            }
            var canvas = n.SceneObject.GetComponent<UiCanvas>();
            if (canvas != null && canvas.IsActiveAndEnabled && !HasLiveCanvasAbove(n)) break;
        }
        return null;
    }

    private int FindPress(int fingerId)
    {
        for (var i = 0; i < presses.Count; i++) if (presses[i].FingerId == fingerId) return i;
        return -1;
    }

    private void RemovePress(int fingerId)
    {
        var i = FindPress(fingerId);
        if (i >= 0) presses.RemoveAt(i);
    }

    private readonly record struct Press(int FingerId, SceneObject? Target, Vec2 Position);
}
