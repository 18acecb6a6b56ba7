using System.Diagnostics;
using System.Runtime.InteropServices;
using Loft.Engine.Hosting;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The engine in a Raylib window of <see cref="HostOptions.Width"/> × <see cref="HostOptions.Height"/>
/// titled <see cref="HostOptions.WindowTitle"/>. <see cref="TryRun"/> opens the window, runs frames with the real frame time until the
/// window is closed, the game quits or <see cref="HostOptions.Frames"/> frames ran, writes
/// <see cref="HostOptions.ScreenshotPath"/> from the last frame, and closes the window. Scenes can be
/// registered and a first load requested before <see cref="TryRun"/>; the load happens in the first frame.
/// </summary>
public class WindowedHost : GameHost
{
    readonly WindowDisplay display;

    public WindowedHost(HostOptions options)
        : base(options with { Headless = false }, new RaylibInput())
    {
        display = new WindowDisplay(new DisplayMode(Options.Width, Options.Height, false, false, 60));
    }

    /// <summary>The smallest size the window can be dragged to.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can (benchmarks). A display request's cap replaces it.</summary>
    public int TargetFps { get; set; } = 60;

    public override IDisplay Display => display;

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The window's renderer while <see cref="Run"/> is running.</summary>
    public RaylibRenderer? Renderer => RenderDevice as RaylibRenderer;

    /// <summary>The sound output for the window; null runs silently.</summary>
    protected virtual IAudioOutput? CreateAudioOutput() => Audio.RaylibAudioOutput.TryCreate() ?? new Engine.Audio.SilentAudioOutput();

    /// <summary>
    /// Whether a window can be opened here. On Linux this needs DISPLAY (answered by an X server)
    /// or WAYLAND_DISPLAY, and the GL and X libraries; without them opening a window would crash
    /// the process instead of failing, so callers check first.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            reason = "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            reason = "the OpenGL library libGL.so.1 is missing (Debian/Ubuntu: apt-get install libgl1)";
            return false;
        }
        if (string.IsNullOrEmpty(x11))
            return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            reason = "the X library libX11.so.6 is missing (Debian/Ubuntu: apt-get install libx11-6)";
            return false;
        }
        if (!XDisplayAnswers(xlib))
        {
            reason = $"the X display '{x11}' does not answer";
            return false;
        }
        return true;
    }

    static unsafe bool XDisplayAnswers(IntPtr xlib)
    {
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
            return true;
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return false;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }

    /// <summary>
    /// Opens the window and runs the game in it. False, with the reason and nothing printed, when
    /// no window could be opened here; the caller tells the user what to do.
    /// </summary>
    public bool TryRun(out string failure)
    {
        MakeCurrent();
        if (!DisplayAvailable(out failure))
            return false;
        RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // The player may drag the window's edges; the views and the UI follow the size every frame.
        RL.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        RL.InitWindow(Options.Width, Options.Height, Options.WindowTitle);
        if (!RL.IsWindowReady())
        {
            failure = "the window system refused to open a window";
            return false;
        }
        try
        {
            // Escape belongs to the game (menus), not to closing the window.
            RL.SetExitKey(Rl.KeyboardKey.Null);
            RL.SetWindowMinSize(MinWidth, MinHeight);
            RL.SetTargetFPS(System.Math.Max(0, TargetFps));
            RenderDevice = new RaylibRenderer();
            AudioOutput = CreateAudioOutput();
            display.WindowOpen = true;
            ApplyPendingDisplay();
            Loop();
        }
        finally
        {
            display.WindowOpen = false;
            RenderDevice?.Dispose();
            RenderDevice = null;
            AudioOutput?.Dispose();
            AudioOutput = null;
            RL.CloseWindow();
        }
        return true;
    }

    void ApplyPendingDisplay()
    {
        if (display.ApplyPending() is { } cap)
            TargetFps = cap;
    }

    void Loop()
    {
        var frames = Options.Frames;
        var shot = Options.ScreenshotPath;
        var shotTaken = false;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var delta = 1f / (TargetFps > 0 ? TargetFps : 60);
        FramesRun = 0;
        var sweeper = new StrayCaptureSweeper(Directory.GetCurrentDirectory());
        while (!HasQuit && !RL.WindowShouldClose() && (frames is not { } max || FramesRun < max))
        {
            if (shot is not null && frames is { } n && FramesRun == n - 1)
            {
                PendingScreenshot = shot;
                shotTaken = true;
            }
            ApplyPendingDisplay();
            RunFrame(delta);
            sweeper.AfterFrame(Input.GetSystemKeyDown(Loft.Engine.Input.KeyCode.F12));
            FramesRun++;
            var now = clock.Elapsed.TotalSeconds;
            delta = (float)(now - last);
            last = now;
        }
        // Closing the window is quitting: the quit hooks run as they do for a quit request.
        if (RL.WindowShouldClose())
            EndSession();
        // Closed or quit before the frame count: the last frame's picture is drawn once more for the screenshot.
        if (shot is not null && !shotTaken && RenderDevice is not null)
        {
            Frame.ScreenshotPath = shot;
            RenderDevice.Render(Frame);
        }
    }
}
