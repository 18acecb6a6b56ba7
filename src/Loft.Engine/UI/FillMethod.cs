namespace Loft.Engine.UI;

/// <summary>How a <see cref="UiImage"/> shows a partial <see cref="UiImage.FillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>A part of the width, from the left (or from the right with <see cref="UiImage.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>A part of the height, from the bottom (or from the top with <see cref="UiImage.FillFromEnd"/>).</summary>
    Vertical,
}
