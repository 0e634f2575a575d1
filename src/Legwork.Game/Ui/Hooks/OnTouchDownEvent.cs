using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.Hooks;

/// <summary>Fires bound events when a finger goes down on this UI element and when it comes up again.</summary>
public sealed class OnTouchDownEvent : Component, IPointerDownHandler, IPointerUpHandler
{
    public BoundEvent onUp = new();
    public BoundEvent onDown = new();

    public void OnPointerDown(PointerEvent pointer) => onDown.Invoke();

    public void OnPointerUp(PointerEvent pointer) => onUp.Invoke();
}
