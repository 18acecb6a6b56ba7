using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Shell;

// The Shadows and Anti-aliasing settings: stored, stepped in the panel, handed to the renderer, and what it drew said back.
public sealed partial class SettingsTests
{
    /// <summary>What the frame asks the renderer for, by row: the shadows or the edge smoothing, as a number (-1: the renderer's choice).</summary>
    static int Asked(RenderFrame f, string row) => row == "Shadows" ? (int?)f.Shadows ?? -1 : (int?)f.AntiAliasing ?? -1;

    [Theory]
    [InlineData("Shadows", "shell.shadows", new[] { "off", "low", "high", "high" })]
    [InlineData("Anti-aliasing", "shell.antiAliasing", new[] { "off", "2×", "4×", "4×" })]
    public void TheRowStepsFromAutoThroughItsChoicesAppliesEachAndTheChoiceSurvivesARestart(string row, string key, string[] shown)
    {
        using (var host = NewHost())
        {
            var shell = GameShell.Install(host);
            Assert.Equal(-1, Asked(host.Frame, row));
            shell.Panel.Open();
            host.Step();
            // Headless nothing is drawn, so auto names no choice.
            Assert.Equal("auto", shell.Panel.ValueOf(row));
            for (var i = 0; i < shown.Length; i++)
            {
                Press(host, row, "More");
                Assert.Equal(shown[i], shell.Panel.ValueOf(row));
                Assert.Equal(System.Math.Min(i, 2), Asked(host.Frame, row));
            }
            Press(host, row, "Less");
            Assert.Equal(shown[1], shell.Panel.ValueOf(row));
        }

        using (var again = NewHost())
        {
            GameShell.Install(again);
            Assert.Equal(1, Asked(again.Frame, row));
            Assert.Equal(2, again.Settings.GetInt(key, -1));
        }
    }

    [Fact]
    public void TheRowsSayWhatTheRendererDrawsWhenItIsItsChoiceOrWhenTheChoiceIsNotAvailable()
    {
        using var host = NewHost();
        var shell = GameShell.Install(host);
        shell.Panel.Open();
        // As the window's renderer says after a frame: low shadows, no smoothing, the edge filter standing in.
        host.Frame.ShadowsInEffect = ShadowQuality.Low;
        host.Frame.AntiAliasingInEffect = AntiAliasing.Off;
        host.Step();
        Assert.Equal("auto, low", shell.Panel.ValueOf("Shadows"));
        Assert.Equal("auto, off", shell.Panel.ValueOf("Anti-aliasing"));

        shell.Change(s => (s.Shadows, s.AntiAliasing) = (ShadowQuality.High, AntiAliasing.Msaa4));
        host.Frame.ShadowsInEffect = ShadowQuality.Off;
        host.Frame.AntiAliasingInEffect = AntiAliasing.Msaa4;
        host.Frame.AntiAliasingByFilter = true;
        host.Step();
        Assert.Equal("high (not available: off)", shell.Panel.ValueOf("Shadows"));
        Assert.Equal("4× (edge filter)", shell.Panel.ValueOf("Anti-aliasing"));
    }

    [Theory]
    [InlineData("shell.shadows", 4)]
    [InlineData("shell.antiAliasing", -1)]
    public void AStoredValueOutOfRangeLeavesTheChoiceToTheRendererWithOneWarning(string key, int stored)
    {
        using var host = NewHost();
        host.Settings.SetInt(key, stored);
        var shell = GameShell.Install(host);
        Assert.Null(host.Frame.Shadows);
        Assert.Null(host.Frame.AntiAliasing);
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(key));
        Assert.Equal(0, shell.Settings[GameSettings.Keys.Single(k => k.Key == key)]);
    }
}
