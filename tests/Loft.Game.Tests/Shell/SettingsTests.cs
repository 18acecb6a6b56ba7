using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Content.Effects;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

[Collection(GameCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"loft-shell-{Guid.NewGuid():N}.db");

    public void Dispose()
    {
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
            File.Delete(f);
    }

    HeadlessHost NewHost(Action<Scene>? build = null)
    {
        var host = new HeadlessHost(new HostOptions { SettingsPath = path, Seed = 1 });
        host.Load(build ?? (_ => { }));
        host.Step();
        return host;
    }

    static void Press(HeadlessHost host, string row, string button)
    {
        var b = host.Registry<UiElement>().OfType<UiButton>()
            .Single(x => x.Name == button && x.SceneObject.Transform.Parent!.SceneObject.Name == row && x.SceneObject.ActiveInHierarchy);
        var r = b.ScreenRect;
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);
    }

    [Fact]
    public void AFirstStartHasTheDefaultsAndChangesSurviveARestart()
    {
        using (var host = NewHost())
        {
            var shell = GameShell.Install(host);
            var s = shell.Settings;
            Assert.Equal(GameSettings.Keys.Select(k => k.Default), GameSettings.Keys.Select(k => s[k]));
            Assert.Equal(0.8f, host.Mixer.MasterVolume, 3);

            // Through the panel's buttons: one step down on the master volume, mute on.
            shell.Panel.Open();
            host.Step();
            Press(host, "Master volume", "Less");
            Press(host, "Mute", "More");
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
            Assert.Equal(
                new object[] { 70, 40, true, 1600, 900, true, 144, false, 50, 20, true, true },
                new object[] { s.MasterVolume, s.EffectsVolume, s.Mute, s.WindowWidth, s.WindowHeight, s.FullScreen, s.FrameRateCap, s.Vsync, s.ParticleAmount, s.DecalLimit, s.FrameTimeReadout, s.InvertOrbit });
            Assert.Equal(0f, again.Mixer.MasterVolume);
            GameShell.Of(again)!.Change(x => x.Mute = false);
            Assert.Equal(0.7f, again.Mixer.MasterVolume, 3);
        }
    }

    [Fact]
    public void TheWindowKeepsTheCommandLineSizeUntilThePlayerPicksOne()
    {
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
        Assert.Equal(new DisplayMode(1600, 900, true, false, 0), host.Display.Current);
    }

    [Fact]
    public void ABadStoredValueFallsBackToItsDefaultWithOneWarning()
    {
        using (var host = NewHost())
        {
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
        // The default took the bad value's place: the next start is quiet.
        using var again = NewHost();
        GameShell.Install(again);
        Assert.DoesNotContain(again.Logger.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void EffectQualityCapsBulletHolesScalesNewEffectsAndInvertsTheOrbit()
    {
        OrbitCamera orbit = null!;
        SceneObject holes = null!;
        using var host = NewHost(_ =>
        {
            holes = new SceneObject("Bullet Holes");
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
        Assert.Equal(["Hole 5", "Hole 6", "Hole 7"], holes.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(orbit.xSpeed < 0 && orbit.ySpeed < 0);

        // A new hole pushes out the oldest one left.
        holes.CreateChild("Hole 8");
        host.Step();
        Assert.Equal(["Hole 6", "Hole 7", "Hole 8"], holes.Transform.Children.Select(c => c.SceneObject.Name));

        var effect = new SceneObject("Sparks");
        var ps = ParticlePresets.Smoke(effect);
        var rate = ps.Emission.RateOverTime;
        Assert.True(rate > 0);
        ps.Emission.Bursts.Add(new ParticleBurst(0, 30));
        host.Step(3);
        Assert.Equal(rate * 0.5f, ps.Emission.RateOverTime, 3);
        Assert.Equal(15, ps.Emission.Bursts[^1].Count);

        shell.Change(s => s.InvertOrbit = false);
        Assert.True(orbit.xSpeed > 0 && orbit.ySpeed > 0);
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
        Assert.DoesNotContain(ps, host.Registry<ParticleSystem>());

        effect.SetActive(true);
        host.Step(2);
        Assert.Equal(20f, ps.Emission.RateOverTime, 3);
        Assert.Equal(5, ps.Emission.Bursts[0].Count);

        // Switched off and on again it is the same system: it is not scaled a second time.
        effect.SetActive(false);
        host.Step();
        effect.SetActive(true);
        host.Step(2);
        Assert.Equal(20f, ps.Emission.RateOverTime, 3);
        Assert.Equal(5, ps.Emission.Bursts[0].Count);
    }
}
