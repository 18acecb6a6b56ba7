namespace Loft.Engine.Hosting;

/// <summary>
/// The window as game code sees it, whichever host runs: what it is now, what was asked of it and
/// the monitor it is on. Headless, a request is taken as it is and the monitor has a fixed size.
/// </summary>
public interface IDisplay
{
    /// <summary>The window's mode now (before the window opens: the mode it will open in).</summary>
    DisplayMode Current { get; }

    /// <summary>The size of the monitor the window is on, in pixels; (0, 0) while it is not known (before the window opens).</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>
    /// Asks for <paramref name="mode"/>. The windowed host applies it before its next frame (or as
    /// soon as the window opens), so game code may call this at any time.
    /// </summary>
    void Apply(DisplayMode mode);
}
