namespace Legwork.Engine.Ui;

/// <summary>Where a text label's lines sit in its rectangle.</summary>
public enum UiTextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
