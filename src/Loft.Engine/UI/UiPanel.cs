using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.UI;

/// <summary>A background for a group of elements (a dialog, a bar). It takes the pointer, so taps on it count as taps on the UI.</summary>
public class UiPanel : UiElement
{
    public UiPanel() => BlocksPointer = true;

    public Color Color { get; set; } = new(0.05f, 0.06f, 0.08f, 0.75f);
    public Texture? Texture { get; set; }

    /// <summary>Outline colour; alpha 0 draws none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    protected internal override void Draw(DrawList2D list, Rect screenRect, float scale)
    {
        if (Texture is not null)
            list.Texture(screenRect, Texture, Color);
        else if (Color.A > 0)
            list.FillRect(screenRect, Color);
        if (BorderColor.A > 0)
            list.RectOutline(screenRect, BorderColor, System.Math.Max(1, scale));
    }
}
