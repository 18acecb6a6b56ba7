/*
 * Plays through the game's scenes with simulated keys, gamepad buttons and axes, and checks where
 * the focus goes and what a press does. The constructor registers the scenes and installs the
 * shell, after which a test calls Open before it sends input. TabTo and PadTo move the focus to a
 * named button, and Focused and Order read the focus state back from the host. Key presses go
 * through the same host as the shell's panels, so a test can switch between keyboard and gamepad
 * midway.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

/// <summary>The menu, the settings, the arena and the sandboxes driven by keys and the gamepad alone, in the real content.</summary>
public sealed class KeyboardAndGamepadTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GameShell shell;

    /// <summary>
    /// No scene is loaded here, so a test has to call Open first. Fetching the shell through Of,
    /// not from Install's result, also requires that it can be found by its host.
    /// </summary>
    public KeyboardAndGamepadTests()
    {
        GameScenes.Register(host.Scenes);
        GameShell.Install(host);
        shell = GameShell.Of(host)!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The three steps let the requested scene start and lay out its buttons; input sent earlier
    /// could find nothing to focus.
    /// </summary>
    void Open(string scene)
    {
        host.Scenes.LoadScene(scene);
        host.Step(3);
    }

    /// <summary>
    /// Less and More occur in several rows of the settings, so a match with this list tells that
    /// the focus is in the dialog, not which row it is on.
    /// </summary>
    static readonly string[] SettingsButtons = ["Less", "More", "Controls", "Close"];
    static readonly string[] Sections = ["Everywhere", "Menu", "Arena", "Designer", "Sandbox", "Road demo"];

    /// <summary>
    /// Null while nothing has the focus, which lets the loops below start from an unfocused screen.
    /// </summary>
    string? Focused => host.UI.Focus.Focused?.Name;

    /// <summary>
    /// Evaluated anew on each read, so it describes the screen as it is now. A test that needs the
    /// earlier list must copy it with ToList before it changes the screen.
    /// </summary>
    IEnumerable<string> Order => host.UI.Focus.Candidates(host).Select(b => b.Name);

    /// <summary>Tabs until the button of that name has the focus (at most once round).</summary>
    void TabTo(string name)
    {
        // The limit keeps a button that cannot be reached from hanging the test; the assertion
        // afterwards then reports where the focus stopped. No key is sent if the button already
        // has the focus.
        for (var i = 0; i < 60 && Focused != name; i++)
            host.TapKey(KeyCode.Tab);
        Assert.Equal(name, Focused);
    }

    /// <summary>Moves the focus one way until the button of that name has it (it must be that way).</summary>
    void PadTo(GamepadButton direction, string name)
    {
        // Ten presses bound the search, so a wrong direction ends in the failed assertion below.
        for (var i = 0; i < 10 && Focused != name; i++)
            host.TapGamepadButton(direction);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void TheMenusButtonsTakeTheFocusInOrderAndEnterOpensTheSettings()
    {
        Open("Menu");
        var order = Order.ToList();
        string[] column = ["Arena Button", "Designer Button", "Settings Button", "Quit Button"];
        Assert.All(column, n => Assert.Contains(n, order));
        // Filtering the focus order by the column keeps its sequence, so this compares the
        // relative order of the four and allows other buttons before or between them.
        Assert.Equal(column, order.Where(column.Contains));

        host.TapKey(KeyCode.Tab);
        Assert.Equal(order[0], Focused);
        // Shift has to be held during the Tab to step backwards; from the first button that wraps
        // round to the last.
        host.PressKey(KeyCode.LeftShift);
        host.TapKey(KeyCode.Tab);
        host.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal(order[^1], Focused);

        TabTo("Settings Button");
        host.TapKey(KeyCode.Return);
        Assert.True(shell.Panel.IsOpen);
        // The settings' backdrop takes the focus into the dialog: none of the menu's buttons is reachable.
        host.Step();
        Assert.DoesNotContain("Arena Button", Order);
        Assert.Contains(Focused, SettingsButtons);

        host.TapGamepadButton(GamepadButton.B);
        Assert.False(shell.Panel.IsOpen);
        host.Step();
        // Compared with the list copied before the dialog opened: closing it must hand the focus
        // back to one of the menu's own buttons.
        Assert.Contains(Focused, order);
    }

    [Fact]
    public void TheGamepadStepsASettingAndTheDPadFollowsTheRows()
    {
        Open("Menu");
        shell.Panel.Open();
        host.Step();
        host.TapGamepadButton(GamepadButton.DPadDown); // the first move focuses the first button: the master volume's "<"
        var first = host.UI.Focus.Focused!;
        // The rows' buttons share their names, so the name of the parent object is what tells one
        // row from another.
        Assert.Equal(("Less", "Master volume"), (first.Name, first.SceneObject.Transform.Parent!.SceneObject.Name));
        host.TapGamepadButton(GamepadButton.DPadDown);
        Assert.Equal("Effects volume", host.UI.Focus.Focused!.SceneObject.Transform.Parent!.SceneObject.Name);
        // Up returns to the first row and Right then crosses from Less to More within it, so the
        // press below raises the master volume by 10.
        host.TapGamepadButton(GamepadButton.DPadUp);
        host.TapGamepadButton(GamepadButton.DPadRight);
        Assert.Equal(("More", "Master volume"), (Focused, host.UI.Focus.Focused!.SceneObject.Transform.Parent!.SceneObject.Name));

        var before = shell.Settings.MasterVolume;
        host.TapGamepadButton(GamepadButton.A);
        Assert.Equal(before + 10, shell.Settings.MasterVolume);
        // The shell also has a looping source for music, so the click source is found as the one
        // that does not loop. A count of 1 after four focus moves and one press means that moving
        // the focus makes no click.
        var clicks = shell.SceneObject.GetComponents<Engine.Audio.AudioSource>().Single(s => !s.Loop);
        Assert.Equal(1, clicks.OneShotsStarted);
    }

    [Fact]
    public void TheArenasSelectionPanelIsDrivenByTheGamepad()
    {
        Open("Arena");
        var carousel = LoftSelect.Instance!;
        Assert.Contains("Left", Order);
        Assert.Contains("Right", Order);
        Assert.Contains("Load", Order);
        // Nothing is under the carousel's hidden arena controls.
        Assert.DoesNotContain("Shoot", Order);

        // Right takes the carousel from index 0 to 1 and Left takes it back to 0, so both arrows
        // are shown to act on the same index.
        PadTo(GamepadButton.DPadRight, "Right");
        host.TapGamepadButton(GamepadButton.A);
        Assert.Equal(1, carousel.levelIndex);
        PadTo(GamepadButton.DPadLeft, "Left");
        host.TapGamepadButton(GamepadButton.A);
        Assert.Equal(0, carousel.levelIndex);

        // The keyboard takes over from the gamepad here: Tab carries on from the focus that the
        // pad left, and Space presses like Enter.
        TabTo("Load");
        host.TapKey(KeyCode.Space);
        Assert.NotNull(LoftGame.Instance!.activeCar);
        // The panel went: the focus moves on to the arena's controls.
        host.Step();
        Assert.Contains(Focused, Order);
        Assert.DoesNotContain("Load", Order);
    }

    [Fact]
    public void NumberKeysAndTheBumpersChooseTheGunOnceACarIsOpen()
    {
        Open("Arena");
        var game = LoftGame.Instance!;
        host.TapKey(KeyCode.Alpha3);
        Assert.Equal(0, game.gunIndex); // still choosing a car

        // A key picks the index one below its digit: 3 gives 2 and 8 gives 7. The last gun is
        // index 7, so 9 has no gun and leaves the index alone, and 1 goes back to 0.
        host.ClickButton("Load");
        (KeyCode Key, int Gun)[] steps = [(KeyCode.Alpha3, 2), (KeyCode.Alpha8, 7), (KeyCode.Alpha9, 7), (KeyCode.Alpha1, 0)];
        foreach (var (key, gun) in steps)
        {
            host.TapKey(key);
            Assert.Equal(gun, game.gunIndex);
            Assert.Equal(game.guns[gun], game.activeGun);
            Assert.Single(game.guns, g => g.ActiveSelf);
        }
        // The bumpers wrap round: left from index 0 goes to the last gun, 7, and right from there
        // returns to 0.
        host.TapGamepadButton(GamepadButton.LeftBumper);
        Assert.Equal(7, game.gunIndex);
        host.TapGamepadButton(GamepadButton.RightBumper);
        Assert.Equal(0, game.gunIndex);

        // The gamepad in use, with no focus: the arena's buttons are the hints; the mouse puts them away.
        Assert.Equal(ControlsTable.GamepadHints("Arena"), shell.Hints);
        host.MoveMouse(5, 5);
        host.Step();
        Assert.Null(shell.Hints);

        host.TapKey(KeyCode.Escape); // paused: the keys choose nothing
        host.TapKey(KeyCode.Alpha5);
        Assert.Equal(0, game.gunIndex);
    }

    [Fact]
    public void ThePausePanelsButtonsClickThoughTheGameIsPaused()
    {
        Open("Arena");
        host.TapKey(KeyCode.Escape);
        Assert.True(host.Mixer.Paused);
        TabTo("Settings");
        // The frame count is taken just before the press, so the silence check covers the click
        // alone and not the sound made before the pause.
        var from = host.Audio.FrameCount;
        host.TapKey(KeyCode.Return);
        Assert.True(shell.Panel.IsOpen);
        Assert.False(host.Audio.IsSilent(from, host.Audio.FrameCount), "the click was not heard");
    }

    [Fact]
    public void TheRightTriggerFiresAtTheMiddleOfTheScreenAndTheRightStickOrbits()
    {
        Open("Arena");
        host.ClickButton("Load");
        var orbit = Engine.Rendering.Camera.Main!.GetComponent<OrbitCamera>()!;
        var x = orbit.x;
        // An axis keeps its value until it is set again, so the stick is held for 30 steps and
        // then centred; left at 1 it would go on turning the camera during the shot.
        host.SetGamepadAxis(GamepadAxis.RightX, 1f);
        host.Step(30);
        host.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.True(orbit.x > x + 30, $"orbit x {orbit.x} from {x}");

        // Y enters the shooting mode, which has to be on before the trigger is pulled. No pointer
        // is placed, so the hit depends on the car lying under the middle of the screen.
        host.TapGamepadButton(GamepadButton.Y);
        var game = LoftGame.Instance!;
        Assert.True(game.isShooting);
        host.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        host.Step();
        host.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        // The shot needs some frames to reach the car, so the test waits for the health to drop
        // and does not read it at once.
        Assert.True(host.StepUntil(() => game.healthPoint < LoftGame.FullHealth, 120), "the car was not hit");
    }

    [Fact]
    public void TheControlsPageOpensFromTheSettingsByKeysAndGoesBackToThem()
    {
        Open("Menu");
        shell.Panel.Open();
        host.Step();
        TabTo("Controls");
        host.TapKey(KeyCode.Return);
        Assert.True(shell.Panel.ControlsOpen);
        host.Step();
        // With the page open, the buttons of the settings beneath it must be out of the focus
        // order.
        Assert.Equal(["Back"], Order);

        // Every scene has its section, and each lists a key or a button for every row.
        var page = shell.SceneObject.GetComponent<ControlsPage>()!;
        // Keeps the visible labels under the parent of the focused button. This relies on Back
        // having the focus, since its parent is the page's box; the layout checks below use the
        // same parent.
        var labels = page.SceneObject.GetComponentsInChildren<UiLabel>().Where(l => l.SceneObject.ActiveInHierarchy && l.Transform.IsChildOf(host.UI.Focus.Focused!.Transform.Parent!)).ToList();
        var texts = labels.Select(l => l.Text).ToHashSet();
        Assert.All(Sections, t => Assert.Contains(t, texts));
        // Either text may be empty, but not both; the row's action is the message if it fails.
        Assert.All(ControlsTable.Left.Concat(ControlsTable.Right).SelectMany(s => s.Rows), r => Assert.True(r.Keys.Length + r.Gamepad.Length > 0, r.Action));

        // Laid out at 1280 × 720: inside the box, no two overlapping, every text within its cell.
        var box = host.UI.Focus.Focused!.Transform.Parent!.SceneObject.GetComponent<UiPanel>()!.ScreenRect;
        foreach (var l in labels)
        {
            var r = l.ScreenRect;
            Assert.True(r.X >= box.X && r.Y >= box.Y && r.XMax <= box.XMax && r.YMax <= box.YMax, $"{l.Text} at {r} leaves {box}");
            Assert.True(Engine.Gui.TextMetrics.Measure(l.Text, l.FontSize).X <= r.Width, $"{l.Text} is wider than {r.Width}");
            // Compares each label with the others and skips itself, as a rectangle would overlap
            // its own.
            foreach (var o in labels)
                Assert.True(o == l || !r.Overlaps(o.ScreenRect), $"{l.Text} overlaps {o.Text}");
        }

        // One press closes one layer: Escape leaves the page for the settings, and only then does
        // B close the settings.
        host.TapKey(KeyCode.Escape);
        Assert.False(shell.Panel.ControlsOpen);
        Assert.True(shell.Panel.IsOpen);
        host.TapGamepadButton(GamepadButton.B);
        Assert.False(shell.Panel.IsOpen);
    }

    [Fact]
    public void TabGoesOnFromThePauseButtonToTheSandboxPanelAndEnterDropsACrate()
    {
        Open("Sandbox");
        var spawner = host.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Loft.Game.Sandbox.SandboxSpawner>()).Single();
        host.TapKey(KeyCode.Tab);
        Assert.Equal("Pause", Focused);
        host.TapKey(KeyCode.Tab);
        // The sandbox panel belongs to a different UI system: the focus of the scene's buttons is
        // released and the Gui's control takes over, where 0 means that none is focused.
        Assert.False(host.UI.Focus.InUse);
        Assert.NotEqual(0, host.Gui.FocusedControl);
        Assert.Equal(GameShell.KeyboardHints, shell.Hints);
        // There may be no bodies yet, in which case this is null and any crate counts as new. Last
        // below throws if Enter dropped nothing into an empty list.
        var newest = spawner.bodies.LastOrDefault();
        host.TapKey(KeyCode.Return);
        Assert.NotSame(newest, spawner.bodies.Last());
    }

    [Fact]
    public void TheGamepadOpensAndAnswersTheDesignersQuitMenu()
    {
        Open("Designer");
        var designer = host.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Loft.Game.Designer.KeloDesigner>()).Single();
        host.TapGamepadButton(GamepadButton.Start);
        Assert.True(designer.quitMenu);
        // The panel behind the dialog's cover takes no focus: only the dialog's two buttons.
        Assert.Equal(["Play?", "Quit?"], Order.Order());
        host.TapGamepadButton(GamepadButton.DPadLeft); // the first press focuses the first of them
        if (Focused != "Play?")
            host.TapGamepadButton(GamepadButton.DPadLeft); // Play? is left of Quit?
        Assert.Equal("Play?", Focused);
        host.TapGamepadButton(GamepadButton.A);
        // Play? must close the dialog and stay in the designer, where Quit? would be the other
        // answer.
        Assert.False(designer.quitMenu);
        Assert.Equal("Designer", host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// KeyCode.None is no key press here: it selects the gamepad's Start button for that row.
    /// </summary>
    [Theory]
    [InlineData("Sandbox", KeyCode.Escape)]
    [InlineData("RoadDemo", KeyCode.Escape)]
    [InlineData("Sandbox", KeyCode.None)]
    public void EscapeOrStartPausesTheSandboxesAndTheirPanelLeadsBackToTheMenu(string scene, KeyCode key)
    {
        Open(scene);
        var pause = PauseController.Of(host)!;
        if (key == KeyCode.None)
            host.TapGamepadButton(GamepadButton.Start);
        else
            host.TapKey(key);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(pause.panel!.ActiveInHierarchy);

        TabTo("Back To Menu");
        host.TapKey(KeyCode.Return);
        // The load has to go through although it is asked for at time scale 0, and leaving must
        // set the scale back to 1, or the menu would stay frozen.
        Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == "Menu", 600));
        Assert.Equal(1f, Time.TimeScale);
    }
}
