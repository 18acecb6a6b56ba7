namespace Loft.Engine.Text;

/// <summary>
/// The sizes text comes in, in units of a layout made for 1280 × 720 (pixels per em at UI scale
/// 100 % on that screen). The retained UI's screens use <see cref="Title"/>, <see cref="Heading"/>,
/// <see cref="Body"/> and <see cref="Small"/>; <see cref="Display"/> is the game's name alone; the
/// immediate-mode GUI's tool panels (the designer's, the sandbox's), which are dense and which
/// the GUI never draws below 92 % of their size at 1024 × 768, use <see cref="Panel"/>. With these,
/// no text is drawn under <see cref="MinimumPixels"/> on a 1024 × 768 screen at UI scale 100 %:
/// a canvas scaled by width draws there at 80 %, so its smallest text is <see cref="Small"/>.
/// </summary>
public static class TypeScale
{
    public const int Display = 80;
    public const int Title = 36;
    public const int Heading = 28;
    public const int Body = 22;
    public const int Small = 16;
    public const int Panel = 13;

    /// <summary>The smallest text drawn, in pixels per em, on the screens the layouts are made for.</summary>
    public const int MinimumPixels = 12;
}
