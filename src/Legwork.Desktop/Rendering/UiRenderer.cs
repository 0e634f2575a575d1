/*
 * Turns the engine's UI draw list into raylib calls once per frame. Draw walks the items in list
 * order, so later ones cover earlier ones, sets the clip for each and hands it to the method for
 * its kind. Those methods share Place, which depends on the screen height Draw stores first. Text
 * also goes through TextCache for encoded lines and cached widths, then through FitFactor and
 * DrawLines.
 */
using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Ui;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the 3D view from the engine's UI draw list: solid, rounded and sprite
/// images, texture images, text labels, and masks as scissor boxes. The engine's UI coordinates have
/// y up from the bottom-left; raylib's 2D has y down, so positions flip here.
/// </summary>
internal sealed unsafe class UiRenderer(string contentDir) : IDisposable
{
    private readonly FontLibrary fonts = new(contentDir);
    private readonly TextureLibrary textures = new(contentDir);
    private readonly TextCache texts = new();
    /// <summary>
    /// The scissor state last sent to GL, kept so that SetScissor can skip repeats. Draw ends with
    /// it off, so the next frame starts from a known state.
    /// </summary>
    private bool scissor;
    private Rect scissorRect;
    private int screenHeight;

    public long TextEncodings => texts.Encodings;

    public FontLibrary Fonts => fonts;

