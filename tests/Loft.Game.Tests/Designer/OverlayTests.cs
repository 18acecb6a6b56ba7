/*
 * Drives the designer through a DesignerRig without a window and checks what its panel and guide
 * lines show. Each test changes state by pressing captions, moving the mouse or calling the
 * designer directly, steps the host, then reads the result from designer fields, from the button
 * colours or from the draw commands of the latest frame. Text and fills are found in the frame's
 * Overlay commands, guide lines in its PostRender lines. Because those belong to a finished frame,
 * a change must be followed by Step before its drawing is checked.
 */
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Panel;
using Loft.Game.Ui;

namespace Loft.Game.Tests.Designer;

public sealed class OverlayTests : IDisposable
{
    /// <summary>
    /// Pointer positions count y from the bottom of the screen and UI rectangles from the top, so
    /// tests convert with ScreenHeight - y. It must equal the height of the rig's screen.
    /// </summary>
    const int ScreenHeight = 720;
    static readonly Color Green = new(0, 1, 0, 1);
    /// <summary>
    /// These are button captions and also the names of the KeloCell.BuildingType values they are
    /// compared with. The expected true and false lists below follow this order, and that of Modes.
    /// </summary>
    static readonly string[] BuildTypes = ["Downtown", "Industrial", "Residential"];
    static readonly string[] Modes = ["Node", "Road", "Cell"];

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one starts with
    /// its own rig and an empty graph.
    /// </summary>
    readonly DesignerRig rig = new();

    /// <summary>
    /// Gives the designer its graph, terrain, camera rig and guide material before it enters the
    /// Node state, then steps one frame so that the panel is drawn when a test begins.
    /// </summary>
    public OverlayTests()
    {
        D.graph = rig.Graph;
        D.terr = rig.Terrain;
        D.roadMask = LayerMask.GetMask("Terrain");
        D.camControls = rig.CameraRig;
        // A pure green guide material makes its lines recognisable by colour in the PostRender
        // checks.
        D.GlineMat = new Material("Guide", Green);
        D.ChangeState(KeloDesigner.UserState.Node);
        Step();
    }

    public void Dispose() => rig.Dispose();

    KeloDesigner D => rig.Designer;

    void Step(int frames = 1) => rig.Host.Step(frames);

    List<Draw2DCommand> Texts => rig.Host.Frame.Overlay.Commands.Where(c => c.Kind == Draw2DKind.Text).ToList();

    // Labels wrap inside their rectangles; compare their words.
    static string Words(string? text) => string.Join(' ', (text ?? "").Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// The cast to a nullable command makes a missing text come back as null; without it
    /// FirstOrDefault would return a default struct that looks like a command.
    /// </summary>
    Draw2DCommand? Text(string text) => Texts.Cast<Draw2DCommand?>().FirstOrDefault(c => Words(c!.Value.Text) == Words(text));

    bool Shows(string text) => Text(text) is not null;

    void Press(string caption) => rig.Press(caption);

    /// <summary>
    /// Joins two nodes 200 apart along x and returns the road. Single fails if the graph already
    /// holds another road, so call this on an empty graph.
    /// </summary>
    KeloRoad MakeRoad()
    {
        var a = rig.Graph.NewMasterNode(new Vector3(0, 0, 0), 3);
        var b = rig.Graph.NewMasterNode(new Vector3(200, 0, 0), 3);
        Assert.True(rig.Graph.ConnectNodes(a, b, DesignerRig.Width, 5, 2));
        return rig.Graph.roads.Single().GetComponent<KeloRoad>()!;
    }

    /// <summary>
    /// Closes a square of side 150 with four roads and returns the one cell inside it. Like
    /// MakeRoad it needs a graph without other cells, and it also checks that the cell has lots, so
    /// the tests using it cannot pass on an empty cell.
    /// </summary>
    KeloCell MakeCell()
    {
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(150, 0, 0), new Vector3(150, 0, 150), new Vector3(0, 0, 150) }
            .Select(p => rig.Graph.NewMasterNode(p, 3)).ToArray();
        // The remainder joins the last corner back to the first: for i = 3 the road runs from
        // corner 3 to corner 0.
        for (var i = 0; i < 4; i++)
            Assert.True(rig.Graph.ConnectNodes(corners[i], corners[(i + 1) % 4], DesignerRig.Width, 5, 2));
        // Called only when the ring is closed, and before the cell is read.
        D.UpdateSideWalk();
        var cell = rig.Graph.cells.Single();
        Assert.NotEmpty(cell.keloLots);
        return cell;
    }

