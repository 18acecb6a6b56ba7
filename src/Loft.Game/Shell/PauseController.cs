using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Arena;
using Loft.Game.SceneFlow;

namespace Loft.Game.Shell;

/// <summary>
/// Pause for a scene that opts in by adding it: the time scale goes to 0 (timers, guns and
/// physics stop; effects with <see cref="ParticleNoTimeScale"/> keep moving), the sound holds,
/// the orbit camera stops taking drags, and the pause panel shows resume, settings and back to
/// the menu. Escape (through the <see cref="GameShell"/>) and the scene's pause button toggle it.
/// Leaving the scene while paused gives the time scale back.
/// </summary>
public sealed class PauseController : Behaviour
{
    public const string MenuScene = "Menu";

    public SceneObject? panel;
    public SceneObject? pauseButton;
    public OrbitCamera? orbit;
    public LoadLevelOnClickAsync? menuLoader;

    [NonSerialized] float scaleBefore = 1f;
    [NonSerialized] bool orbitBefore;

    public bool IsPaused { get; private set; }

    /// <summary>The enabled pause controller of <paramref name="host"/>'s scenes, or null.</summary>
    public static PauseController? Of(GameHost host)
    {
        var list = host.Registry<PauseController>();
        return list.Count > 0 ? list[^1] : null;
    }

    protected override void OnEnable() => Host?.Registry<PauseController>().Add(this);

    protected override void OnDisable()
    {
        if (IsPaused)
            Resume();
        Host?.Registry<PauseController>().Remove(this);
    }

    public void Toggle()
    {
        if (IsPaused)
            Resume();
        else
            Pause();
    }

    public void Pause()
    {
        if (IsPaused || Host!.Scenes.IsLoading)
            return;
        IsPaused = true;
        scaleBefore = Time.TimeScale > 0 ? Time.TimeScale : 1f;
        Time.TimeScale = 0;
        Host.Mixer.Paused = true;
        if (orbit.IsAlive())
        {
            orbitBefore = orbit!.Enabled;
            orbit.Enabled = false;
        }
        panel?.SetActive(true);
        pauseButton?.SetActive(false);
    }

    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        Time.TimeScale = scaleBefore;
        Host!.Mixer.Paused = false;
        if (orbit.IsAlive())
            orbit!.Enabled = orbitBefore;
        if (GameShell.Of(Host) is { Panel.IsOpen: true } shell)
            shell.Panel.Close();
        if (panel.IsAlive())
            panel!.SetActive(false);
        if (pauseButton.IsAlive())
            pauseButton!.SetActive(true);
    }

    /// <summary>Hides the pause panel behind the settings panel; closing the settings brings it back.</summary>
    public void OpenSettings()
    {
        if (GameShell.Of(Host!) is not { } shell)
            return;
        panel?.SetActive(false);
        shell.Panel.Open(() =>
        {
            if (IsPaused && panel.IsAlive())
                panel!.SetActive(true);
        });
    }

    public void BackToMenu()
    {
        Resume();
        if (menuLoader.IsAlive())
            menuLoader!.OnClick();
        else
            Host!.Scenes.LoadScene(MenuScene);
    }
}
