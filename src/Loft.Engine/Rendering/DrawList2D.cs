/*
 * Turns each drawing call into one command tagged with its kind and appends it to a single list,
 * which keeps call order until it is cleared.
 */
using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>The overlay of a frame: the retained UI, then the GUI passes, in drawing order.</summary>
public sealed class DrawList2D
{
    public List<Draw2DCommand> Commands { get; } = new();

    public void FillRect(Rect r, Color c) => Commands.Add(new(Draw2DKind.FillRect, r, c));

    public void RectOutline(Rect r, Color c, float thickness = 1f) =>
        Commands.Add(new(Draw2DKind.RectOutline, r, c, Thickness: thickness));

    public void Text(Rect r, string text, int fontSize, Color c, TextAnchor alignment = TextAnchor.UpperLeft, Rect? clip = null, bool tabular = false, Color shadow = default) =>
        Commands.Add(new(Draw2DKind.Text, r, c, text, fontSize, alignment, Clip: clip, Tabular: tabular, Shadow: shadow));

    /// <summary>
    /// An omitted uv becomes the rectangle (0, 0, 1, 1), so a texture command carries a Uv either
    /// way.
    /// </summary>
    public void Texture(Rect r, Texture texture, Color tint, Rect? uv = null) =>
        Commands.Add(new(Draw2DKind.Texture, r, tint, Texture: texture, Uv: uv ?? new Rect(0, 0, 1, 1)));

    /// <summary>
    /// The rectangle stays at its default; the line's place is only in From and To.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, Color c, float thickness = 1f) =>
        Commands.Add(new(Draw2DKind.Line, default, c, From: from, To: to, Thickness: thickness));

    /// <summary>
    /// Empties the same list instance, so a reference taken from Commands earlier is emptied too.
    /// </summary>
    public void Clear() => Commands.Clear();
}
