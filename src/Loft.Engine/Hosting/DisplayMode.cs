namespace Loft.Engine.Hosting;

/// <summary>How the game wants its window: size in pixels, full screen, vsync and a frame-rate cap (0: none).</summary>
public readonly record struct DisplayMode(int Width, int Height, bool FullScreen, bool Vsync, int FrameRateCap);
