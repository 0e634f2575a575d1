using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>The rectangle nodes of a screen that one staggered step of the transition animates together.</summary>
[Serializable]
public sealed class RectTransformGroup
{
    public UiRect[] scalingRects = [];

    public UiRect[] ScalingRects => scalingRects;
}
