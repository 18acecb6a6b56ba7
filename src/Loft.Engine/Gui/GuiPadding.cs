namespace Loft.Engine.Gui;

/// <summary>Space in pixels between a control's edge and its content.</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    public GuiPadding(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
