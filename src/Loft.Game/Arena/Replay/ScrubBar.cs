using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.UI;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// The replay's scrub bar: pressing on it and dragging seeks the replay to the frame under the
/// pointer, along the element's width, until the pointer is let go (wherever it is then).
/// </summary>
public sealed class ScrubBar : Behaviour, IUiPointerHandler
{
    public WreckReplay? replay;

    [NonSerialized] bool dragging;

    /// <summary>True from the press on the bar to its release.</summary>
    public bool IsDragging => dragging;

    public void OnPointerDown()
    {
        dragging = true;
        Seek();
    }

    public void OnPointerUp() => dragging = false;

    protected override void Update()
    {
        if (dragging && !Input.GetMouseButton(0))
            dragging = false;
        if (dragging)
            Seek();
    }

    protected override void OnDisable() => dragging = false;

    void Seek()
    {
        if (replay is null || GetComponent<UiElement>() is not { } bar)
            return;
        var rect = bar.ScreenRect;
        if (rect.Width <= 0)
            return;
        replay.SeekFraction((Input.MousePosition.X - rect.X) / rect.Width);
    }
}
