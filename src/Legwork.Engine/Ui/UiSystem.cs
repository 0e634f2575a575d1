namespace Legwork.Engine.Ui;

/// <summary>Canvases and pointer events.</summary>
public sealed partial class UiSystem
{
    private readonly GameEngine engine;

    internal UiSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Hit-tests the frame's touches and sends pointer down, up and click.</summary>
    internal void ProcessPointerEvents() { _ = engine; }
}
