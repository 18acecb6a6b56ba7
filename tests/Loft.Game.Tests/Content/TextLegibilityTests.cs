/*
 * Steps a headless host through a scene in a given state and judges legibility from the overlay's
 * draw commands, so no pixels are read back. The theory prepares a throwaway data folder and calls
 * Check, which loads the scene with the shell, lets Enter bring about the state, and walks the
 * commands in drawing order. For opaque text, Contrast composes the fills drawn before it and
 * compares colours through Ratio and Luminance. Faults are gathered over the whole frame and
 * asserted together, so one failing run names them all.
 */
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Game.Content;
using Loft.Game.Designer;
using Loft.Game.Shell;

namespace Loft.Game.Tests.Content;

/// <summary>
/// Every text of every scene, on the smallest screen the layouts are made for and the usual one,
/// at UI scale 100 %: big enough, and standing out from what is behind it (4.5 : 1), where what is
/// behind is the panels drawn under it, over a scene that may be anything from black to white.
/// </summary>
public sealed class TextLegibilityTests
{
    /// <summary>
    /// Crosses two screen sizes with eleven scene and state pairs, giving 22 cases. An empty state
    /// means the scene as it first appears; any other state needs a case in Enter, or preparation
    /// before the scene loads, as "refused car" has.
    /// </summary>
    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            foreach (var (scene, state) in new[]
            {
                ("Boot", ""), ("Menu", ""), ("Arena", ""), ("Arena", "refused car"), ("Arena", "playing"), ("Designer", ""),
                ("Designer", "message"), ("Designer", "help"), ("Designer", "quit menu"), ("Sandbox", ""), ("Menu", "settings"),
            })
                data.Add(scene, state, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextIsAtLeastTwelvePixelsAndStandsOutFromWhatIsBehindIt(string scene, string state, int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("loft-legibility-");
        try
        {
            // The bad file has to be there before Check loads the scene. Its text is no glTF at
            // all, so the load is refused and the "Not loaded:" line that Check looks for appears.
            if (state == "refused car")
            {
                Directory.CreateDirectory(Path.Combine(data.FullName, "cars"));
                File.WriteAllText(Path.Combine(data.FullName, "cars", "a-car-that-will-not-load.glb"), "not glTF");
            }
            Check(scene, state, width, height, data.FullName);
        }
        finally
        {
            // Check disposes its host before returning or throwing, so the folder is deleted only
            // after the host is done with it.
            data.Delete(recursive: true);
        }
    }

    static void Check(string scene, string state, int width, int height, string dataFolder)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, Width = width, Height = height, DataFolder = dataFolder });
        host.UiScale = 1f;
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene(scene);
        // The shell too, with its frame-time readout and a message line showing.
        var shell = GameShell.Install(host);
        shell.Change(s =>
        {
            // The setting is in percent while the host's UiScale is a factor: 100 here and 1 above
            // are the same scale.
            s.UiScale = 100;
            s.FrameTimeReadout = true;
        });
        shell.ShowMessage("Settings will not be saved: the settings file is read-only.");
        // Frames run before Enter so that the scene is up when it looks for the designer or a
        // button, and again after it so that the new state gets into the overlay commands read
        // below.
        host.Step(3);
        Enter(host, state);
        host.Step(2);

        var commands = host.Frame.Overlay.Commands;
        var texts = 0;
        var faults = new List<string>();
        // The index matters as well as the command: Contrast takes the commands before i as what
        // lies beneath the text.
        for (var i = 0; i < commands.Count; i++)
        {
            var t = commands[i];
            // Fading and disabled text (alpha below 1) is meant to recede.
            if (t.Kind != Draw2DKind.Text || string.IsNullOrWhiteSpace(t.Text) || t.Color.A < 0.999f)
                continue;
            texts++;
            if (t.FontSize < TypeScale.MinimumPixels)
                faults.Add($"'{t.Text}' is drawn at {t.FontSize} px");
            var ratio = Contrast(commands, i);
            if (ratio < 4.5f)
                faults.Add($"'{t.Text}' stands out from what is behind it only {ratio:0.00} : 1");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Without this, a scene that drew nothing would pass with an empty fault list.
        Assert.True(texts > 0, "the scene drew no text");
        // The checks from here on prove that the text meant to be on screen was there to be
        // measured, rather than missing and so free of faults.
        Assert.Contains(commands, c => c.Kind == Draw2DKind.Text && c.Text!.EndsWith(" fps", StringComparison.Ordinal));
        if (state == "settings")
            Assert.Contains(commands, c => c.Kind == Draw2DKind.Text && c.Text == "UI scale");
        Assert.Contains(commands, c => c.Kind == Draw2DKind.Text && c.Text!.EndsWith(" fps", StringComparison.Ordinal));
        if (state == "settings")
            Assert.Contains(commands, c => c.Kind == Draw2DKind.Text && c.Text == "UI scale");
        if (state == "refused car")
            Assert.Contains(commands, c => c.Kind == Draw2DKind.Text && c.Text!.StartsWith("Not loaded: a-car-that-will-not-load.glb", StringComparison.Ordinal));
    }

    /// <summary>
    /// Brings a running scene into the named state. An empty state and "refused car" match no case
    /// and leave the scene as it is.
    /// </summary>
    static void Enter(HeadlessHost host, string state)
    {
        // Null in scenes without a designer, so only the states listed for the Designer scene may
        // dereference it.
        var designer = EngineObject.FindObjectOfType<KeloDesigner>();
        switch (state)
        {
            case "playing":
                host.ClickButton("Load");
                host.Step(5);
                break;
            case "message":
                designer!.ShowLogs("Cannot Move Node New Position Too Close with other Graph Nodes");
                designer.showGridProgress = true;
                designer.gridProgress = 42;
                break;
            case "help":
                designer!.help = true;
                break;
            case "quit menu":
                designer!.quitMenu = true;
                break;
            case "settings":
                GameShell.Of(host)!.Panel.Open();
                break;
        }
    }

    /// <summary>
    /// The text's contrast with what is behind its letters: the fills under it, laid over black and
    /// over white (the worst of the two); with an opaque outline, the outline when that is better.
    /// </summary>
    static float Contrast(List<Draw2DCommand> commands, int index)
    {
        // Compares the text with two backdrops, one begun as black and one as white. A
        // half-transparent black panel leaves the first black and turns the second to 0.5 grey;
        // white text then has 21 : 1 and about 3.98 : 1, and the lower figure fails the 4.5 limit.
        // An opaque fill makes both backdrops the same.
        var t = commands[index];
        var ink = TextMetrics.Bounds(t);
        Color overBlack = Color.Black, overWhite = Color.White;
        for (var i = 0; i < index; i++)
        {
            var c = commands[i];
            // A fill counts only if it, and its clip when it has one, covers the whole text. One
            // that lies under part of the letters is left out, since the rest would still stand on
            // the bare scene.
            if (c.Kind != Draw2DKind.FillRect || c.Color.A <= 0 || !Covers(c.Rect, ink) || (c.Clip is { } clip && !Covers(clip, ink)))
                continue;
            // Commands run from back to front, so each fill goes over the result so far; another
            // order would give other colours.
            overBlack = Over(c.Color, overBlack);
            overWhite = Over(c.Color, overWhite);
        }
        var behind = System.Math.Min(Ratio(t.Color, overBlack), Ratio(t.Color, overWhite));
        return t.Shadow.A >= 0.999f ? System.Math.Max(behind, Ratio(t.Color, t.Shadow)) : behind;
    }

    /// <summary>
    /// Allows half a pixel on each side, so text starting at 9.5 still counts as inside a panel
    /// starting at 10.
    /// </summary>
    static bool Covers(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Blends by the top colour's alpha on the sRGB values as they stand. With alpha 0.25, white
    /// over black gives 0.25 in each channel.
    /// </summary>
    static Color Over(Color top, Color under)
    {
        var a = System.Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a));
    }

    /// <summary>The contrast ratio of two colours as the screen shows them (channels are sRGB values).</summary>
    static float Ratio(Color a, Color b)
    {
        // Sorting the two luminances makes the order of the arguments irrelevant. White and black
        // give 1.05 / 0.05 = 21, equal colours give 1.
        float l1 = Luminance(a), l2 = Luminance(b);
        return (System.Math.Max(l1, l2) + 0.05f) / (System.Math.Min(l1, l2) + 0.05f);
    }

    static float Luminance(Color c)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power above it; 0.5
        // becomes about 0.214. Clamping first keeps out-of-range channels from distorting the sum.
        static float Linear(float v)
        {
            v = System.Math.Clamp(v, 0, 1);
            return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }
}
