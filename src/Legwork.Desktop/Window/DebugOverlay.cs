using System.Numerics;
using System.Text;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Raylib_cs;

namespace Legwork.Desktop.Window;

/// <summary>
/// The F3 view: frames per second, frame time and draw calls in a corner, and the engine's debug
/// shapes in the 3D view. The figures are formatted into a fixed buffer, so it allocates nothing.
/// </summary>
internal sealed unsafe class DebugOverlay
{
    private readonly byte[] line = new byte[160];
    private readonly byte[] pausedLabel = Encoding.UTF8.GetBytes("Paused - Esc to resume\0");
    private double smoothedFrameMs = 16.7;

    public bool Visible { get; private set; }

    public void Toggle(GameEngine engine)
    {
        Visible = !Visible;
        engine.Rendering.Debug.Enabled = Visible;
    }

    public void Draw(FontLibrary fonts, float frameSeconds, SceneRenderer scene, int width, int height)
    {
        smoothedFrameMs += (frameSeconds * 1000.0 - smoothedFrameMs) * 0.1;
        if (!Visible) return;
        var span = line.AsSpan();
        var n = 0;
        Append(span, ref n, "fps "u8);
        Raylib.GetFPS().TryFormat(span[n..], out var w, default, null); n += w;
        Append(span, ref n, "   frame "u8);
        smoothedFrameMs.TryFormat(span[n..], out w, "0.0", null); n += w;
        Append(span, ref n, " ms   draws "u8);
        scene.DrawCalls.TryFormat(span[n..], out w, default, null); n += w;
        Append(span, ref n, "   static batches "u8);
        scene.StaticBatchCount.TryFormat(span[n..], out w, default, null); n += w;
        span[n] = 0;

        var size = MathF.Max(14f, height / 60f);
        var font = fonts.For(size);
        Raylib.DrawRectangle(0, 0, width, (int)(size * 1.6f), new Color(0, 0, 0, 160));
        fixed (byte* b = line) Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(size * 0.5f, size * 0.3f), size, 0, Color.RayWhite);
    }

    public void DrawPaused(FontLibrary fonts, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 110));
        var size = MathF.Max(18f, height / 24f);
        var font = fonts.For(size);
        fixed (byte* b = pausedLabel)
        {
            var extent = Raylib.MeasureTextEx(font, (sbyte*)b, size, 0);
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2((width - extent.X) * 0.5f, (height - extent.Y) * 0.5f), size, 0, Color.RayWhite);
        }
    }

    private static void Append(Span<byte> span, ref int n, ReadOnlySpan<byte> text)
    {
        text.CopyTo(span[n..]);
        n += text.Length;
    }
}
