using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.UI;

/// <summary>
/// A coloured rectangle or a texture tinted by <see cref="Color"/>, shown in part by
/// <see cref="FillAmount"/> (a progress bar or a filling indicator).
/// </summary>
public class UiImage : UiElement
{
    float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>The shown part, 0 to 1; values outside are clamped when set (a value that is not a number is refused with a log line).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Fill amount NaN on '{Name}' was refused; kept {fillAmount}.");
                return;
            }
            fillAmount = System.Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The filled part of <paramref name="rect"/> and the matching part of the texture (0..1, origin top-left).</summary>
    public (Rect Rect, Rect Uv) FilledPart(Rect rect)
    {
        var f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            return FillFromEnd
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1 - f, 0, f, 1))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0, 0, f, 1));
        }
        var h = rect.Height * f;
        return FillFromEnd
            ? (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0, 0, 1, f))
            : (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0, 1 - f, 1, f));
    }

    protected internal override void Draw(DrawList2D list, Rect screenRect, float scale)
    {
        if (fillAmount <= 0 || Color.A <= 0)
            return;
        var (r, uv) = FilledPart(screenRect);
        if (Texture is not null)
            list.Texture(r, Texture, Color, uv);
        else
            list.FillRect(r, Color);
    }
}
