namespace Legwork.Engine.Ui;

/// <summary>A component told when a finger goes down on its UI element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}
