using Loft.Engine.Input;

namespace Loft.Engine.Hosting;

/// <summary>
/// The display of a host without a window, standing in for the windowed one: the window's size is
/// the screen size of the host's input feed. A newly asked-for size becomes the screen size at once,
/// never larger than the monitor; full screen takes the monitor's size, and leaving it gives the
/// asked-for size back. A test sets the feed's size to drag the window, and the monitor's size
/// (1920 × 1080 unless set; (0, 0) is not known yet).
/// </summary>
public sealed class HeadlessDisplay : IDisplay
{
    readonly InputSnapshot screen;
    (int Width, int Height)? lastSize;

    /// <summary>A display whose window is <paramref name="screen"/>'s screen size, opened at <paramref name="initial"/>'s.</summary>
    public HeadlessDisplay(DisplayMode initial, InputSnapshot screen)
    {
        this.screen = screen;
        Requested = initial;
        lastSize = (initial.Width, initial.Height);
        (screen.ScreenWidth, screen.ScreenHeight) = (initial.Width, initial.Height);
    }

    /// <summary>What the game asked for last.</summary>
    public DisplayMode Requested { get; private set; }

    /// <summary>The asked-for mode with the window's size as it is now.</summary>
    public DisplayMode Current => Requested with { Width = screen.ScreenWidth, Height = screen.ScreenHeight };

    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    public void Apply(DisplayMode mode)
    {
        Requested = mode;
        var known = MonitorSize.Width > 0 && MonitorSize.Height > 0;
        if (mode.FullScreen && known)
        {
            (screen.ScreenWidth, screen.ScreenHeight) = MonitorSize;
            lastSize = null;
            return;
        }
        var size = known ? (System.Math.Min(mode.Width, MonitorSize.Width), System.Math.Min(mode.Height, MonitorSize.Height)) : (mode.Width, mode.Height);
        // As the window: only a newly asked-for size resizes, so a dragged size stays.
        if (size == lastSize)
            return;
        lastSize = size;
        (screen.ScreenWidth, screen.ScreenHeight) = size;
    }
}
