using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// One 2D drawing command in screen pixels, origin top-left, y down. For textures,
/// <see cref="Uv"/> selects the part of the texture (0..1, origin at the image's top-left corner,
/// y down like the rest of the list) drawn into <see cref="Rect"/>. A texture that cannot be
/// loaded is drawn as a rectangle of the tint colour. Text is <see cref="FontSize"/> pixels per
/// em, placed as <see cref="Gui.TextMetrics"/> measures it; <see cref="Tabular"/> gives every digit
/// the same width; a <see cref="Shadow"/> with alpha rings every glyph with a thin outline of that
/// colour, so text over the scene stands out from whatever is behind it.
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
    Rect? Clip = null,
    bool Tabular = false,
    Color Shadow = default);