    public void Draw(GameEngine engine, int width, int height)
    {
        // Place subtracts from this to flip y, so it must be set before the first item is drawn.
        screenHeight = height;
        var items = engine.Ui.BuildDrawList();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Visible || item.Color.a <= 0f) continue;
            ApplyClip(item);
            // An empty mask hides the item entirely, so its drawing calls are skipped.
            if (scissor && (scissorRect.Width <= 0 || scissorRect.Height <= 0)) continue;
            switch (item.Kind)
            {
                // The casts rely on Kind agreeing with the graphic's type; a mismatch throws
                // InvalidCastException.
                case UiGraphicKind.Image: DrawImage(item, (UiImage)item.Graphic); break;
                case UiGraphicKind.RawImage: DrawRawImage(item, (UiRawImage)item.Graphic); break;
                case UiGraphicKind.Text: DrawText(item, (UiText)item.Graphic); break;
            }
        }
        // Whatever is drawn after the UI must not inherit the last item's mask. If a mask was on,
        // this also flushes the items drawn under it.
        SetScissor(false, default);
        _ = width;
    }

    private void ApplyClip(in UiDrawItem item)
    {
        if (item.Clipped) SetScissor(true, item.ClipRect);
        else SetScissor(false, default);
    }

    private void SetScissor(bool on, Rect rect)
    {
        // The rectangle matters only while clipping is on, so off to off counts as no change.
        if (on == scissor && (!on || rect == scissorRect)) return;
        // Raylib queues its vertices. Those already queued belong to the old clip, so they must be
        // drawn before the GL state changes; skipping unchanged clips keeps the batches large.
        Rlgl.DrawRenderBatchActive();
        scissor = on;
        scissorRect = rect;
        if (!on)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // GL's scissor box is bottom-left based, like the engine's rectangles.
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        // Edges round outwards so partly covered pixels stay visible: X 10.4 and XMax 20.2 give x
        // 10 and width 11. The lower bound of 0 matters because GL rejects negative sizes, and
        // Draw checks for an empty rectangle only after this call.
        Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x), Math.Max(0, (int)MathF.Ceiling(rect.YMax) - y));
    }

    /// <summary>The item's rectangle in raylib's frame: pivot position, size and the top-left's offset from the pivot.</summary>
    private (Rectangle rec, Vector2 origin, float rotation) Place(in UiDrawItem item)
    {
        var s = item.Scale;
        var p = item.PivotScreen;
        var local = item.LocalRect;
        var rec = new Rectangle(p.X, screenHeight - p.Y, local.Width * s.X, local.Height * s.Y);
        // Raylib puts the top-left corner at the position minus this origin. A 100 by 40 rectangle
        // centred on its pivot has local X -50 and Y -20, giving (50, 20); with the pivot at its
        // bottom-left corner it gives (0, 40).
        var origin = new Vector2(-local.X * s.X, (local.Y + local.Height) * s.Y);
        // Flipping y reverses the sense of a turn, hence the minus sign.
        return (rec, origin, -item.RotationDegrees);
    }

    private void DrawImage(in UiDrawItem item, UiImage image)
    {
        var colour = SceneRenderer.ToColor(item.Color);
        var (rec, origin, rotation) = Place(item);
        // A sprite that cannot be loaded falls through to the plain rectangle at the end.
        if (image.fill == UiImageFill.Sprite && textures.Get(image.sprite) is { } sprite)
        {
            Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), rec, origin, rotation, colour);
            return;
        }
        // The gradient and rounded calls take no rotation, so an image turned by 0.01 degrees or
        // more is drawn as a plain rectangle instead.
        if (image.fill == UiImageFill.VerticalGradient && MathF.Abs(rotation) < 0.01f)
        {
            var bottom = colour;
            // Only alpha changes down the gradient: alpha 200 with a bottom factor of 0.25 ends at
            // 50.
            bottom.A = (byte)Math.Clamp(MathF.Round(colour.A * image.gradientBottomAlpha), 0, 255);
            var x = (int)MathF.Floor(rec.X - origin.X);
            var y = (int)MathF.Floor(rec.Y - origin.Y);
            Raylib.DrawRectangleGradientV(x, y, (int)MathF.Ceiling(rec.X - origin.X + rec.Width) - x, (int)MathF.Ceiling(rec.Y - origin.Y + rec.Height) - y, colour, bottom);
            return;
        }
        if (image.fill == UiImageFill.Rounded && image.cornerRadius > 0 && MathF.Abs(rotation) < 0.01f)
        {
            var radius = image.cornerRadius * item.Scale.Y;
            var shortest = MathF.Min(rec.Width, rec.Height);
            if (shortest > 0)
            {
                var box = new Rectangle(rec.X - origin.X, rec.Y - origin.Y, rec.Width, rec.Height);
                var segments = Math.Clamp((int)(radius / 2f), 4, 24);
                // Raylib wants roundness as a share of half the shorter side: radius 10 on a 100
                // by 40 box gives 0.5. A radius beyond half that side is held at 1.
                Raylib.DrawRectangleRounded(box, Math.Clamp(radius * 2f / shortest, 0f, 1f), segments, colour);
                return;
            }
        }
        Raylib.DrawRectanglePro(rec, origin, rotation, colour);
    }

    private void DrawRawImage(in UiDrawItem item, UiRawImage raw)
    {
        var colour = SceneRenderer.ToColor(item.Color);
        var (rec, origin, rotation) = Place(item);
        // Without a texture the item still shows, as a solid rectangle in its own colour.
        if (textures.Get(raw.texture) is not { } texture)
        {
            Raylib.DrawRectanglePro(rec, origin, rotation, colour);
            return;
        }
        // uvRect has its origin at the bottom-left of the texture; raylib's source rectangle at the top-left.
        var uv = raw.uvRect;
        // For a texture 200 pixels high, a uvRect with Y 0 and height 0.25 gives a source Y of 150
        // and height of 50, the bottom quarter.
        var source = new Rectangle(uv.X * texture.Width, (1f - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(texture, source, rec, origin, rotation, colour);
    }

    private void DrawText(in UiDrawItem item, UiText text)
    {
        var pixels = item.FontPixels;
        if (pixels < 1f) return;
        var label = texts.Get(text);
        var font = fonts.For(text.font, pixels);
        // Widths are measured again only when the font texture or size changes. TextCache sets
        // measuredFontId to 0 on encoding new text, which forces a new measurement here.
        if (label.measuredFontId != font.Texture.Id || label.measuredSize != pixels)
        {
            fixed (byte* b = label.bytes)
                for (var i = 0; i < label.lineCount; i++)
                    label.widths[i] = Raylib.MeasureTextEx(font, (sbyte*)(b + label.lineStarts[i]), pixels, 0).X;
            label.measuredFontId = font.Texture.Id;
            label.measuredSize = pixels;
        }

        var (rec, origin, rotation) = Place(item);
        // Shrinking keeps the measured widths: glyph advances grow in proportion to the size.
        var fit = text.shrinkToFit ? FitFactor(label, pixels, rec) : 1f;
        var size = pixels * fit;
        // Shrinking can take a label that passed the first size check below one pixel.
        if (size < 1f) return;
        if (text.shadowColor.a > 0f)
        {
            var shadow = text.shadowColor;
            // The shadow fades along with the label.
            shadow.a *= item.Color.a;
            var s = item.Scale;
            var shade = SceneRenderer.ToColor(shadow);
            var offset = new Vector2(text.shadowOffset.X * s.X, -text.shadowOffset.Y * s.Y);
            // DrawTextPro subtracts the origin, so taking the offset from it moves the copy by
            // plus the offset. A shadowOffset of (2, -2) at scale 1 lands two pixels right and two
            // down.
            DrawLines(label, font, rec, origin - offset, rotation, size, fit, (int)text.alignment, shade);
            // The outline uses the shadow's colour, so it appears only when that colour has some
            // alpha.
            if (text.outlineWidth > 0f)
            {
                // Eight copies round the text read as an outline at the sizes labels are drawn.
                var w = text.outlineWidth * s.Y;
                for (var k = 0; k < Outline.Length; k++)
                    DrawLines(label, font, rec, origin - Outline[k] * w, rotation, size, fit, (int)text.alignment, shade);
            }
        }
        // Drawn last, so the label covers its shadow and outline.
        DrawLines(label, font, rec, origin, rotation, size, fit, (int)text.alignment, SceneRenderer.ToColor(item.Color));
    }

    /// <summary>
    /// Directions of length one; 0.7071 keeps the diagonal copies as far out as the straight ones.
    /// </summary>
    private static readonly Vector2[] Outline =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>The share of the size at which every line fits the width and all lines the height.</summary>
    private static float FitFactor(TextCache.Label label, float pixels, in Rectangle rec)
    {
        var widest = 0f;
        for (var i = 0; i < label.lineCount; i++) widest = MathF.Max(widest, label.widths[i]);
        var fit = 1f;
        if (widest > rec.Width && widest > 0f) fit = rec.Width / widest;
        var block = pixels * label.lineCount;
        // Four lines at 20 pixels, widest 200, in a 100 by 30 box: the width gives 0.5, the block
        // is still 40 high, so the height lowers the factor to 30/80 = 0.375. This step can only
        // reduce it.
        if (block * fit > rec.Height && block > 0f) fit = rec.Height / block;
        return MathF.Max(0f, fit);
    }

    private static void DrawLines(TextCache.Label label, Font font, in Rectangle rec, Vector2 origin, float rotation, float size, float fit,
        int alignment, Color colour)
    {
        var block = size * label.lineCount;
        // Alignment counts row by row: 5 gives column 2 and row 1, the middle right.
        var column = alignment % 3; // left, centre, right
        var row = alignment / 3;    // upper, middle, lower
        // A block taller than the box gives a negative top: the middle row overflows equally above
        // and below, the lower row only above.
        var top = row switch { 0 => 0f, 1 => (rec.Height - block) * 0.5f, _ => rec.Height - block };
        fixed (byte* b = label.bytes)
        {
            for (var i = 0; i < label.lineCount; i++)
            {
                // The widths were measured at full size, so they shrink by the same factor as the
                // glyphs.
                var w = label.widths[i] * fit;
                var left = column switch { 0 => 0f, 1 => (rec.Width - w) * 0.5f, _ => rec.Width - w };
                // Offsets from the pivot, so rotation turns the whole label about it.
                var lineOrigin = new Vector2(origin.X - left, origin.Y - top - i * size);
                Raylib.DrawTextPro(font, (sbyte*)(b + label.lineStarts[i]), new Vector2(rec.X, rec.Y), lineOrigin, rotation, size, 0, colour);
            }
        }
    }

    public void Dispose()
    {
        // The text cache holds only managed arrays and needs no release.
        fonts.Dispose();
        textures.Dispose();
    }
}
