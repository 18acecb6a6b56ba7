using System.Diagnostics;
using System.Runtime.InteropServices;
using Loft.Engine.Hosting;
using Loft.Engine.Text;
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
        Clock.MaximumFixedSteps = MaximumFixedSteps;
    }

    /// <summary>
    /// The fixed steps a window's frame runs at most (0.1 s of simulation): a frame slower than that
    /// slows the game for that frame rather than making the next frames pay for it with more steps.
    /// </summary>
    public const int MaximumFixedSteps = 5;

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
    /// Whether a window can be opened here. On Linux this needs DISPLAY (answered by an X server
    /// that offers OpenGL windows: the GLX extension, version 1.3 or later, a double-buffered RGBA
    /// window format) or WAYLAND_DISPLAY, and the GL and X libraries. Raylib cannot fail to open a
    /// window without crashing the process (it goes on with no window after the failure), so every
    /// cause of failure that can be seen beforehand is checked here, before it is asked.
    /// </summary>
    public static bool DisplayAvailable(out string reason) =>
        DisplayAvailable(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    /// <summary>As <see cref="DisplayAvailable(out string)"/>, for the X display <paramref name="x11"/> or the Wayland one.</summary>
    public static bool DisplayAvailable(string? x11, string? wayland, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            reason = "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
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
        reason = XDisplayProblem(xlib, gl, x11) ?? "";
        return reason.Length == 0;
    }

    // GLX attributes: an RGBA, double-buffered format for windows, as the window asks for.
    const int GlxDoubleBuffer = 5, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxWindowBit = 1, GlxRgbaBit = 1;

    /// <summary>Why the X display <paramref name="name"/> cannot hold an OpenGL window, or null when it can.</summary>
    static unsafe string? XDisplayProblem(IntPtr xlib, IntPtr gl, string name)
    {
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(xlib, "XQueryExtension", out var queryExtension) || !NativeLibrary.TryGetExport(xlib, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(xlib, "XFree", out var free))
            return null;
        var nameBytes = Marshal.StringToCoTaskMemUTF8(name);
        var glxName = Marshal.StringToCoTaskMemUTF8("GLX");
        var display = IntPtr.Zero;
        try
        {
            display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(nameBytes);
            if (display == IntPtr.Zero)
                return $"the X display '{name}' does not answer";
            int opcode, eventBase, errorBase;
            if (((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)queryExtension)(display, glxName, &opcode, &eventBase, &errorBase) == 0)
                return $"the X display '{name}' offers no OpenGL (its server has no GLX extension)";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion) || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig))
                return null;
            int major = 0, minor = 0;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"the X display '{name}' offers OpenGL windows through GLX {major}.{minor}, older than the 1.3 needed";
            var attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
            var count = 0;
            var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
            var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)chooseConfig)(display, screen, attributes, &count);
            if (configs != IntPtr.Zero)
                ((delegate* unmanaged<IntPtr, int>)free)(configs);
            return count > 0 ? null : $"the X display '{name}' offers no double-buffered OpenGL window format";
        }
        finally
        {
            if (display != IntPtr.Zero)
                ((delegate* unmanaged<IntPtr, int>)close)(display);
            Marshal.FreeCoTaskMem(nameBytes);
            Marshal.FreeCoTaskMem(glxName);
        }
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
        WatchForLostDisplay();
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
            Fonts.ReportProblem(Logger);
            AudioOutput = CreateAudioOutput();
            display.WindowOpen = true;
            windowOpened = true;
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

    /// <summary>
    /// Says why the run ends when the X display goes away (with whether the window had opened) and
    /// gives the process's exit code; the process then exits with it. Unset, the code is 1. Xlib
    /// cannot go on after losing its display, so the run cannot be rescued.
    /// </summary>
    public static Func<string, bool, int>? DisplayLost { get; set; }

    static bool windowOpened;
    static string displayName = "";
    static bool watching;

    /// <summary>Replaces Xlib's handler for a lost connection (which exits with 1 and its own words) with <see cref="DisplayLost"/>.</summary>
    static unsafe void WatchForLostDisplay()
    {
        displayName = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        windowOpened = false;
        if (watching || displayName.Length == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var xlib)
            || !NativeLibrary.TryGetExport(xlib, "XSetIOErrorHandler", out var set))
            return;
        watching = true;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)set)(&OnDisplayLost);
    }

    [UnmanagedCallersOnly]
    static int OnDisplayLost(IntPtr display)
    {
        var reason = windowOpened ? $"the X display '{displayName}' went away" : $"the X display '{displayName}' stopped answering while the window opened";
        var code = 1;
        try
        {
            code = DisplayLost?.Invoke(reason, windowOpened) ?? 1;
        }
        finally
        {
            Environment.Exit(code);
        }
        return code;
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
