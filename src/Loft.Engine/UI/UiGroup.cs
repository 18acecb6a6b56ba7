using Loft.Engine.Core;

namespace Loft.Engine.UI;

/// <summary>
/// Fades a part of the retained UI as one: every element on this object and under it is drawn
/// with its alpha times <see cref="Alpha"/> (nested groups multiply). It changes only how they
/// look: a faded element still takes the pointer and the focus.
/// </summary>
public sealed class UiGroup : Component
{
    float alpha = 1f;

    /// <summary>0 (invisible) to 1 (as drawn); a value outside is clamped, one that is not a number reads 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 1f : System.Math.Clamp(value, 0f, 1f);
    }
}
