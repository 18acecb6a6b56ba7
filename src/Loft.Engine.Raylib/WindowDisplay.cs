using Loft.Engine.Hosting;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The Raylib window behind <see cref="IDisplay"/>. A request is kept until the host's loop calls
/// <see cref="ApplyPending"/> before a frame, because the window may not be open yet when game code asks.
/// The window is resizable: a size the player dragged it to stays until another size is asked for,
/// and a window never opens larger than its monitor.
/// </summary>
sealed class WindowDisplay(DisplayMode initial) : IDisplay
{
    DisplayMode requested = initial;
    bool pending;
    (int Width, int Height)? lastSize;

    /// <summary>Whether the window is open (set by the host around its loop).</summary>
    public bool WindowOpen { get; set; }

    public DisplayMode Current => WindowOpen
        ? requested with { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight(), FullScreen = RL.IsWindowFullscreen() }
        : requested;

    public (int Width, int Height) MonitorSize
    {
        get
        {
            if (!WindowOpen)
                return (0, 0);
            var monitor = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
    }

    public void Apply(DisplayMode mode)
    {
        requested = mode;
        pending = true;
    }

    /// <summary>Applies the last request to the open window, if there is one; returns the frame-rate cap to hold.</summary>
    public int? ApplyPending()
    {
        if (!pending || !WindowOpen)
            return null;
        pending = false;
        var d = requested;
        var cap = System.Math.Max(0, d.FrameRateCap);
        RL.SetTargetFPS(cap);
        if (d.Vsync)
            RL.SetWindowState(Rl.ConfigFlags.VSyncHint);
        else
            RL.ClearWindowState(Rl.ConfigFlags.VSyncHint);
        if (RL.IsWindowFullscreen() != d.FullScreen)
        {
            // Full screen takes the monitor's size; windowed goes back to the chosen size.
            if (d.FullScreen)
                RL.SetWindowSize(RL.GetMonitorWidth(RL.GetCurrentMonitor()), RL.GetMonitorHeight(RL.GetCurrentMonitor()));
            RL.ToggleFullscreen();
        }
        // Only a newly asked-for size resizes: other changes leave a dragged window as it is.
        var monitor = MonitorSize;
        var width = monitor.Width > 0 ? System.Math.Min(d.Width, monitor.Width) : d.Width;
        var height = monitor.Height > 0 ? System.Math.Min(d.Height, monitor.Height) : d.Height;
        if (!d.FullScreen && (width, height) != lastSize)
        {
            lastSize = (width, height);
            if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height)
                RL.SetWindowSize(width, height);
        }
        else if (d.FullScreen)
        {
            lastSize = null;
        }
        return cap;
    }
}
