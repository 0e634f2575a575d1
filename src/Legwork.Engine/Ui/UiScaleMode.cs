namespace Legwork.Engine.Ui;

/// <summary>How a canvas turns its reference resolution into screen pixels.</summary>
public enum UiScaleMode
{
    /// <summary>The whole reference area stays on screen: the relatively shorter screen side decides.</summary>
    Fit,

    /// <summary>A blend of the width and height ratios by <see cref="UiCanvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>One canvas unit is <see cref="UiCanvas.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
}
