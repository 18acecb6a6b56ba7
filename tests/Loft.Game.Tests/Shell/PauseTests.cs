/*
 * Checks what a pause stops and what it leaves running, and how the pause panel, the settings and
 * the menu hand over to one another. The constructor starts the arena and then installs the shell,
 * so a test begins in a running scene with no car chosen. Escape and Press send the input, while
 * ClickCar and Bullets show whether the gun fires. The long test takes one game through a pause, a
 * resume, the wreck and a second pause, so its steps depend on their order.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Content.Effects;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

/// <summary>Pause in the real arena content, through Escape and its buttons.</summary>
public sealed class PauseTests : IDisposable
{
    readonly HeadlessHost host = new();

    public PauseTests()
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        host.Step(3);
        GameShell.Install(host);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    void Press(string buttonName) => host.ClickButton(buttonName);

    /// <summary>
    /// The step after the release lets the host see the key up, so that a second call counts as a
    /// new press.
    /// </summary>
    void Escape()
    {
        host.PressKey(KeyCode.Escape);
        host.Step();
        host.ReleaseKey(KeyCode.Escape);
        host.Step();
    }

    /// <summary>
    /// Needs a chosen car. The screen position is worked out again for each click, as car and
    /// camera may have moved, and three steps follow to let the shot arrive.
    /// </summary>
    void ClickCar(LoftGame game, int times)
    {
        for (var i = 0; i < times; i++)
        {
            var p = Camera.Main!.WorldToScreenPoint(game.activeCar!.Transform.Position);
            host.Click(p.X, p.Y);
            host.Step(3);
        }
    }

    int Bullets() => host.Scenes.ActiveScene.RootObjects.Sum(o => o.GetComponentsInChildren<Bullet>().Length);

    [Fact]
    public void PauseFreezesTheArenasTimersAndGunsButNotTheNoTimeScaleEffects()
    {
        Press("Load");
        Press("Shoot");
        var game = LoftGame.Instance!;
        var pause = PauseController.Of(host)!;
        var panel = pause.panel!;
        // An ordinary particle system for comparison: it must stand still in the pause, while the
        // car's smoke goes on.
        var plain = new SceneObject("Plain Smoke");
        var plainSmoke = ParticlePresets.Smoke(plain);
        host.Step(5);

        // Paused by Escape, the gun does not fire at the car.
        Escape();
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(host.Mixer.Paused);
        ClickCar(game, 5);
        Assert.Equal(LoftGame.FullHealth, game.healthPoint);
        // Full health alone would not prove that the gun was silent, since a bullet fired at time
        // scale 0 could hang in the air.
        Assert.Equal(0, Bullets());

        // Escape again resumes, and the same clicks hit.
        Escape();
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(panel.ActiveInHierarchy);
        ClickCar(game, 5);
        Assert.InRange(game.healthPoint, 0, LoftGame.FullHealth - 1);

        // Wrecked: the death timer is running when the pause button stops it.
        game.healthPoint = 0;
        host.Step(4);
        Assert.True(game.isDead);
        var smoke = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name.StartsWith("Car Smoke", StringComparison.Ordinal)).GetComponent<ParticleSystem>()!;
        Press("Pause");
        Assert.True(pause.IsPaused);
        Assert.False(pause.pauseButton!.ActiveInHierarchy);
        // These values are taken after the pause has begun, so a later difference can only come
        // from something that runs during it.
        var timer = game.timeToDie;
        var smokeTime = smoke.CycleTime;
        var plainTime = plainSmoke.CycleTime;
        var fixedTime = host.Clock.FixedTime;
        // Not a whole number of the looping smoke's cycles.
        host.Step(97);
        Assert.Equal(timer, game.timeToDie);
        Assert.Equal(fixedTime, host.Clock.FixedTime);
        Assert.Equal(plainTime, plainSmoke.CycleTime);
        // The cycle time may have wrapped to a smaller value, so it is tested for a change and not
        // for growth.
        Assert.NotEqual(smokeTime, smoke.CycleTime);
        Assert.False(game.replyButton!.ActiveInHierarchy);

        Press("Resume");
        Assert.False(pause.IsPaused);
        Assert.True(pause.pauseButton.ActiveInHierarchy);
        // After resuming, 70 steps bring up the reply button, while the 97 steps in the pause did
        // not: the death timer had really stopped.
        host.Step(70);
        Assert.True(game.replyButton.ActiveInHierarchy);
    }

    [Fact]
    public void ThePausePanelOpensTheSettingsAndGoesBackToTheMenu()
    {
        Escape();
        var pause = PauseController.Of(host)!;
        var shell = GameShell.Of(host)!;
        // The settings take the place of the pause panel, so the two are not visible together.
        Press("Settings");
        Assert.True(shell.Panel.IsOpen);
        Assert.False(pause.panel!.ActiveInHierarchy);
        // Escape closes the settings first and brings the pause panel back; the game stays paused.
        Escape();
        Assert.False(shell.Panel.IsOpen);
        Assert.True(pause.panel.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);

        Press("Back To Menu");
        // The time scale is back at once with the click, before the menu has loaded.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == "Menu"));
        // No pause controller in the menu: Escape leaves the time scale alone.
        Escape();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(host.Mixer.Paused);
    }
}
