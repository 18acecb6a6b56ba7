using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Game.Shell;

/// <summary>
/// Quitting from a scene that opts in by adding it (the menu): <see cref="Ask"/> shows the
/// "Quit?" dialog, Escape (through the <see cref="GameShell"/>) shows and hides it, and
/// <see cref="QuitNow"/> asks the host to quit, which runs every quit hook (the shell stores the
/// settings there) at the end of the frame.
/// </summary>
public sealed class QuitController : Behaviour
{
    public SceneObject? dialog;

    public bool IsAsking => dialog.IsAlive() && dialog!.ActiveSelf;

    /// <summary>The enabled quit controller of <paramref name="host"/>'s scenes, or null.</summary>
    public static QuitController? Of(GameHost host)
    {
        var list = host.Registry<QuitController>();
        return list.Count > 0 ? list[^1] : null;
    }

    protected override void OnEnable() => Host?.Registry<QuitController>().Add(this);

    protected override void OnDisable() => Host?.Registry<QuitController>().Remove(this);

    public void Toggle()
    {
        if (IsAsking)
            Cancel();
        else
            Ask();
    }

    /// <summary>Shows the "Quit?" dialog (not while a scene is loading).</summary>
    public void Ask()
    {
        if (Host!.Scenes.IsLoading || !dialog.IsAlive())
            return;
        dialog!.SetActive(true);
    }

    public void Cancel()
    {
        if (dialog.IsAlive())
            dialog!.SetActive(false);
    }

    public void QuitNow()
    {
        Cancel();
        Log.Info("Quit from the menu.");
        Host!.Quit();
    }
}