    /// <summary>
    /// Throws with the caption when there is no such button, which reads better in a failed test
    /// than a null reference would.
    /// </summary>
    UiButton ButtonOf(string caption) => D.Panel.ButtonFor(caption) ?? throw new Xunit.Sdk.XunitException($"no button '{caption}'");

    /// <summary>
    /// A button may exist and still be hidden, so it counts as offered only when it is active
    /// together with all its parents.
    /// </summary>
    bool Offered(string caption) => D.Panel.ButtonFor(caption) is { } b && b.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Selection has no flag here; it is read from the button being painted in exactly the accent
    /// colour.
    /// </summary>
    bool Selected(string caption) => ButtonOf(caption).Color == UiKit.AccentColor;

    [Fact]
    public void TheModeAndTheActiveBuildingTypeShowSelectedAndThePickRectangleFollowsThePointer()
    {
        Assert.True(Selected("Node"));
        Press("Road");
        Assert.Equal((KeloDesigner.UserState.Road, "Road"), (D.state, D.curState));
        Assert.Equal([false, true, false], Modes.Select(Selected));
        Assert.True(Shows("Current State: Road"));

        rig.Host.MoveMouse(700, 300);
        Step();
        Assert.False(D.activeGUI);
        // The rectangle is 50 pixels square, centred on the pointer and measured from the top: x =
        // 700 - 25 = 675, and y = 720 - 300 - 25 = 395.
        Assert.Equal(new Rect(675, 395, 50, 50), D.userRect);

        Press("Cell");
        Assert.Equal([false, false, true], Modes.Select(Selected));
        var cell = MakeCell();
        D.SetCurCell(cell);
        Step();
        Assert.True(Offered("Regenerate"));
        Assert.False(Offered("Grid City"));
        Assert.True(Shows(D.buildType));
        // Just the button whose caption equals the cell's type name may be selected, whichever
        // type the cell was given.
        Assert.Equal(BuildTypes.Select(t => t == cell.buildingType.ToString()), BuildTypes.Select(Selected));

        Press("Industrial");
        Step();
        Assert.Equal(KeloCell.BuildingType.Industrial, cell.buildingType);
        Assert.Equal([false, true, false], BuildTypes.Select(Selected));

        Press("Hide Nodes");
        Press("Hide Cells");
        Assert.Equal((true, true), (D.hideNodes, D.hideCells));
        // The two flags change as soon as Press returns, but the button colours are looked at only
        // after another frame.
        Step();
        Assert.True(Selected("Hide Nodes") && Selected("Hide Cells"));
        Press("Hide Nodes");
        Assert.Equal((false, true), (D.hideNodes, D.hideCells));
    }

    [Fact]
    public void EveryButtonHasATooltipAndThoseWithAKeyNameIt()
    {
        Assert.All(D.Panel.Tooltips, t => Assert.False(string.IsNullOrWhiteSpace(t.Tip), t.Button.Text));
        var keys = new Dictionary<string, string> { ["Save"] = "Ctrl+S", ["Load"] = "Ctrl+O", ["Undo"] = "Ctrl+Z", ["Redo"] = "Ctrl+Y" };
        // Single also demands that no two buttons with a tooltip share one of these captions.
        foreach (var (caption, key) in keys)
            Assert.Contains(key, D.Panel.Tooltips.Single(t => t.Button.Text == caption).Tip);

        var save = ButtonOf("Save").ScreenRect.Center;
        rig.Host.MoveMouse(save.X, ScreenHeight - save.Y);
        Step(2);
        Assert.Contains("Ctrl+S", D.Panel.ShownTip);
        rig.Host.MoveMouse(700, 300);
        Step(2);
        Assert.Equal("", D.Panel.ShownTip);
    }

