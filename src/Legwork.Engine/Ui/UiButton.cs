namespace Legwork.Engine.Ui;

/// <summary>A clickable element: a click on its graphic (or a child's) invokes <see cref="onClick"/> while interactable.</summary>
public sealed class UiButton : Component, IPointerClickHandler
{
    public bool interactable = true;
    public UiClickEvent onClick = new();

    public void OnPointerClick(PointerEvent pointer)
    {
        if (interactable) onClick.Invoke();
    }
}
