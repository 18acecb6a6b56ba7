using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Math;

namespace Loft.Game.Shell;

/// <summary>
/// Every scene fades in from the loading screen's colour over <see cref="Seconds"/> once it is
/// there, instead of cutting: an asynchronous load shows the loading screen (which fades in
/// itself), and the new scene comes out of it (the fade begins when the new scene is swapped in). The fade is drawn over the scene's UI and takes no
/// input: what is under it can be clicked and pressed from the first frame. A long frame (the one
/// a scene loads in) counts as at most a thirtieth of a second, so the fade is always seen.
/// </summary>
public sealed class SceneFade : Behaviour
{
    public const float Seconds = 0.3f;
    const float LongestStep = 1f / 30f;

    public Color color = Content.Boot.BootScene.Backdrop;

    [NonSerialized] float elapsed = Seconds;
    [NonSerialized] readonly GuiStyle style = new();

    /// <summary>How much of the fade's colour covers the scene now: 1 as a scene begins, 0 once it is in.</summary>
    public float Alpha => 1f - System.Math.Clamp(elapsed / Seconds, 0f, 1f);

    /// <summary>A scene began: it fades in from the colour.</summary>
    public void Begin() => elapsed = 0;

    protected override void Update()
    {
        if (elapsed < Seconds)
            elapsed += System.Math.Min(Time.UnscaledDeltaTime, LongestStep);
    }

    protected override void OnGUI()
    {
        var alpha = Alpha;
        if (alpha <= 0)
            return;
        style.Background = color.WithAlpha(color.A * alpha);
        // A label takes no pointer, so the fade never stands between the player and the scene.
        Gui.Label(new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight), "", style);
    }
}
