/*
 * Loads the real Designer scene in a headless host at many screen sizes and UI scales, and checks
 * the geometry of what it draws. Screens supplies each pairing of a screen with a named state,
 * Enter puts the designer into that state, and the test then steps a frame and collects the button
 * rectangles and the measured bounds of each text. Overlap and Inside compare these with half a
 * pixel of tolerance. Saved networks go to a temporary folder that is deleted at the end.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Content;
using Loft.Game.Designer;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>The designer scene's panel in all its states, on the screens it is made for: nothing drawn over anything else.</summary>
public sealed class PanelLayoutTests
{
    /// <summary>
    /// Ten screens times nine states make 90 cases. The state names must match the cases in Enter:
    /// a name it does not know changes nothing there, which is how "node" tests the scene as it
    /// opens.
    /// </summary>
    public static TheoryData<int, int, float, string> Screens()
    {
        var data = new TheoryData<int, int, float, string>();
        foreach (var (w, h, scale) in new[] { (1280, 720, 1f), (1024, 768, 1f), (1024, 768, 3f), (1280, 720, 3f), (1600, 900, 1.25f), (1920, 1080, 1f), (1920, 1080, 1.5f), (2560, 1440, 1.75f), (2560, 1440, 2f), (3840, 2160, 3f) })
            foreach (var state in new[] { "node", "road", "cell with message and progress", "file list", "file list scrolled", "help", "history", "quit", "junction with traffic" })
                data.Add(w, h, scale, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTwoTextsOrControlsOfThePanelOverlapAndNoneSticksOutOfIt(int width, int height, float uiScale, string state)
    {
        // A fresh name for each case keeps the saved files of one from appearing in the file list
        // of another.
        var folder = Path.Combine(Path.GetTempPath(), "loft-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, Width = width, Height = height });
            host.UiScale = uiScale;
            GameScenes.Register(host.Scenes);
            host.Scenes.LoadScene("Designer");
            host.Step(3);
            var d = EngineObject.FindObjectOfType<KeloDesigner>()!;
            // Set before Enter, since the file list states save networks through the session.
            d.Session.NetworkFolder = folder;
            Enter(host, d, state);
            // The state set by Enter reaches the buttons and draw commands only with another
            // frame.
            host.Step();

            // The controls shown, less those under the quit dialog's cover (they take no pointer then).
            var shown = host.Registry<UiElement>().OfType<UiButton>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
            if (state == "quit")
                shown = shown.Where(b => b.SceneObject.Transform.Parent!.SceneObject.Name == "Box").ToList();
            var controls = shown.Select(b => b.ScreenRect).ToList();
            var cover = state == "quit" ? host.Registry<UiElement>().OfType<UiPanel>().Single(p => p.Name == "Box").ScreenRect : new Rect(0, 0, width, height);
            // Texts are judged by their measured bounds and not by their label rectangles, which
            // may be larger than the letters and overlap harmlessly.
            var texts = host.Frame.Overlay.Commands.Where(c => c.Kind == Draw2DKind.Text).Select(t => (t.Text!, TextMetrics.Bounds(t)))
                .Where(t => state != "quit" || cover.Overlaps(t.Item2)).ToList();
            // With no controls the loops below would check nothing and still pass.
            Assert.NotEmpty(controls);
            var screen = new Rect(0, 0, width, height);
            for (var i = 0; i < controls.Count; i++)
            {
                Assert.True(Inside(controls[i], screen), $"control {controls[i]} is off the screen");
                // Starting at i + 1 compares each pair once and never a control with itself.
                for (var j = i + 1; j < controls.Count; j++)
                    Assert.False(Overlap(controls[i], controls[j]), $"controls {controls[i]} and {controls[j]} overlap");
            }
            for (var i = 0; i < texts.Count; i++)
            {
                var (text, ink) = texts[i];
                Assert.True(Inside(ink, screen), $"'{text}' at {ink} is off the screen");
                for (var j = i + 1; j < texts.Count; j++)
                    Assert.False(Overlap(ink, texts[j].Item2), $"'{text}' at {ink} and '{texts[j].Item1}' at {texts[j].Item2} overlap");
                // A caption lies wholly inside its control; any other text clear of every control.
                var holders = controls.Where(c => Overlap(c, ink)).ToList();
                // A text that touches two controls fails even if it lies wholly inside one of
                // them.
                Assert.True(holders.Count == 0 || (holders.Count == 1 && Inside(ink, holders[0])), $"'{text}' at {ink} runs over {string.Join(", ", holders)}");
            }
            var panel = d.Panel.ColumnRect;
            Assert.Equal(height, panel.Height, 1f);
            // Only things that begin left of the column's right edge belong to it and must end
            // there too; whatever begins further right, such as a dialog, is left out.
            foreach (var r in controls.Concat(texts.Select(t => t.Item2)))
                if (r.X < panel.XMax)
                    Assert.True(r.XMax <= panel.XMax + 0.5f, $"{r} sticks out past the panel's edge at {panel.XMax}");
        }
        finally
        {
            // The folder may never have been created, as most states save nothing.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Sets up one state and leaves the drawing to the caller's next Step. Texts and names are
    /// chosen long, because a layout that holds them holds shorter ones too.
    /// </summary>
    static void Enter(HeadlessHost host, KeloDesigner d, string state)
    {
        switch (state)
        {
            case "road":
                d.ChangeState(KeloDesigner.UserState.Road);
                break;
            case "cell with message and progress":
                var g = d.graph!;
                var corners = new[] { new Vector3(0, 0, 0), new Vector3(150, 0, 0), new Vector3(150, 0, 150), new Vector3(0, 0, 150) }
                    .Select(p => g.NewMasterNode(p, 6)).ToArray();
                for (var i = 0; i < 4; i++)
                    Assert.True(g.ConnectNodes(corners[i], corners[(i + 1) % 4], 12, 6, 4));
                d.UpdateSideWalk();
                d.ChangeState(KeloDesigner.UserState.Cell);
                // The cell, its type label and the progress are written straight to the designer's
                // fields, so that all of them show in one frame without a real export or grid
                // build.
                d.curCell = Assert.Single(g.cells);
                d.buildType = "BuildingType: Residential";
                d.ShowLogs("Exported city-20261225-034000.glb to /home/someone/.local/share/loft/exports/a-rather-long-folder-name/and-another");
                d.showGridProgress = true;
                // 100 is the widest figure a percentage reaches.
                d.gridProgress = 100;
                break;
            case "file list":
            case "file list scrolled":
                // Saves three files more than the list has rows, so there is something to scroll
                // to. Each name is filled to the greatest length allowed: MaxNameLength - 2
                // letters and a two-digit number that keeps the names distinct.
                for (var i = 0; i < DesignerPanel.FileListRows + 3; i++)
                    Assert.True(d.Session.Store.TrySave(new string('N', NetworkStore.MaxNameLength - 2) + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), new NetworkDocument(), out _));
                d.Session.OpenFileList();
                d.ShowLogs(KeloGraph.MoveNewRoadsCross);
                if (state == "file list scrolled")
                {
                    // The list needs a frame before its Older button can be found and its
                    // rectangle read.
                    host.Step();
                    var older = d.Panel.ButtonFor("Older")!.ScreenRect;
                    host.Click(older.Center.X, host.ScreenHeight - older.Center.Y);
                    host.Step();
                    Assert.Equal(3, d.Session.FileListScroll); // the last page: the three older files and nine before them
                }
                break;
            case "help":
                d.help = true;
                d.ShowLogs(KeloGraph.MoveAngle);
                break;
            case "history":
                // Fills the history to its limit with long lines, the remainder running through
                // three message kinds in turn.
                for (var i = 0; i < DesignerMessages.HistoryLength; i++)
                    d.ShowMessage("Exported city-20261225-034000.glb to /home/someone/.local/share/loft/exports/a-rather-long-folder-name/and-another-" + i, (MessageKind)(i % 3));
                d.Panel.HistoryOpen = true;
                break;
            case "quit":
                d.quitMenu = true;
                break;
            case "junction with traffic":
                // The tallest column: the roundabout's controls and the traffic's count at once.
                var gj = d.graph!;
                // Three arms of 150 meet at the centre node, which is then selected so that the
                // controls for its roundabout appear.
                var centre = gj.NewMasterNode(Vector3.Zero, 6);
                foreach (var p in new[] { new Vector3(150, 0, 0), new Vector3(0, 0, 150), new Vector3(-150, 0, 0) })
                    Assert.True(gj.ConnectNodes(centre, gj.NewMasterNode(p, 6), 12, 6, 4));
                d.ChangeState(KeloDesigner.UserState.Node);
                d.curData = centre;
                d.Traffic!.SetOn(true);
                host.Step();
                // Makes sure the roundabout control is really shown, its caption carrying the
                // radius in whole metres; otherwise the column would not be at its tallest.
                Assert.NotNull(d.Panel.ButtonFor("Roundabout " + d.RoundaboutRadiusAt(centre).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m"));
                break;
        }
    }

    /// <summary>Where a text's letters are: its measured size placed in its rectangle by its alignment.</summary>
    static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// Lets the inner rectangle stick out by up to half a pixel, to allow for rounding under
    /// fractional scales. Overlap is lenient the same way: spans 0 to 100 and 99.6 to 200 pass as
    /// touching, while a start at 99.4 counts as an overlap if the other axis overlaps too.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
