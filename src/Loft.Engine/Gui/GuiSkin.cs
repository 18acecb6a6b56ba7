using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Gui;

/// <summary>The default styles of the immediate-mode controls (<see cref="Gui.Skin"/>; one per host).</summary>
public sealed class GuiSkin
{
    /// <summary>A label, outlined in black: labels sit over the scene or on see-through panels.</summary>
    public GuiStyle Label { get; set; } = new()
    {
        Padding = new GuiPadding(2),
        WordWrap = true,
        Shadow = Color.Black,
    };

    /// <summary>
    /// Text is not wrapped, so a one-line button stays 14 + 4 + 4 = 22 high however long its text,
    /// and Clip cuts what overflows the rectangle.
    /// </summary>
    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Background = new Color(0.22f, 0.24f, 0.28f, 0.92f),
        HoverBackground = new Color(0.32f, 0.35f, 0.41f, 0.95f),
        ActiveBackground = new Color(0.14f, 0.15f, 0.18f, 0.95f),
        Border = new Color(0.62f, 0.66f, 0.74f, 1f),
        Padding = new GuiPadding(6, 6, 4, 4),
        Clip = true,
    };

    /// <summary>Toggle text; <see cref="GuiStyle.Background"/> is the check box, <see cref="GuiStyle.ActiveBackground"/> its mark.</summary>
    public GuiStyle Toggle { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleLeft,
        Background = new Color(0.22f, 0.24f, 0.28f, 0.92f),
        HoverBackground = new Color(0.32f, 0.35f, 0.41f, 0.95f),
        ActiveBackground = new Color(0.45f, 0.85f, 0.45f, 1f),
        Border = new Color(0.62f, 0.66f, 0.74f, 1f),
        Padding = new GuiPadding(2),
        Shadow = Color.Black,
    };

    /// <summary>
    /// The hover colour equals the normal one, so pointing at a box does not change it.
    /// </summary>
    public GuiStyle Box { get; set; } = new()
    {
        Alignment = TextAnchor.UpperCenter,
        Background = new Color(0.08f, 0.09f, 0.11f, 0.7f),
        HoverBackground = new Color(0.08f, 0.09f, 0.11f, 0.7f),
        Border = new Color(0.45f, 0.48f, 0.55f, 1f),
        Padding = new GuiPadding(4),
        WordWrap = true,
    };

    /// <summary>The slider's track (a band across the middle of its rectangle).</summary>
    public GuiStyle HorizontalSlider { get; set; } = new()
    {
        Background = new Color(0.2f, 0.21f, 0.24f, 0.95f),
        Border = new Color(0.45f, 0.48f, 0.55f, 1f),
        FixedHeight = 20,
    };

    public GuiStyle HorizontalSliderThumb { get; set; } = new()
    {
        Background = new Color(0.75f, 0.78f, 0.84f, 1f),
        HoverBackground = new Color(0.9f, 0.92f, 0.96f, 1f),
        ActiveBackground = new Color(1f, 1f, 1f, 1f),
        Border = new Color(0.3f, 0.32f, 0.36f, 1f),
    };

    public float SliderThumbWidth { get; set; } = 12f;

    /// <summary>Vertical gap between controls in automatic layout.</summary>
    public float LayoutSpacing { get; set; } = 4f;
}