    [Fact]
    public void TheQuitDialogHasTwoLargeButtonsSideBySideEachWithALine()
    {
        D.quitMenu = true;
        Step();
        var play = ButtonOf("Play?").ScreenRect;
        var quit = ButtonOf("Quit?").ScreenRect;
        Assert.Equal(play.Y, quit.Y);
        // Equal tops and a strict gap between the right edge of one and the left edge of the other
        // mean side by side without touching.
        Assert.True(play.XMax < quit.X, $"{play} is not left of {quit}");
        Assert.All(new[] { play, quit }, r => Assert.True(r.Width >= 200 && r.Height >= 60, $"{r} is small"));
        Assert.True(Shows(DesignerPanel.PlayLine) && Shows(DesignerPanel.QuitLine) && Shows(DesignerPanel.QuitMenuTitle));

        Press("Play?");
        Assert.False(D.quitMenu);
        Step();
        Assert.False(Shows("Play?") || Shows("Quit?"));

        // The quit button loads a scene by name, so small Boot and Menu scenes are registered
        // before it is pressed; otherwise there would be nothing here for it to arrive at.
        rig.Host.Scenes.Register("Boot", _ => { });
        rig.Host.Scenes.Register("Menu", s => _ = new SceneObject("Menu marker"));
        // Play? has closed the dialog, so it is opened again to try the other button.
        D.quitMenu = true;
        Step();
        Press("Quit?");
        Step();
        Assert.Equal("Menu", rig.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void HelpIsAPanelListingEveryKeyOnABackgroundAndEscapeClosesIt()
    {
        Press("Help");
        Step();
        Assert.True(D.help);
        Assert.True(Selected("Help"));
        var page = rig.Host.Registry<UiElement>().OfType<UiPanel>().Single(p => p.Name == "Help Page").ScreenRect;
        // A fill with exactly the page's rectangle must be drawn, so the text never lies straight
        // on the scene.
        Assert.Contains(rig.Host.Frame.Overlay.Commands, c => c.Kind == Draw2DKind.FillRect && c.Rect == page);
        foreach (var key in new[] { "Ctrl+Z", "Ctrl+Y", "Ctrl+S", "Ctrl+O", "Ctrl+I", "Escape", "F", "R", "T", "W A S D", "Q E", "Shift", "Alt", "Left click", "Right click" })
        {
            // A line of help may hold several entries parted by "; ", and an entry may name two
            // keys. "A; B or C" gives the entries "A" and "B or C", which list A, B and C. The
            // text must also have its centre inside the page.
            Assert.True(Texts.Any(t => page.Contains(t.Rect.Center) && t.Text!.Split("; ").Any(k => k.StartsWith(key, StringComparison.Ordinal) || k.Contains(" or " + key, StringComparison.Ordinal))), $"the help page does not list {key}");
        }

        // Press and release each get a frame of their own, so the key is down in one and up in the
        // next.
        rig.Host.PressKey(Engine.Input.KeyCode.Escape);
        Step();
        rig.Host.ReleaseKey(Engine.Input.KeyCode.Escape);
        Step();
        Assert.False(D.help);
        // The same Escape must not go on to open the quit dialog once it has closed the help.
        Assert.False(D.quitMenu);
        Assert.False(Shows("Ctrl+Z"));
    }

    [Fact]
    public void MessagesShowInTheColourOfTheirKindForSixSecondsAndTheLastFiveStayInTheHistory()
    {
        // Gives the strip's colour and text, or null when no strip exists. Single makes it fail if
        // any second text overlaps the strip.
        Strip? Shown()
        {
            var strip = rig.Host.Registry<UiElement>().OfType<UiPanel>().SingleOrDefault(p => p.Name == "Message Strip");
            return strip is null ? null : new Strip(strip.Color, Texts.Single(t => t.Rect.Overlaps(strip.ScreenRect)).Text!);
        }

        Assert.False(Offered("History"));
        D.ShowMessage("Saved network-1", MessageKind.Success);
        Step();
        Assert.Equal(new Strip(DesignerPanel.KindColor(MessageKind.Success), "Saved network-1"), Shown());
        D.ShowMessage("Too close to node V12: 27 m, at least 40 m.", MessageKind.Refusal);
        Step();
        Assert.Equal(DesignerPanel.KindColor(MessageKind.Refusal), Shown()!.Value.Colour);
        Assert.NotEqual(DesignerPanel.KindColor(MessageKind.Refusal), DesignerPanel.KindColor(MessageKind.Information));
        Assert.NotEqual(DesignerPanel.KindColor(MessageKind.Success), DesignerPanel.KindColor(MessageKind.Information));

        // At sixty frames a second this is the 301st frame since the refusal was shown, about 5.02
        // seconds, so it is still there. The 62 frames below bring it to 363, about 6.05 seconds,
        // just past the six.
        rig.Host.Step(60 * 5);
        Assert.NotNull(Shown());
        rig.Host.Step(62);
        Assert.Null(Shown());

        // Six messages overfill a history of five, so "Message 1" and the two earlier ones drop
        // out. The list runs from newest to oldest.
        for (var i = 1; i <= 6; i++)
            D.ShowMessage("Message " + i, MessageKind.Information);
        Assert.Equal(["Message 6", "Message 5", "Message 4", "Message 3", "Message 2"], D.Messages.History.Select(m => m.Text));
        Press("History");
        Step();
        var rows = Texts.Where(t => t.Text!.StartsWith("Message ", StringComparison.Ordinal)).ToList();
        // "Message 6" appears twice because the strip still shows it above the open history.
        // Closing the history leaves only the strip's copy.
        Assert.Equal(["Message 6", "Message 6", "Message 5", "Message 4", "Message 3", "Message 2"], rows.Select(t => t.Text));
        Press("History");
        Step();
        Assert.Single(Texts, t => t.Text!.StartsWith("Message ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A record struct compares by value, so colour and text are checked in one assertion.
    /// </summary>
    readonly record struct Strip(Color Colour, string Text);

    [Fact]
    public void GridCityIsOfferedOnlyWhileTheGraphIsEmptyAndShowsItsProgressInYellow()
    {
        Assert.True(Offered("Grid City"));
        // A single node, without any road, is enough to withdraw the offer.
        rig.Graph.NewMasterNode(Vector3.Zero, 3);
        Step();
        Assert.False(Offered("Grid City"));

        Press("Clear Graph");
        Step();
        Assert.Empty(rig.Graph.masterGraph);
        Assert.True(Offered("Grid City"));

        D.spacing = 100;
        Press("Grid City");
        Assert.True(D.showGridProgress);
        Step();
        // The grid grows over several frames: after the first, two nodes stand and the button is
        // already gone.
        Assert.Equal(2, rig.Graph.masterGraph.Count);
        Assert.False(Offered("Grid City"));
        var figure = Text(D.gridProgress.ToString(CultureInfo.InvariantCulture) + "%");
        Assert.NotNull(figure);
        Assert.Equal(DesignerPanel.ProgressColor, figure.Value.Color);
    }

    [Fact]
    public void TheCameraHeightSliderSetsTheDistanceWhenDragged()
    {
        // Showing the slider leaves a height outside its range alone.
        Assert.Equal(300f, rig.CameraRig.cameraDistance);
        var slider = rig.Host.Registry<UiElement>().OfType<UiSlider>().Single().ScreenRect;

        // One pixel inside either end must give exactly the minimum or maximum distance, not a
        // value close to it.
        rig.Host.Click(slider.X + 1, ScreenHeight - slider.Center.Y);
        Assert.Equal(D.minCameraDist, rig.CameraRig.cameraDistance);
        rig.Host.Click(slider.XMax - 1, ScreenHeight - slider.Center.Y);
        Assert.Equal(D.maxCameraDist, rig.CameraRig.cameraDistance);

        // The slider stays on screen without a camera rig, and clicking it then must log no error.
        D.camControls = null;
        rig.Host.Click(slider.X + 1, ScreenHeight - slider.Center.Y);
        Assert.False(rig.Logged(LogLevel.Error, ""));
    }

    [Fact]
    public void ASelectedNodeShowsFaintRingsWhereItMayNotGoRoundTheNodesNearIt()
    {
        var near = rig.Graph.NewMasterNode(new Vector3(80, 0, 0), 3);
        rig.Graph.NewMasterNode(new Vector3(450, 0, 0), 3); // beyond four node spacings
        var selected = rig.Graph.NewMasterNode(Vector3.Zero, 3);
        D.NewCurNode(selected);
        Step();
        var rings = rig.Host.Frame.PostRender.Lines.Where(l => l.Color == DesignerOverlay.ForbiddenColor).ToList();
        // The count of exactly one ring shows that neither the selected node nor the one 450 away
        // gets any. The node 80 away lies near enough.
        Assert.Equal(DesignerOverlay.RingSegments, rings.Count);
        // Distance is measured in x and z only, so the height at which the ring is drawn does not
        // matter.
        Assert.All(rings, l => Assert.Equal(rig.Graph.nodeSpacing, Vector2.Distance(new Vector2(l.From.X, l.From.Z), new Vector2(near.position.X, near.position.Z)), 0.01f));

        D.ChangeState(KeloDesigner.UserState.Road);
        Step();
        Assert.DoesNotContain(rig.Host.Frame.PostRender.Lines, l => l.Color == DesignerOverlay.ForbiddenColor);
    }

    [Fact]
    public void ASelectedRoadShowsAPentagonAroundEachInnerControlPointThenItsCurve()
    {
        var road = MakeRoad();
        D.SelectRoad(road);
        Step();

        // The preview curve is the Bezier through the markers, remade after every frame.
        var curve = D.roadLines;
        Assert.Equal(KeloUtils.CreateBezier(road.cpPoints, D.segmentLength), curve);
        var lines = rig.Host.Frame.PostRender.Lines;
        // Two inner control points give two pentagons of five sides, and a curve of n points gives
        // n - 1 segments.
        Assert.Equal(2 * 5 + curve.Count - 1, lines.Count);
        Assert.All(lines, l => Assert.Equal(Green, l.Color));
        for (var p = 0; p < 2; p++)
        {
            var centre = road.cpPoints[p + 1];
            var ring = KeloUtils.PlotCircle(centre, D.roadEditRadius, 5);
            for (var k = 0; k < 5; k++)
                Assert.Equal(new LineSegment(ring[k], ring[(k + 1) % 5], Green), lines[5 * p + k]);
            Assert.All(ring, v => Assert.Equal(D.roadEditRadius, Vector3.Distance(v, centre), 3));
        }
        Assert.Equal(curve.Zip(curve.Skip(1)).Select(s => new LineSegment(s.First, s.Second, Green)), lines.Skip(10));
    }

    [Fact]
    public void ARoadWithOnlyItsEndPointsShowsJustTheCurve()
    {
        var road = MakeRoad();
        // The inner points are dropped before the road is selected, so the designer never sees
        // them.
        road.cpPoints = [road.cpPoints[0], road.cpPoints[^1]];
        D.SelectRoad(road);
        Step();
        Assert.True(D.roadLines.Count >= 2);
        Assert.Equal(D.roadLines.Count - 1, rig.Host.Frame.PostRender.Lines.Count);
    }

    [Fact]
    public void ClearGraphWithARoadSelectedLeavesNoMarkersAndNoGuideLines()
    {
        D.SelectRoad(MakeRoad());
        D.roadLines = [new Vector3(0, 0, 0), new Vector3(200, 0, 0)];
        // Copied into a list of its own, because clearing empties roadPoints and the old markers
        // must still be reachable to check that they were destroyed.
        var markers = D.roadPoints.ToList();
        Step();
        // Guide lines must be there before the clearing, or their absence afterwards would prove
        // nothing.
        Assert.NotEmpty(rig.Host.Frame.PostRender.Lines);

        Press("Clear Graph");
        Step();

        Assert.Null(D.curRoad);
        Assert.Empty(D.roadPoints);
        Assert.Empty(D.roadLines);
        Assert.Equal(4, markers.Count);
        Assert.All(markers, m => Assert.False(m.IsAlive()));
        Assert.Empty(rig.Graph.masterGraph);
        Assert.Empty(rig.Graph.roads);
        Assert.Empty(rig.Host.Frame.PostRender.Lines);
        Assert.True(Shows("Grid City"));
    }

    [Fact]
    public void ASelectedCellShowsItsControlsAndItsLotOutlines()
    {
        var cell = MakeCell();
        D.SetCurCell(cell);
        Step();

        Assert.True(Offered("Regenerate"));
        Assert.False(Offered("Grid City"));

        var lines = rig.Host.Frame.PostRender.Lines;
        // Each outline is closed by joining its last corner to its first. The comparison covers
        // all guide lines of the frame in order, so any extra line fails the test.
        var expected = cell.keloLots.SelectMany(l => l.lotPrint.Select((p, i) => new LineSegment(p, l.lotPrint[(i + 1) % l.lotPrint.Count], Green)));
        Assert.Equal(expected, lines);
    }
}
