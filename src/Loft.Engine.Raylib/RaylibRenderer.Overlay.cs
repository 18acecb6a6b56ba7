/*
 * Replays a DrawList2D in list order, so later commands paint over earlier ones, each inside its
 * own scissor rectangle if it has a clip. Text takes one of two paths: with a glyph atlas, each
 * line is laid out into glyphX and DrawGlyphs reads those offsets straight away; without one,
 * Raylib's built-in font draws it. Textures are fetched from the renderer's cache with the current
 * frame index. The scratch buffers are shared between calls, so one text command must finish
 * before the next begins.
 */
using System.Numerics;
using Loft.Engine.Gui;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    // Raylib's default font is a 10-pixel bitmap font; its glyph spacing scales with the size.
    const float DefaultFontSize = 10f;

    readonly List<string> textLines = new();
    /// <summary>
    /// Grows but never shrinks; only the entries up to the current line's length are meaningful,
    /// the rest are left from earlier lines.
    /// </summary>
    float[] glyphX = new float[64];

    void DrawOverlay(DrawList2D overlay)
    {
        foreach (var c in overlay.Commands)
        {
            if (c.Clip is { } clip)
            {
                // An empty clip hides the whole command; skipping before BeginScissorMode leaves
                // no scissor open.
                if (clip.Width <= 0 || clip.Height <= 0)
                    continue;
                // The origin is truncated and the size rounded up: X 10.6 with width 20.2 gives 21
                // pixels from 10.
                RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            switch (c.Kind)
            {
                case Draw2DKind.FillRect:
                    RL.DrawRectangleRec(c.Rect.ToRaylib(), c.Color.ToRaylib());
                    break;
                case Draw2DKind.RectOutline:
                    RL.DrawRectangleLinesEx(c.Rect.ToRaylib(), MathF.Max(1f, c.Thickness), c.Color.ToRaylib());
                    break;
                case Draw2DKind.Text:
                    DrawText(c);
                    break;
                case Draw2DKind.Texture:
                    DrawTexture(c);
                    break;
                case Draw2DKind.Line:
                    RL.DrawLineEx(c.From, c.To, MathF.Max(1f, c.Thickness), c.Color.ToRaylib());
                    break;
            }
            if (c.Clip is not null)
                RL.EndScissorMode();
        }
    }

    void DrawText(in Draw2DCommand c)
    {
        if (string.IsNullOrEmpty(c.Text))
            return;
        if (atlas is null)
        {
            DrawBuiltInText(c);
            return;
        }
        var face = atlas.Face;
        var size = System.Math.Max(1, c.FontSize);
        var text = c.Text.AsSpan();
        // A trailing newline counts as an extra empty line, which shifts vertically aligned text.
        var lines = text.Count('\n') + 1;
        var lineHeight = size * face.LineHeight;
        var (hx, vy) = TextMetrics.Placement(c.Alignment);
        // The spare height is shared out by vy: a 100-high box, two lines of 20 and vy 0.5 start
        // 30 down. Text taller than the box makes this negative, so it spills out.
        var y = c.Rect.Y + (c.Rect.Height - lineHeight * lines) * vy;
        var color = c.Color.ToRaylib();
        while (true)
        {
            var end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            if (line.Length > 0)
            {
                // At least doubling keeps reallocations rare: a 100-character line takes 64
                // entries to 128.
                if (glyphX.Length < line.Length)
                    glyphX = new float[System.Math.Max(line.Length, glyphX.Length * 2)];
                var width = TextLayout.Place(face, line, size, c.Tabular, glyphX);
                // Whole pixels for the pen's start and the line's top keep every glyph on the pixel grid.
                var x = MathF.Round(c.Rect.X + (c.Rect.Width - width) * hx);
                var top = MathF.Round(y);
                // The shadow goes first, from outline glyphs at the same position, so the text
                // covers its middle.
                if (c.Shadow.A > 0)
                    DrawGlyphs(line, size, x, top, c.Shadow.ToRaylib(), outline: true);
                DrawGlyphs(line, size, x, top, color, outline: false);
            }
            if (end < 0)
                break;
            // Still in range when the newline is last: the slice is empty and the next pass ends
            // the loop.
            text = text[(end + 1)..];
            y += lineHeight;
        }
    }

    void DrawGlyphs(ReadOnlySpan<char> line, int size, float x, float top, Rl.Color color, bool outline)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // A character without a glyph is skipped; the others keep their places, which were
            // laid out beforehand.
            if (!atlas!.TryGlyph(size, line[i], frameIndex, outline, out var texture, out var source, out var ox, out var oy, out var scale))
                continue;
            var dest = new Rl.Rectangle(MathF.Round(x + glyphX[i] + ox), MathF.Round(top + oy), source.Width * scale, source.Height * scale);
            RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>The window library's bitmap font, where no typeface could be read (see <see cref="BuiltInFontMeasure"/>).</summary>
    void DrawBuiltInText(in Draw2DCommand c)
    {
        var font = RL.GetFontDefault();
        float size = System.Math.Max(1, c.FontSize);
        // Size 20 gives a spacing of 2; measuring and drawing must both use it or alignment
        // drifts.
        var spacing = size / DefaultFontSize;
        textLines.Clear();
        textLines.AddRange(c.Text!.Split('\n'));
        var lineHeight = size * BuiltInFontMeasure.Instance.LineHeight;
        var (hx, vy) = TextMetrics.Placement(c.Alignment);
        var y = c.Rect.Y + (c.Rect.Height - lineHeight * textLines.Count) * vy;
        var color = c.Color.ToRaylib();
        foreach (var line in textLines)
        {
            if (line.Length > 0)
            {
                var width = RL.MeasureTextEx(font, line, size, spacing).X;
                var x = c.Rect.X + (c.Rect.Width - width) * hx;
                RL.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
            y += lineHeight;
        }
    }

    void DrawTexture(in Draw2DCommand c)
    {
        var gpu = c.Texture is { } t ? textures.Get(t, frameIndex) : null;
        // With no texture to draw, the rectangle is filled with the command's colour instead.
        if (gpu is not { } tex)
        {
            RL.DrawRectangleRec(c.Rect.ToRaylib(), c.Color.ToRaylib());
            return;
        }
        var uv = c.Uv;
        // Uv holds fractions of the texture: X 0.25 on a 256-wide one starts at texel 64.
        var source = new Rl.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        RL.DrawTexturePro(tex, source, c.Rect.ToRaylib(), Vector2.Zero, 0f, c.Color.ToRaylib());
    }
}
