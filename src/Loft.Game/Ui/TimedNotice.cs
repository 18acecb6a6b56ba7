using Loft.Engine.Core;

namespace Loft.Game.Ui;

/// <summary>
/// A short message on screen ("Unlocked!"): <see cref="Show"/> brings its object out, and it goes
/// again after <see cref="seconds"/> of real time, so a paused game does not keep it.
/// </summary>
public sealed class TimedNotice : Behaviour
{
    public float seconds = 1.6f;

    [NonSerialized] float left;

    /// <summary>Seconds it stays on screen yet; 0 when it is not showing.</summary>
    public float Left => SceneObject.ActiveSelf ? left : 0;

    public void Show()
    {
        left = seconds;
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0)
            SceneObject.SetActive(false);
    }
}
