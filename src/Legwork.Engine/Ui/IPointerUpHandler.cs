namespace Legwork.Engine.Ui;

/// <summary>
/// A component told when a finger that went down on its element comes up, wherever it is released
/// (so a press that slides off still ends).
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}
