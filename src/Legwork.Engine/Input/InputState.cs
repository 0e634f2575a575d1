namespace Legwork.Engine.Input;

/// <summary>The frame's input: touches, screen size and keys.</summary>
public sealed partial class InputState
{
    private readonly List<Touch> touches = [];

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>Called by the engine at the start of every frame.</summary>
    internal void BeginFrame(long frame) { _ = frame; }

    /// <summary>Called by the engine at the end of every frame.</summary>
    internal void EndFrame() { }
}
