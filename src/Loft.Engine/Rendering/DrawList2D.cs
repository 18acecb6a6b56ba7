using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Kinds of 2D drawing commands.</summary>
public enum Draw2DKind
{
    FillRect,
    RectOutline,
    Text,
    Texture,
    Line,
}

/// <summary>
/// One 2D drawing command in screen pixels, origin top-left, y down. For textures,
/// <see cref="Uv"/> selects the part of the texture (0..1, origin at the image's top-left corner,
/// y down like the rest of the list) drawn into <see cref="Rect"/>. A texture that cannot be
/// loaded is drawn as a rectangle of the tint colour.
/// </summary>
public readonly record struct Draw2DCommand(
    Draw2DKind Kind,
    Rect Rect,
    Color Color,
    string? Text = null,
    int FontSize = 14,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    Texture? Texture = null,
    Rect Uv = default,
    Vector2 From = default,
    Vector2 To = default,
    float Thickness = 1f,
    Rect? Clip = null);

/// <summary>The overlay of a frame: the retained UI, then the GUI passes, in drawing order.</summary>
public sealed class DrawList2D
{
    public readonly List<Draw2DCommand> Commands = new();

    public void FillRect(Rect r, Color c) => Commands.Add(new(Draw2DKind.FillRect, r, c));

    public void RectOutline(Rect r, Color c, float thickness = 1f) =>
        Commands.Add(new(Draw2DKind.RectOutline, r, c, Thickness: thickness));

    public void Text(Rect r, string text, int fontSize, Color c, TextAnchor alignment = TextAnchor.UpperLeft, Rect? clip = null) =>
        Commands.Add(new(Draw2DKind.Text, r, c, text, fontSize, alignment, Clip: clip));

    public void Texture(Rect r, Texture texture, Color tint, Rect? uv = null) =>
        Commands.Add(new(Draw2DKind.Texture, r, tint, Texture: texture, Uv: uv ?? new Rect(0, 0, 1, 1)));

    public void Line(Vector2 from, Vector2 to, Color c, float thickness = 1f) =>
        Commands.Add(new(Draw2DKind.Line, default, c, From: from, To: to, Thickness: thickness));

    public void Clear() => Commands.Clear();
}
