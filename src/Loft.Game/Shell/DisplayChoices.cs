namespace Loft.Game.Shell;

/// <summary>
/// What the settings offer for a monitor: the window sizes that fit on it (16:9, from 800 × 450
/// up; full screen is offered beside them), and the UI scale that suits it when the player has
/// not picked one. A monitor of size (0, 0) is not known yet (the window has not opened): every
/// size is offered and no scale is set.
/// </summary>
public static class DisplayChoices
{
    public static readonly (int Width, int Height)[] WindowSizes =
        [(800, 450), (1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>UI scales offered, in percent (the layout is never drawn smaller than made); 0 is "from the monitor".</summary>
    public static readonly int[] UiScales = [0, 100, 125, 150, 175, 200, 250, 300];

    /// <summary>The layout the game's UI is made for: the monitor's scale is how many times it fits.</summary>
    const int LayoutWidth = 1280, LayoutHeight = 720;

    public static bool Known((int Width, int Height) monitor) => monitor.Width > 0 && monitor.Height > 0;

    public static bool Fits(int width, int height, (int Width, int Height) monitor) =>
        !Known(monitor) || (width <= monitor.Width && height <= monitor.Height);

    /// <summary>The sizes that fit on <paramref name="monitor"/>, smallest first (at least the smallest).</summary>
    public static (int Width, int Height)[] FittingSizes((int Width, int Height) monitor)
    {
        var fitting = WindowSizes.Where(s => Fits(s.Width, s.Height, monitor)).ToArray();
        return fitting.Length > 0 ? fitting : [WindowSizes[0]];
    }

    /// <summary>
    /// The UI scale for a monitor, in percent: as large as the 1280 × 720 layout can be drawn on it
    /// (so a full-screen window looks as it was made, at most 300 %), in 25 % steps, at least 100 %.
    /// </summary>
    public static int AutoUiScale((int Width, int Height) monitor)
    {
        if (!Known(monitor))
            return 100;
        var fit = System.Math.Min(monitor.Width * 100 / LayoutWidth, monitor.Height * 100 / LayoutHeight);
        return System.Math.Clamp(fit / 25 * 25, 100, 300);
    }

    /// <summary>The UI scale in force: the player's, or the monitor's for 0; null while "from the monitor" has no monitor yet.</summary>
    public static int? UiScale(int setting, (int Width, int Height) monitor) =>
        setting > 0 ? setting : Known(monitor) ? AutoUiScale(monitor) : null;
}
