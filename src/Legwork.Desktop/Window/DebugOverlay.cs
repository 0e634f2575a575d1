/*
 * Shows live figures and physics shapes for debugging, plus the pause screen. Toggle switches the
 * overlay together with the engine's debug drawing and physics collection. While it is on,
 * AddPhysicsOutlines turns the collected view into wire shapes and Draw writes the text bar.
 * DrawPaused works whether or not the overlay is visible.
 */
using System.Numerics;
using System.Text;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Physics;
using Raylib_cs;

namespace Legwork.Desktop.Window;

/// <summary>
/// The F3 view: frames per second, frame time and draw calls in a corner, and the engine's debug
/// shapes in the 3D view. The figures are formatted into a fixed buffer, so it allocates nothing.
/// </summary>
internal sealed unsafe class DebugOverlay
{
    /// <summary>
    /// Must hold the labels, the numbers and a final 0. The four labels take 43 bytes, which leaves
    /// 116 for the numbers.
    /// </summary>
    private readonly byte[] line = new byte[160];
    private readonly byte[] pausedLabel = Encoding.UTF8.GetBytes("Paused - Esc to resume\0");
    /// <summary>
    /// Starts near the frame time of 60 frames per second, so the average need not climb from zero.
    /// </summary>
    private double smoothedFrameMs = 16.7;

    public bool Visible { get; private set; }

    public void Toggle(GameEngine engine)
    {
        Visible = !Visible;
        // Both flags follow Visible, so the engine is asked for debug data only while it is shown.
        engine.Rendering.Debug.Enabled = Visible;
        engine.Physics.CollectDebugView = Visible;
    }

    private static readonly Rgba SolidColour = new(1f, 1f, 1f, 0.9f);
    private static readonly Rgba TriggerColour = new(0.3f, 1f, 0.45f, 0.9f);
    private static readonly Rgba SleepingColour = new(0.6f, 0.6f, 0.65f, 0.7f);
    private static readonly Rgba ContactColour = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>Hands the last physics step's collider outlines and contacts to the debug drawing.</summary>
    public void AddPhysicsOutlines(GameEngine engine)
    {
        var view = engine.Physics.DebugView;
        if (!Visible || view == null) return;
        var draw = engine.Rendering.Debug;
        foreach (var c in view.Colliders)
        {
            // Trigger is tested first, so a sleeping trigger keeps the trigger colour.
            var colour = c.IsTrigger ? TriggerColour : c.Sleeping ? SleepingColour : SolidColour;
            switch (c.Shape)
            {
                case PhysicsDebugView.ShapeType.Box:
                    draw.WireBox(c.Center, c.Size, c.Rotation, colour);
                    break;
                case PhysicsDebugView.ShapeType.Sphere:
                    draw.WireSphere(c.Center, c.Size.X, colour);
                    break;
                // Size.X is the radius and Size.Y the distance between the end spheres' centres,
                // not the full length: (0.5, 2) puts the centres 1 either side of the middle, 3
                // from tip to tip.
                case PhysicsDebugView.ShapeType.Capsule:
                {
                    // two end spheres joined by four lines along the axis
                    var axis = Vector3.Transform(Vector3.UnitY, c.Rotation) * (c.Size.Y * 0.5f);
                    var side = Vector3.Transform(Vector3.UnitX, c.Rotation) * c.Size.X;
                    var front = Vector3.Transform(Vector3.UnitZ, c.Rotation) * c.Size.X;
                    draw.WireSphere(c.Center + axis, c.Size.X, colour);
                    draw.WireSphere(c.Center - axis, c.Size.X, colour);
                    draw.Line(c.Center + axis + side, c.Center - axis + side, colour);
                    draw.Line(c.Center + axis - side, c.Center - axis - side, colour);
                    draw.Line(c.Center + axis + front, c.Center - axis + front, colour);
                    draw.Line(c.Center + axis - front, c.Center - axis - front, colour);
                    break;
                }
            }
        }
        foreach (var contact in view.Contacts)
        {
            draw.WireSphere(contact.Point, 0.04f, ContactColour);
            // The normal is drawn at a quarter of its length, starting at the contact point.
            draw.Ray(contact.Point, contact.Normal * 0.25f, ContactColour);
        }
    }

    public void Draw(FontLibrary fonts, float frameSeconds, SceneRenderer scene, int width, int height)
    {
        // Each frame moves the average a tenth of the way: from 16.7, a 26.7 ms frame gives 17.7.
        // It runs before the visibility check so the figure is current when the overlay opens.
        smoothedFrameMs += (frameSeconds * 1000.0 - smoothedFrameMs) * 0.1;
        if (!Visible) return;
        var span = line.AsSpan();
        var n = 0;
        Append(span, ref n, "fps "u8);
        Raylib.GetFPS().TryFormat(span[n..], out var w, default, null); n += w;
        Append(span, ref n, "   frame "u8);
        // With no format provider, the decimal separator follows the current culture.
        smoothedFrameMs.TryFormat(span[n..], out w, "0.0", null); n += w;
        Append(span, ref n, " ms   draws "u8);
        scene.DrawCalls.TryFormat(span[n..], out w, default, null); n += w;
        Append(span, ref n, "   static batches "u8);
        scene.StaticBatchCount.TryFormat(span[n..], out w, default, null); n += w;
        // Raylib reads up to the first 0; without it, the tail of a longer earlier line would
        // show.
        span[n] = 0;

        // Text grows with the window but stays at least 14 pixels: a height of 1080 gives 18.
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
            // Measured with the same font, size and spacing as the drawing below, or the label
            // would sit off centre.
            var extent = Raylib.MeasureTextEx(font, (sbyte*)b, size, 0);
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2((width - extent.X) * 0.5f, (height - extent.Y) * 0.5f), size, 0, Color.RayWhite);
        }
    }

    private static void Append(Span<byte> span, ref int n, ReadOnlySpan<byte> text)
    {
        // CopyTo throws when the rest of the buffer is too short, so longer labels may need a
        // larger buffer.
        text.CopyTo(span[n..]);
        n += text.Length;
    }
}
