using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Storage;
using Loft.Engine.UI;

namespace Loft.Engine.Hosting;

/// <summary>
/// The running engine: its services (clock, input, scenes, scheduler, mixer, GUI) and the frame
/// loop over them. Services belong to the host, not to the process: static facades such as
/// <see cref="Time"/> reach the host that is <see cref="Current"/> on the calling flow, so several
/// headless hosts can run side by side. The frame order is documented on <see cref="Behaviour"/>.
/// </summary>
public abstract class GameHost : IDisposable
{
    static readonly AsyncLocal<GameHost?> current = new();

    readonly Dictionary<Type, object> registries = new();
    readonly Dictionary<Type, object> states = new();
    readonly InputSnapshot snapshot = new();
    StoredSettings? settings;
    string? scratchSettings;
    double fixedAccumulator;
    bool quitRequested;

    protected GameHost(HostOptions options, IInputSource input)
    {
        Options = options;
        InputSource = input;
        Logger = new Logger { WriteToConsole = options.LogToConsole };
        if (options.LogFile is not null)
            Logger.OpenFile(options.LogFile);
        Random = new Random(options.Seed);
        MakeCurrent();
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(options.AssetsPath ?? FindAssetsFolder());
    }

    /// <summary>The host of the calling flow (set by a host when it is made and for each frame it runs).</summary>
    public static GameHost? Current => current.Value;

    public static GameHost RequireCurrent() =>
        current.Value ?? throw new InvalidOperationException("No game host is running on this flow.");

    /// <summary>Makes this host the one that static facades reach from the calling flow.</summary>
    public void MakeCurrent() => current.Value = this;

    public HostOptions Options { get; }
    public Logger Logger { get; }
    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public GuiSystem Gui { get; } = new();
    public UiSystem UI { get; } = new();
    public Mixer Mixer { get; } = new();
    public RenderFrame Frame { get; } = new();
    public ResourceStore Resources { get; }

    /// <summary>How long the steps of the last frame took.</summary>
    public FrameTimes Times { get; } = new();

    /// <summary>Seeded from <see cref="HostOptions.Seed"/>: the one source of randomness for the game.</summary>
    public Random Random { get; }

    protected IInputSource InputSource { get; }

    /// <summary>The window's renderer; null headless.</summary>
    protected IRenderDevice? RenderDevice { get; set; }

    /// <summary>True when frames are drawn (a window), so a <see cref="RenderFrame.SceneCapture"/> is answered.</summary>
    public bool Draws => RenderDevice is not null;

    /// <summary>The sound output; null when there is none.</summary>
    protected IAudioOutput? AudioOutput { get; set; }

    public virtual bool IsHeadless => RenderDevice is null;

    public int ScreenWidth => RenderDevice?.Width ?? snapshot.ScreenWidth;
    public int ScreenHeight => RenderDevice?.Height ?? snapshot.ScreenHeight;

    /// <summary>
    /// The stored settings, opened on first use: <see cref="HostOptions.SettingsPath"/>, else
    /// "settings.db" in <see cref="HostOptions.DataFolder"/>, else a scratch file of this host's own
    /// that goes when the host is disposed (so a test never touches the user's settings).
    /// </summary>
    public StoredSettings Settings => settings ??= new StoredSettings(SettingsFile());

    string SettingsFile()
    {
        if (Options.SettingsPath is { } path)
            return path;
        if (Options.DataFolder is { } folder)
            return Path.Combine(folder, "settings.db");
        return scratchSettings = Path.Combine(Path.GetTempPath(), $"loft-settings-{Guid.NewGuid():N}.db");
    }

    /// <summary>
    /// The player's UI scale, in pixels per unit of a layout made for 1280 × 720, or null (the
    /// default) for none. When set, the retained UI's screen-scaled canvases grow with the screen
    /// only up to it, and the immediate-mode GUI is drawn at the same scale (it lays out in units of
    /// <see cref="Gui.Gui.Scale"/> pixels), so both stay readable on a large screen and fit a small one.
    /// Unset, canvases follow the screen alone and the GUI is drawn in pixels.
    /// </summary>
    public float? UiScale { get; set; }

    /// <summary>The window: its size, full screen, vsync, frame cap and monitor, in every host.</summary>
    public abstract IDisplay Display { get; }

    /// <summary>True once quit was honoured; the host's loop stops.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Components of one kind that engine systems track (renderers, cameras, canvases), in registration order.</summary>
    public RegistryList<T> Registry<T>() where T : class
    {
        if (!registries.TryGetValue(typeof(T), out var list))
            registries[typeof(T)] = list = new RegistryList<T>();
        return (RegistryList<T>)list;
    }

