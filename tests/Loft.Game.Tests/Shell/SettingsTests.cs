/*
 * Checks the player's settings from end to end: read from the store, checked, applied to sound,
 * display, effects and interface, changed through the panel or in code, and written back. Tests
 * build headless hosts on one database path, so disposing a host and making another on that path
 * acts as a restart. The shell is installed after the scene is built, and frames are stepped
 * wherever a change takes effect only on the next one. Small helpers press the panel's buttons,
 * read its rows and look up sizes in force or in the store.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Engine.Tests.Storage;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Content.Effects;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

public sealed partial class SettingsTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps tests from reading one another's settings, while
    /// hosts within one test share the file.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), $"loft-shell-{Guid.NewGuid():N}.db");

    public void Dispose()
    {
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
            File.Delete(f);
    }

    /// <summary>
    /// Builds an empty scene when no builder is given. The shell is left out on purpose of the
    /// result: callers can change the store, monitor or scene before they install it.
    /// </summary>
    HeadlessHost NewHost(Action<Scene>? build = null)
    {
        var host = new HeadlessHost(new HostOptions { SettingsPath = path, Seed = 1 });
        host.Load(build ?? (_ => { }));
        host.Step();
        return host;
    }

    static void Press(HeadlessHost host, string row, string button)
    {
        // Rows reuse the button names "Less" and "More", so the parent's name picks the row.
        // Single throws if the panel is closed, since no active button then matches.
        var b = host.Registry<UiElement>().OfType<UiButton>()
            .Single(x => x.Name == button && x.SceneObject.Transform.Parent!.SceneObject.Name == row && x.SceneObject.ActiveInHierarchy);
        var r = b.ScreenRect;
        // The rectangle's Y runs opposite to the one Click expects: a centre at 100 on a screen
        // 720 high is clicked at 620.
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);
        // As in the window: a new size is in force from the next frame.
        host.Step();
    }

    [Fact]
    public void AFirstStartHasTheDefaultsAndChangesSurviveARestart()
    {
        using (var host = NewHost())
        {
            var shell = GameShell.Install(host);
            var s = shell.Settings;
            // Compares key by key, so a new setting is covered as soon as it is in the key list.
            Assert.Equal(GameSettings.Keys.Select(k => k.Default), GameSettings.Keys.Select(k => s[k]));
            Assert.Equal(0.8f, host.Mixer.MasterVolume, 3);

            // Through the panel's buttons: one step down on the master volume, mute on.
            shell.Panel.Open();
            host.Step();
            Press(host, "Master volume", "Less");
            Press(host, "Mute", "More");
            // Mute silences the mixer but leaves the volume alone: the default 80 went down one
            // step, and the row still reads 70 %.
            Assert.Equal(0f, host.Mixer.MasterVolume);
            Assert.Contains("70 %", shell.Panel.RowTexts);
            shell.Change(x =>
            {
                x.EffectsVolume = 40;
                x.WindowWidth = 1600;
                x.WindowHeight = 900;
                x.FullScreen = true;
                x.FrameRateCap = 144;
                x.Vsync = false;
                x.ParticleAmount = 50;
                x.DecalLimit = 20;
                x.FrameTimeReadout = true;
                x.InvertOrbit = true;
            });
        }

        using (var again = NewHost())
        {
            var s = GameShell.Install(again).Settings;
            // The 70 and the mute came from the panel's buttons, the rest from the change in code;
            // both ways must reach the store.
            Assert.Equal(
                new object[] { 70, 40, true, 1600, 900, true, 144, false, 50, 20, true, true },
                new object[] { s.MasterVolume, s.EffectsVolume, s.Mute, s.WindowWidth, s.WindowHeight, s.FullScreen, s.FrameRateCap, s.Vsync, s.ParticleAmount, s.DecalLimit, s.FrameTimeReadout, s.InvertOrbit });
            Assert.Equal(0f, again.Mixer.MasterVolume);
            GameShell.Of(again)!.Change(x => x.Mute = false);
            // Unmuting brings back the stored 70, which shows that mute did not overwrite the
            // volume.
            Assert.Equal(0.7f, again.Mixer.MasterVolume, 3);
        }
    }

    [Fact]
    public void TheWindowKeepsTheCommandLineSizeUntilThePlayerPicksOne()
    {
        // Nothing is stored yet, so 1024 × 768 can only come from the host options.
        using var host = new HeadlessHost(new HostOptions { SettingsPath = path, Seed = 1, Width = 1024, Height = 768 });
        host.Load(_ => { });
        var shell = GameShell.Install(host);
        Assert.Equal(new DisplayMode(1024, 768, false, true, 60), host.Display.Current);

        shell.Change(x =>
        {
            x.WindowWidth = 1600;
            x.WindowHeight = 900;
            x.FullScreen = true;
            x.Vsync = false;
            x.FrameRateCap = 0;
        });
        Assert.Equal(new DisplayMode(1600, 900, true, false, 0), host.Display.Requested);
        // Full screen fills 1920 × 1080, while the request above still carries the 1600 × 900 that
        // was picked.
        Assert.Equal(new DisplayMode(1920, 1080, true, false, 0), host.Display.Current);
    }

    [Fact]
    public void ABadStoredValueFallsBackToItsDefaultWithOneWarning()
    {
        using (var host = NewHost())
        {
            // Three bad values, two out of range and one of the wrong kind, next to a good one:
            // the 40 must survive and raise no warning.
            host.Settings.SetInt(GameSettings.MasterVolumeKey.Key, 250);
            host.Settings.SetInt(GameSettings.FrameRateCapKey.Key, -5);
            host.Settings.SetString(GameSettings.ParticleAmountKey.Key, "lots");
            host.Settings.SetInt(GameSettings.DecalLimitKey.Key, 40);
            var s = GameShell.Install(host).Settings;
            Assert.Equal(80, s.MasterVolume);
            Assert.Equal(60, s.FrameRateCap);
            Assert.Equal(100, s.ParticleAmount);
            Assert.Equal(40, s.DecalLimit);
            var warnings = host.Logger.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
            Assert.Equal(3, warnings.Count);
            Assert.Single(warnings, w => w.Contains("shell.masterVolume") && w.Contains("250"));
            Assert.Single(warnings, w => w.Contains("shell.frameRateCap"));
            Assert.Single(warnings, w => w.Contains("shell.particleAmount") && w.Contains("'lots'"));
        }
        // The bad values were removed: the next start is quiet.
        using var again = NewHost();
        GameShell.Install(again);
        Assert.DoesNotContain(again.Logger.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void EffectQualityCapsBulletHolesScalesNewEffectsAndInvertsTheOrbit()
    {
        // Both are set inside the build callback, which NewHost runs before it returns.
        OrbitCamera orbit = null!;
        SceneObject holes = null!;
        using var host = NewHost(_ =>
        {
            holes = new SceneObject("Bullet Holes");
            holes.AddComponent<BulletHoles>();
            for (var i = 0; i < 8; i++)
                holes.CreateChild($"Hole {i}");
            orbit = new SceneObject("Camera").AddComponent<OrbitCamera>();
        });
        var shell = GameShell.Install(host);
        shell.Change(s =>
        {
            s.DecalLimit = 3;
            s.ParticleAmount = 50;
            s.InvertOrbit = true;
        });
        host.Step(2);
        // Eight holes with a limit of 3: children 0 to 4 are removed from the front, as the
        // oldest, and the last three stay in order.
        Assert.Equal(["Hole 5", "Hole 6", "Hole 7"], holes.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(orbit.xSpeed < 0 && orbit.ySpeed < 0);

        // A new hole pushes out the oldest one left.
        holes.CreateChild("Hole 8");
        host.Step();
        Assert.Equal(["Hole 6", "Hole 7", "Hole 8"], holes.Transform.Children.Select(c => c.SceneObject.Name));

        // Created after the amount was set to 50, so it must pick up the current setting when it
        // appears.
        var effect = new SceneObject("Sparks");
        var ps = ParticlePresets.Smoke(effect);
        var rate = ps.Emission.RateOverTime;
        Assert.True(rate > 0);
        ps.Emission.Bursts.Add(new ParticleBurst(0, 30));
        host.Step(3);
        Assert.Equal(rate * 0.5f, ps.Emission.RateOverTime, 3);
        // The burst was added before the first step, so it is scaled with the rate: 30 at 50 %
        // gives 15. It is read from the end because the preset may bring bursts of its own.
        Assert.Equal(15, ps.Emission.Bursts[^1].Count);

        shell.Change(s => s.InvertOrbit = false);
        // Checked without a step in between: this setting acts on the live camera at once.
        Assert.True(orbit.xSpeed > 0 && orbit.ySpeed > 0);
    }

    [Fact]
    public void TheDecalLimitCapsTheContainerThatSaysItHoldsHolesWhateverItsNameOrPlace()
    {
        // One container has the component but another name and a parent; the other has the
        // familiar name and no component. Only the first may be trimmed.
        SceneObject holes = null!, namesake = null!;
        using var host = NewHost(_ =>
        {
            holes = new SceneObject("Arena").CreateChild("Marks");
            holes.AddComponent<BulletHoles>();
            namesake = new SceneObject("Bullet Holes");
            for (var i = 0; i < 4; i++)
            {
                holes.CreateChild($"Hole {i}");
                namesake.CreateChild($"Hole {i}");
            }
        });
        GameShell.Install(host).Change(s => s.DecalLimit = 1);
        host.Step(2);
        // With a limit of 1, the newest of the four holes is left.
        Assert.Equal(["Hole 3"], holes.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(4, namesake.Transform.Children.Count);
    }

    [Fact]
    public void TheParticleAmountScalesTheBillboardFillBudget()
    {
        using var host = NewHost();
        var shell = GameShell.Install(host);
        shell.Change(s => s.ParticleAmount = 50);
        host.Step(2);
        Assert.Equal(BillboardBudget.DefaultScreens * 0.5f, host.Frame.BillboardBudget, 3);
        shell.Change(s => s.ParticleAmount = 100);
        host.Step();
        // Back at 100 the budget is the full default again, so the factor applies to the default
        // and not to the last value.
        Assert.Equal(BillboardBudget.DefaultScreens, host.Frame.BillboardBudget, 3);
    }

    [Fact]
    public void EffectQualityScalesALateParticleSystemOnceThoughItIsDisabledAndEnabledAgain()
    {
        using var host = NewHost();
        GameShell.Install(host).Change(s => s.ParticleAmount = 50);
        host.Step(2);

        // Made on an inactive object, the system has not appeared yet: it is left as it is.
        var effect = new SceneObject("Late Effect");
        effect.SetActive(false);
        var ps = effect.AddComponent<ParticleSystem>(p =>
        {
            p.Emission.RateOverTime = 40f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 10));
        });
        host.Step(2);
        Assert.Equal(40f, ps.Emission.RateOverTime);
        // An inactive object's system is missing from the registry, which goes with its rate still
        // being 40.
        Assert.DoesNotContain(ps, host.Registry<ParticleSystem>());

        effect.SetActive(true);
        host.Step(2);
        // At 50 %, the rate of 40 becomes 20 and the burst of 10 becomes 5. Scaling again after
        // the next switch would give a rate of 10.
        Assert.Equal(20f, ps.Emission.RateOverTime, 3);
        Assert.Equal(5, ps.Emission.Bursts[0].Count);

        // Switched off and on again it is the same system: it is not scaled a second time.
        effect.SetActive(false);
        // A frame passes while it is off, so the system really leaves and comes back as far as the
        // shell can tell.
        host.Step();
        effect.SetActive(true);
        host.Step(2);
        Assert.Equal(20f, ps.Emission.RateOverTime, 3);
        Assert.Equal(5, ps.Emission.Bursts[0].Count);
    }

    /// <summary>
    /// Lazy: the buttons are pressed only as the caller enumerates, one press for each value read.
    /// Enumerating the result twice would press them twice.
    /// </summary>
    static IEnumerable<string> RowValuesWhileStepping(HeadlessHost host, string row, string button, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            Press(host, row, button);
            yield return GameShell.Of(host)!.Panel.RowTexts.ElementAt(RowIndex(row));
        }
    }

    /// <summary>
    /// Positions count from zero in the panel's row texts and must be kept in step with the panel's
    /// row order. A row not listed here throws instead of reading the wrong text.
    /// </summary>
    static int RowIndex(string row) => row switch
    {
        "Window size" => 4,
        "UI scale" => 12,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    [Fact]
    public void TheWindowSizesOfferedFitTheMonitorThenFullScreen()
    {
        using var host = NewHost();
        host.Display.MonitorSize = (1280, 720);
        var shell = GameShell.Install(host);
        shell.Panel.Open();
        host.Step();

        // From 1280 × 720, three steps down stop at the smallest size, which repeats; four steps
        // up pass the monitor's own size, reach full screen and repeat there. Concat finishes the
        // "Less" presses before the "More" presses start.
        Assert.Equal(["1024 × 576", "800 × 450", "800 × 450", "1024 × 576", "1280 × 720", "full screen", "full screen"],
            RowValuesWhileStepping(host, "Window size", "Less", 3).Concat(RowValuesWhileStepping(host, "Window size", "More", 4)));
        Assert.True(host.Display.Current.FullScreen);
        // Back from full screen: the largest size that fits.
        Press(host, "Window size", "Less");
        Assert.Equal(new DisplayMode(1280, 720, false, true, 60), host.Display.Current);

        // On a larger monitor the larger sizes come back.
        host.Display.MonitorSize = (1920, 1200);
        // The panel needs a frame to take in the new monitor size before the next presses.
        host.Step();
        Assert.Equal(["1600 × 900", "1920 × 1080", "full screen"], RowValuesWhileStepping(host, "Window size", "More", 3));
    }

    [Fact]
    public void AStoredSizeLargerThanTheMonitorIsFittedForTheRunAndStaysStored()
    {
        // Stores a size that will be too large for the monitor of the next run.
        using (var first = NewHost())
            GameShell.Install(first).Change(s => (s.WindowWidth, s.WindowHeight) = (1280, 720));

        using (var host = NewHost())
        {
            // As in the window: the monitor is not known until the window has opened.
            host.Display.MonitorSize = (0, 0);
            var shell = GameShell.Install(host);
            // With the monitor still unknown as 0 × 0, the stored size is used unfitted.
            Assert.Equal((1280, 720), WindowSize(host));
            host.Display.MonitorSize = (1024, 768);
            host.Step();
            // The result is an offered size that fits, not the monitor's own 1024 × 768: 1280 is
            // too wide, so 1024 × 576 is next.
            Assert.Equal((1024, 576), WindowSize(host));
            shell.Panel.Open();
            host.Step();
            Assert.Equal("1024 × 576", shell.Panel.RowTexts.ElementAt(RowIndex("Window size")));
            // Another change and quitting store the player's choice, not the fitted size.
            shell.Change(s => s.Mute = true);
            Assert.Equal((1024, 576), WindowSize(host));
            Assert.Equal((1280, 720), (shell.Settings.WindowWidth, shell.Settings.WindowHeight));
            host.Quit();
            host.Step();
            // Read from the file through a separate store after quitting, when settings are
            // written.
            Assert.Equal((1280, 720), StoredSize());
            // Single also proves that the later change and the quit did not repeat the warning.
            var warning = Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning);
            Assert.Equal("Window size 1280 × 720 is larger than the monitor (1024 × 768); using 1024 × 576 for this run.", warning.Message);
        }

        // Back on the large monitor the window opens as chosen.
        using var again = NewHost();
        GameShell.Install(again);
        Assert.Equal((1280, 720), WindowSize(again));
    }

    [Fact]
    public void TheWindowSizeRowShowsTheWindowsOwnSizeAndStoresOnlyWhatIsPicked()
    {
        // The starting size comes from the host options, so the row has to show a size that the
        // store does not hold.
        using var host = new HeadlessHost(new HostOptions { SettingsPath = path, Seed = 1, Width = 2560, Height = 1440 });
        host.Load(_ => { });
        host.Display.MonitorSize = (2560, 1440);
        var shell = GameShell.Install(host);
        shell.Panel.Open();
        host.Step();
        string Row() => shell.Panel.RowTexts.ElementAt(RowIndex("Window size"));
        Assert.Equal("2560 × 1440", Row());

        // Dragged: shown at once, not stored, kept through other changes and quitting.
        (host.Feed.ScreenWidth, host.Feed.ScreenHeight) = (1024, 768);
        host.Step();
        Assert.Equal("1024 × 768", Row());
        shell.Change(s => s.Vsync = false);
        host.Step();
        Assert.Equal("1024 × 768", Row());
        // Changing another setting must not save the dragged size along with it.
        Assert.False(host.Settings.HasKey(GameSettings.WindowWidthKey.Key));

        // Stepped from the dragged size: the next offered size each way, then stored.
        Press(host, "Window size", "More");
        Assert.Equal("1280 × 720", Row());
        // From 1024 wide, the next offered size up is 1280 × 720, and only this press stores a
        // size.
        Assert.Equal((1280, 720), StoredSize(host.Settings));
        (host.Feed.ScreenWidth, host.Feed.ScreenHeight) = (1000, 700);
        host.Step();
        Press(host, "Window size", "Less");
        // From 1000 × 700 the step down passes over 1024 × 576, which is wider than the window,
        // and lands on 800 × 450.
        Assert.Equal(("800 × 450", (800, 450)), (Row(), WindowSize(host)));
        (host.Feed.ScreenWidth, host.Feed.ScreenHeight) = (700, 500);
        host.Quit();
        host.Step();
        // The last drag to 700 × 500 was not picked, so quitting keeps 800 × 450.
        Assert.Equal((800, 450), StoredSize(host.Settings));
    }

    /// <summary>
    /// The size in force now, which can differ from the stored choice when it was fitted to the
    /// monitor.
    /// </summary>
    static (int, int) WindowSize(HeadlessHost host) => (host.Display.Current.Width, host.Display.Current.Height);

    (int, int) StoredSize()
    {
        // Opens the file afresh, so the answer does not depend on what a running host holds in
        // memory.
        using var store = new Loft.Engine.Storage.StoredSettings(path);
        return StoredSize(store);
    }

    /// <summary>
    /// A missing half comes back as -1, which no real size can equal.
    /// </summary>
    static (int, int) StoredSize(Loft.Engine.Storage.StoredSettings store) =>
        (store.GetInt(GameSettings.WindowWidthKey.Key, -1), store.GetInt(GameSettings.WindowHeightKey.Key, -1));

    /// <summary>Stored values no setting takes: out of 32 bits (as another program may write them) or out of the setting's range.</summary>
    public static TheoryData<string, long> RefusedValues => new()
    {
        { "shell.decalLimit", long.MinValue },
        { "shell.uiScale", long.MaxValue },
        { "shell.uiScale", 50 },
        { "shell.windowWidth", 4294968576 },
        { "shell.windowHeight", -4294966576 },
        { "shell.masterVolume", 4294967346 },
        { "shell.effectsVolume", int.MinValue - 1L },
        { "shell.frameRateCap", 4294967356 },
    };

    /// <summary>
    /// Several rows look harmless once cut to 32 bits: 4294968576 is 2^32 + 1280 and would turn
    /// into a width of 1280. Such values must be refused on their full size, not read as their low
    /// bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void AStoredValueNoSettingTakesIsRefusedWithOneWarningAndNotWrittenBack(string keyName, long stored)
    {
        // Opening and closing the store creates the file and its table, which the raw insert below
        // needs.
        using (new Loft.Engine.Storage.StoredSettings(path))
        {
        }
        // Written through plain SQLite because the values go past the int that the settings store
        // handles. Pooling is off so that disposing the connection lets go of the file.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var insert = raw.CreateCommand();
            // The second row is a valid half of the window size, so the width case has a refused
            // width beside a good height.
            insert.CommandText = "INSERT INTO settings (key, kind, int_value) VALUES ($key, 'int', $value), ('shell.windowHeight', 'int', 720)";
            insert.Parameters.AddWithValue("$key", keyName);
            insert.Parameters.AddWithValue("$value", stored);
            // When the height itself is under test, the good half must be the width; otherwise the
            // same key would be inserted twice. The parameters keep their names, so only the text
            // changes.
            if (keyName == "shell.windowHeight")
                insert.CommandText = "INSERT INTO settings (key, kind, int_value) VALUES ($key, 'int', $value), ('shell.windowWidth', 'int', 1280)";
            insert.ExecuteNonQuery();
        }
        var key = GameSettings.Keys.Single(k => k.Key == keyName);

        using (var host = NewHost())
        {
            host.Display.MonitorSize = (2560, 1440);
            var shell = GameShell.Install(host);
            Assert.Equal(key.Default, shell.Settings[key]);
            var warning = Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning);
            // The warning must quote the full stored number, not a shortened one.
            Assert.StartsWith($"Setting '{keyName}' = {stored} is outside ", warning.Message);
            // A refused half of the window size is no choice: the command line's size holds.
            Assert.Equal((1280, 720), WindowSize(host));
            // A refused scale falls back to auto, which is 2 on this monitor.
            if (keyName == "shell.uiScale")
                Assert.Equal(2f, host.UiScale);
            host.Quit();
            host.Step();
        }

        using var store = new Loft.Engine.Storage.StoredSettings(path);
        var isWindow = keyName is "shell.windowWidth" or "shell.windowHeight";
        // After quitting, an ordinary key holds its default, while a window key is gone, as no
        // size was picked. Null stands for a missing key, so it cannot be confused with a stored
        // number.
        Assert.Equal(isWindow ? null : key.Default, store.HasKey(keyName) ? store.GetInt(keyName, int.MinValue) : (int?)null);
    }

    [Fact]
    public void TheUiScaleDefaultsToTheMonitorsAndScalesTheGuiAndTheCanvases()
    {
        using var host = NewHost();
        host.Display.MonitorSize = (2560, 1440);
        var shell = GameShell.Install(host);
        // UiScale is the scale asked for; Gui.Scale, checked next, is what the window has room
        // for.
        Assert.Equal(2f, host.UiScale);
        // A 1280 × 720 window holds the layout at 1: the monitor's scale shows only in a larger window.
        Assert.Equal(1f, host.Gui.Scale);
        shell.Panel.Open();
        host.Step();
        string Row() => shell.Panel.RowTexts.ElementAt(RowIndex("UI scale"));
        Assert.Equal("auto, 200 % (capped by the window)", Row());
        host.Feed.ScreenWidth = 2560;
        host.Feed.ScreenHeight = 1440;
        host.Step();
        Assert.Equal(2f, host.Gui.Scale);
        Assert.Equal("auto, 200 %", Row());
        // The settings canvas is recognised by its sorting order.
        var canvas = host.Registry<Loft.Engine.UI.Canvas>().First(c => c.SortingOrder == SettingsPanel.SortingOrder);
        Assert.Equal(2f, canvas.ScaleFactor);

        // From auto the steps go up from 100 %, never below; the top is 300 %.
        Assert.Equal(["100 %", "125 %", "150 %"], RowValuesWhileStepping(host, "UI scale", "More", 3));
        Assert.Equal(1.5f, host.UiScale);
        Assert.Equal(1.5f, host.Gui.Scale);
        Assert.Equal(1.5f, canvas.ScaleFactor);
        // This window has room for 200 %, so 250 % and 300 % can be chosen but are marked as
        // capped, and the last press stays at the top.
        Assert.Equal(["175 %", "200 %", "250 % (capped by the window)", "300 % (capped by the window)", "300 % (capped by the window)"],
            RowValuesWhileStepping(host, "UI scale", "More", 5));
        Assert.Equal(2f, host.Gui.Scale);
        // Seven steps down from 300 % run through 250, 200, 175, 150, 125 and 100 to auto, so auto
        // turns up only on the last press.
        Assert.Contains("auto, 200 %", RowValuesWhileStepping(host, "UI scale", "Less", 7));
        Assert.Equal(2f, host.UiScale);

        // In a 1280 × 720 window every scale past 100 % is capped, and says so.
        (host.Feed.ScreenWidth, host.Feed.ScreenHeight) = (1280, 720);
        host.Step();
        // The row is on auto here, so the first step gives 100 %, which fits and carries no note.
        Assert.Equal(["100 %", "125 % (capped by the window)"], RowValuesWhileStepping(host, "UI scale", "More", 2));
        Assert.Equal(1f, host.Gui.Scale);
    }

    [SkippableFact]
    public void AReadOnlyStoreKeepsItsValuesAndSaysOnceOnScreenThatNothingWillBeSaved()
    {
        // The value must be saved and this host closed before the file is write-protected.
        using (var first = NewHost())
            GameShell.Install(first).Change(s => s.MasterVolume = 30);
        // Declared before the host, so it is released after the host is disposed and before the
        // test's files are deleted.
        using var protection = WriteProtection.Protect(path);

        using var host = NewHost();
        var shell = GameShell.Install(host);
        Assert.Equal(30, shell.Settings.MasterVolume);
        host.Step();
        Assert.Equal($"Settings will not be saved: {host.Settings.Path} cannot be written.", shell.Message);
        shell.Change(s => s.MasterVolume = 60);
        // The change still works for this run even though it cannot be saved.
        Assert.Equal(0.6f, host.Mixer.MasterVolume, 3);
        // Waits out the message's time plus two frames, so that the next check can tell a new
        // message from the old one.
        host.Step((int)(GameShell.NotSavedSeconds * 60) + 2);
        Assert.Null(shell.Message);
        shell.Change(s => s.MasterVolume = 70);
        host.Step();
        // A second unsaved change stays silent: the player is told once, and the log below also
        // holds one warning and no error.
        Assert.Null(shell.Message);
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("can be read but not written"));
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level == LogLevel.Error);
    }
}
