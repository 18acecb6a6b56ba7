/*
 * Checks the timing of the shell's scene fade and the settings panel's fade-in, and that input
 * gets through both. The shell is installed before a scene is loaded, so its fade is in place when
 * the load starts. Tests advance the host frame by frame, 60 to the second, and read the fades'
 * alpha between steps.
 */
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.UI;
using Loft.Game.Content;
using Loft.Game.Shell;
using Loft.Game.Ui;

namespace Loft.Game.Tests.Shell;

/// <summary>Scenes fade in and panels fade in, and neither holds back the player's input.</summary>
public sealed class SceneFadeTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GameShell shell;

    public SceneFadeTests()
    {
        GameScenes.Register(host.Scenes);
        shell = GameShell.Install(host);
        host.Step(30);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASceneFadesInFromTheLoadingScreenEvenAfterALongLoadFrame()
    {
        host.Scenes.LoadScene("Menu");
        host.Step(1, deltaTime: 2f); // the load's own long frame
        // Two seconds passed in that frame, yet the fade has barely begun: a long load frame must
        // not use it up.
        Assert.InRange(shell.Fade.Alpha, 0.8f, 1f);
        var last = shell.Fade.Alpha;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            // Alpha may stay level or fall but not rise, and must reach exactly 0 within these 30
            // frames.
            Assert.True(shell.Fade.Alpha <= last);
            last = shell.Fade.Alpha;
        }
        Assert.Equal(0f, shell.Fade.Alpha);
    }

    [Fact]
    public void TheFadeAndAPanelsFadeEatNoInput()
    {
        host.Scenes.LoadScene("Menu");
        host.Step();
        Assert.True(shell.Fade.Alpha > 0.5f);
        host.ClickButton("Settings Button");
        Assert.True(shell.Fade.Alpha > 0, "the fade was over before the click");
        Assert.True(shell.Panel.IsOpen);

        // The settings fade in, and their Close button works at once, by the pointer or the keys.
        var fade = shell.SceneObject.GetComponentsInChildren<UiFadeIn>(includeInactive: true).Single(f => f.Name == "Settings");
        // Below 1 means the panel is still fading in when Close is clicked.
        Assert.InRange(fade.Alpha, 0f, 0.99f);
        host.ClickButton("Close");
        Assert.False(shell.Panel.IsOpen);
        shell.Panel.Open();
        host.Step();
        Assert.InRange(fade.Alpha, 0f, 0.99f);
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Tab);
        var focused = host.UI.Focus.Focused!;
        // Focus has to land inside the panel while it is still fading.
        Assert.True(focused.SceneObject.Transform.IsChildOf(fade.Transform));
        // The cast drops any part of a frame, so one more is added to reach the end.
        host.Step((int)(UiFadeIn.Seconds * 60) + 1);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void TheFadeIsOverBeforeTheLoadingScreenItCameFromHasGone()
    {
        host.Scenes.LoadScene("Boot");
        Assert.True(host.StepUntil(() => host.Scenes.IsLoading, 30));
        host.Step(30); // half a second into the boot's load of at least 0.8 s
        // Without this the zero alpha below could just mean that loading had finished.
        Assert.True(host.Scenes.IsLoading);
        Assert.True(Loft.Game.SceneFlow.LoadingScreen.Instance!.isShown);
        Assert.Equal(0f, shell.Fade.Alpha);
    }
}
