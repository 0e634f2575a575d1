namespace Legwork.Engine.Ui;

/// <summary>A component told of a click: a finger went down and came up on the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
