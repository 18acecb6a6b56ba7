namespace Loft.Engine.Hosting;

/// <summary>
/// The display of a host without a window: a request becomes the current mode at once, and the
/// monitor is as large as a test sets it (1920 × 1080 unless set).
/// </summary>
public sealed class HeadlessDisplay(DisplayMode initial) : IDisplay
{
    public DisplayMode Current { get; private set; } = initial;

    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    public void Apply(DisplayMode mode) => Current = mode;
}
