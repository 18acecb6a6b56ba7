namespace Loft.Engine.UI;

/// <summary>
/// Where a <see cref="UiElement"/> is pinned in its parent: a corner, the middle of an edge, the
/// centre, or stretched over the whole parent. <see cref="Custom"/> means anchors set one by one.
/// </summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
    Stretch,
    Custom,
}