    /// <summary>
    /// This host's one <typeparamref name="T"/>, made on first use: state a game would otherwise keep
    /// in statics (the one instance of a component, its events, its flags), kept here so hosts side
    /// by side never share it and a new host starts clean. Main thread only.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (!states.TryGetValue(typeof(T), out var state))
            states[typeof(T)] = state = new T();
        return (T)state;
    }

    /// <summary>Asks the host to quit at the end of the frame (after the quit hooks).</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds in the documented order.</summary>
    public void RunFrame(float realDeltaTime)
    {
        if (HasQuit)
            return;
        MakeCurrent();
        Clock.BeginFrame(realDeltaTime);
        Times.Begin();

        // 1. Input, main-thread work, retained UI pointer and focus handling.
        snapshot.ScreenWidth = ScreenWidth;
        snapshot.ScreenHeight = ScreenHeight;
        InputSource.Sample(snapshot);
        Input.BeginFrame(snapshot, Clock.UnscaledDeltaTime);
        MainThread.Drain();
        UI.ProcessInput(this);

        // 2. Scene loading.
        Scenes.ProcessLoads();

        // 3. Start hooks.
        foreach (var scene in Scenes.LoadedScenes)
            scene.RunStarts();
        Times.End(FramePhase.Input);

        // 4. Fixed steps.
        fixedAccumulator += Clock.DeltaTime;
        var step = Clock.FixedDeltaTime;
        var steps = 0;
        while (fixedAccumulator >= step - 1e-7)
        {
            if (Clock.MaximumFixedSteps > 0 && steps++ == Clock.MaximumFixedSteps)
            {
                // The time debt past the cap is dropped; the part of a step still owed is kept.
                fixedAccumulator -= System.Math.Floor((fixedAccumulator + 1e-7) / step) * step;
                if (fixedAccumulator < 0)
                    fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            Clock.InFixedStep = true;
            foreach (var scene in Scenes.LoadedScenes)
                scene.Dispatch(Scene.Hooks.FixedUpdate);
            foreach (var scene in Scenes.LoadedScenes)
            {
                if (!scene.HasPhysics)
                    continue;
                scene.Physics.Step(step);
                scene.Physics.DispatchEvents();
            }
            Clock.FixedTime += step;
            Clock.InFixedStep = false;
            Scheduler.AfterFixedStep();
        }
        Times.End(FramePhase.Fixed);

        // 5. Update.
        foreach (var scene in Scenes.LoadedScenes)
            scene.Dispatch(Scene.Hooks.Update);

        // 6. Delayed calls, timed destruction, routines.
        Scheduler.AfterUpdate();

        // 7. Late update.
        foreach (var scene in Scenes.LoadedScenes)
            scene.Dispatch(Scene.Hooks.LateUpdate);
        Times.End(FramePhase.Update);

        // 8. Render: cameras, post-render lines, retained UI, GUI, then a cover over everything.
        Frame.Clear();
        if (RenderDevice is not null)
            RenderPass.Collect(this, Frame);
        foreach (var scene in Scenes.LoadedScenes)
            if (scene.HasHook(Scene.Hooks.OnPostRender))
                scene.Dispatch(Scene.Hooks.OnPostRender);
        UI.Draw(this, Frame.Overlay);
        Gui.RunPasses(this, DispatchGui, Frame.Overlay);
        UI.DrawCover(this, Frame.Overlay);
        Times.End(FramePhase.Collect);
        if (RenderDevice is not null)
        {
            var shot = PendingScreenshot;
            Frame.ScreenshotPath = shot;
            Frame.ScreenshotFailure = null;
            PendingScreenshot = null;
            RenderDevice.Render(Frame);
            if (shot is not null)
                ReportScreenshot(shot, Frame.ScreenshotFailure);
        }
        Times.End(FramePhase.Render);

        // 9. End of frame.
        Scheduler.EndOfFrame();
        foreach (var scene in Scenes.LoadedScenes)
            scene.Compact();
        AudioOutput?.Pump(Mixer, Clock.UnscaledDeltaTime);
        Clock.EndFrame();
        Times.End(FramePhase.End);
        if (quitRequested)
            EndSession();
    }

    /// <summary>Runs the quit hooks once and marks the host as quit (a quit request, or the window closing).</summary>
    protected void EndSession()
    {
        if (HasQuit)
            return;
        foreach (var scene in Scenes.LoadedScenes)
            scene.Dispatch(Scene.Hooks.OnApplicationQuit);
        HasQuit = true;
    }

    /// <summary>A path the next rendered frame is written to (windowed host only).</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>
    /// Raised on the main thread, after the frame is drawn, when a picture asked for with
    /// <see cref="PendingScreenshot"/> was written (the failure is null) or could not be (why).
    /// </summary>
    public event Action<string, string?>? ScreenshotDone;

    /// <summary>Tells <see cref="ScreenshotDone"/> what became of the picture asked for at <paramref name="path"/>.</summary>
    public void ReportScreenshot(string path, string? failure) => ScreenshotDone?.Invoke(path, failure);

    void DispatchGui()
    {
        foreach (var scene in Scenes.LoadedScenes)
            if (scene.HasHook(Scene.Hooks.OnGUI))
                scene.Dispatch(Scene.Hooks.OnGUI);
    }

    /// <summary>Finds "assets" in the working folder, next to the program, or in a folder above either.</summary>
    static string? FindAssetsFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "Resources")))
                    return candidate;
            }
        }
        return null;
    }

    public virtual void Dispose()
    {
        MakeCurrent();
        Scenes.ActiveScene.Unload();
        Scenes.KeptScene.Unload();
        Scheduler.Clear();
        RenderDevice?.Dispose();
        AudioOutput?.Dispose();
        settings?.Dispose();
        Logger.Dispose();
        if (scratchSettings is not null)
            DeleteScratch(scratchSettings);
        GC.SuppressFinalize(this);
    }

    static void DeleteScratch(string path)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            try
            {
                File.Delete(path + suffix);
            }
            catch (IOException)
            {
                // A file still held open elsewhere is left for the temp folder's own clean-up.
            }
        }
    }
}
