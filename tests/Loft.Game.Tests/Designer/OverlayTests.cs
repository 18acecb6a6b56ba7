using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Panel;

namespace Loft.Game.Tests.Designer;

public sealed class OverlayTests : IDisposable
{
    const int ScreenHeight = 720;
    static readonly Color Green = new(0, 1, 0, 1);
    static readonly string[] BuildTypes = ["Downtown", "Industrial", "Residential"];

    readonly DesignerRig rig = new();

    public OverlayTests()
    {
        D.graph = rig.Graph;
        D.terr = rig.Terrain;
        D.roadMask = LayerMask.GetMask("Terrain");
        D.camControls = rig.CameraRig;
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

    Draw2DCommand? Text(string text) => Texts.Cast<Draw2DCommand?>().FirstOrDefault(c => Words(c!.Value.Text) == Words(text));

    bool Shows(string text) => Text(text) is not null;

    /// <summary>The rectangle of the button with that caption (buttons clip their text to themselves).</summary>
    Rect Button(string caption) => Text(caption)?.Clip ?? throw new Xunit.Sdk.XunitException($"no button '{caption}' was drawn");

    /// <summary>A label's rectangle: its text rectangle less the label padding of 2.</summary>
    Rect Label(string text)
    {
        var r = (Text(text) ?? throw new Xunit.Sdk.XunitException($"no label '{text}' was drawn")).Rect;
        return new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4);
    }

    /// <summary>Where a toggle starts: its caption follows a 2 pixel padding, the 16 pixel check box and a 2 pixel gap, and is padded itself.</summary>
    (float X, float Y) Toggle(string caption)
    {
        var r = (Text(caption) ?? throw new Xunit.Sdk.XunitException($"no toggle '{caption}' was drawn")).Rect;
        return (r.X - 22, r.Y - 2);
    }

    void ClickGui(Rect r) => rig.Host.Click(r.Center.X, ScreenHeight - r.Center.Y);

    void Press(string caption) => ClickGui(Button(caption));

    KeloRoad MakeRoad()
    {
        var a = rig.Graph.NewMasterNode(new Vector3(0, 0, 0), 3);
        var b = rig.Graph.NewMasterNode(new Vector3(200, 0, 0), 3);
        Assert.True(rig.Graph.ConnectNodes(a, b, DesignerRig.Width, 5, 2));
        return rig.Graph.roads.Single().GetComponent<KeloRoad>()!;
    }

    KeloCell MakeCell()
    {
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(150, 0, 0), new Vector3(150, 0, 150), new Vector3(0, 0, 150) }
            .Select(p => rig.Graph.NewMasterNode(p, 3)).ToArray();
        for (var i = 0; i < 4; i++)
            Assert.True(rig.Graph.ConnectNodes(corners[i], corners[(i + 1) % 4], DesignerRig.Width, 5, 2));
        D.UpdateSideWalk();
        var cell = rig.Graph.cells.Single();
        Assert.NotEmpty(cell.keloLots);
        return cell;
    }

    [Fact]
    public void ThePanelSitsInItsRectanglesOnA1280By720Screen()
    {
        Assert.Equal((1280, 720), (rig.Host.ScreenWidth, rig.Host.ScreenHeight));
        Assert.Equal(new Rect(10, 360, 60, 30), Button("Help"));
        Assert.Equal(new Rect(10, 5, 125, 20), Label("Camera Height"));
        Assert.Equal(new Rect(10, 50, 130, 25), Label("Current State: Node"));
        Assert.Equal(new Rect(10, 120, 50, 30), Button("Node"));
        Assert.Equal(new Rect(10, 150, 50, 30), Button("Road"));
        Assert.Equal(new Rect(10, 180, 50, 30), Button("Cell"));
        Assert.Equal(new Rect(10, 210, 100, 30), Button("Clear Graph"));
        Assert.Equal(new Rect(10, 240, 125, 30), Button("Grid City"));
        Assert.Equal((10f, 500f), Toggle("Hide Nodes"));
        Assert.Equal((10f, 530f), Toggle("Hide Cells"));
        Assert.False(Shows("Play?") || Shows("Quit?") || Shows("Regenerate"));
        Assert.DoesNotContain(Texts, t => t.Text!.EndsWith('%'));
    }

    [Fact]
    public void TheQuitMenuShowsPlayAboveQuitPlayClosesItAndQuitLoadsSceneOne()
    {
        D.quitMenu = true;
        Step();
        Assert.Equal(new Rect(615, 310, 50, 50), Button("Play?"));
        Assert.Equal(new Rect(615, 360, 50, 50), Button("Quit?"));

        Press("Play?");
        Assert.False(D.quitMenu);
        Step();
        Assert.False(Shows("Play?") || Shows("Quit?"));

        rig.Host.Scenes.Register("Boot", _ => { });
        rig.Host.Scenes.Register("Menu", s => _ = new SceneObject("Menu marker"));
        D.quitMenu = true;
        Step();
        Press("Quit?");
        Step();
        Assert.Equal("Menu", rig.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void HelpReplacesThePanelUntilPressedAgain()
    {
        D.SetCurCell(MakeCell());
        Step();
        Assert.True(Shows("Regenerate"));

        Press("Help");
        Assert.True(D.help);
        Assert.Equal(DesignerPanel.HelpLines, Texts.Where(t => t.Text != "Help").Select(t => t.Text));
        var rows = Texts.Where(t => t.Text != "Help").Select(t => t.Rect).ToList();
        Assert.Equal(2f, rows[0].X);
        Assert.Equal(2f, rows[0].Y);
        Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.Second.Y > p.First.Y + 10));
        foreach (var absent in new[] { "Node", "Road", "Cell", "Hide Nodes", "Clear Graph", "Regenerate", "Downtown", "Residential", "Camera Height" })
            Assert.False(Shows(absent), absent);

        // The pointer leaves the panel, but scene clicks stay blocked as they were.
        Assert.True(D.activeGUI);
        rig.Host.MoveMouse(700, 300);
        Step();
        Assert.True(D.activeGUI);

        Press("Help");
        Assert.False(D.help);
        Assert.True(Shows("Node") && Shows("Regenerate") && Shows("Downtown"));
        Assert.False(HelpLinesShown());

        bool HelpLinesShown() => Texts.Any(t => DesignerPanel.HelpLines.Contains(t.Text));
    }

    [Fact]
    public void GridCityIsOfferedOnlyWhileTheGraphIsEmptyAndStartsTheRun()
    {
        Assert.True(Shows("Grid City"));
        rig.Graph.NewMasterNode(Vector3.Zero, 3);
        Step();
        Assert.False(Shows("Grid City"));

        Press("Clear Graph");
        Step();
        Assert.Empty(rig.Graph.masterGraph);
        Assert.True(Shows("Grid City"));

        D.spacing = 100;
        Press("Grid City");
        Assert.True(D.showGridProgress);
        Assert.Single(rig.Graph.masterGraph);
        Step();
        Assert.Equal(2, rig.Graph.masterGraph.Count);
        Assert.False(Shows("Grid City"));
        Assert.True(Shows(D.gridProgress.ToString(CultureInfo.InvariantCulture) + "%"));
    }

    [Fact]
    public void TheGridProgressShowsInYellowAtItsPlaceAndOnlyDuringARun()
    {
        D.gridProgress = 37;
        Step();
        Assert.False(Shows("37%"));

        D.showGridProgress = true;
        Step();
        var label = Text("37%")!.Value;
        Assert.Equal("37%", label.Text);
        Assert.Equal(DesignerPanel.ProgressColor, label.Color);
        Assert.Equal(new Rect(150, 210, 50, 50), Label("37%"));
        // The colour is set back: what follows is white again.
        Assert.Equal(Color.White, Text("Clear Graph")!.Value.Color);
    }

    [Fact]
    public void AMessageShowsInRedRightOfThePanel()
    {
        D.ShowLogs("Hi");
        Assert.Equal(("Hi", true, 0f), (D.logs, D.counting, D.curTime));
        Step();
        Assert.Equal(new Rect(DesignerPanel.MessageLineX, 30, 50, 50), Label("Hi"));
        Assert.Equal(DesignerPanel.MessageColor, Text("Hi")!.Value.Color);

        D.counting = false;
        Step();
        Assert.False(Shows("Hi"));
    }

    [Fact]
    public void StateButtonsTogglesAndThePickRectangleFollowThePointer()
    {
        Press("Road");
        Assert.Equal((KeloDesigner.UserState.Road, "Road"), (D.state, D.curState));
        Assert.True(D.activeGUI);

        rig.Host.MoveMouse(700, 300);
        Step();
        Assert.False(D.activeGUI);
        Assert.Equal(new Rect(675, 395, 50, 50), D.userRect);

        Press("Cell");
        Assert.Equal((KeloDesigner.UserState.Cell, "Cell"), (D.state, D.curState));
        var left = D.userRect;
        rig.Host.MoveMouse(300, 300);
        Step();
        Assert.Equal(left, D.userRect);

        ClickGui(new Rect(10, 500, 125, 30));
        ClickGui(new Rect(10, 530, 125, 30));
        Assert.Equal((true, true), (D.hideNodes, D.hideCells));
        ClickGui(new Rect(10, 500, 125, 30));
        Assert.Equal((false, true), (D.hideNodes, D.hideCells));
    }

    [Fact]
    public void TheShadedPanelAreaIsFilledAndOutlined()
    {
        D.visualizeGUISpace = true;
        Step();
        var drawn = rig.Host.Frame.Overlay.Commands.Where(c => c.Kind == Draw2DKind.Texture).ToList();
        Assert.Equal(new Rect(0, 0, 142, 720), D.guiSpace);
        Assert.Equal((new Rect(0, 0, 142, 720), DesignerPanel.GuiSpaceFill), (drawn[0].Rect, drawn[0].Color));
        Assert.Equal(
            [new Rect(0, 0, 142, 2), new Rect(0, 0, 2, 720), new Rect(140, 0, 2, 720), new Rect(0, 718, 142, 2)],
            drawn.Skip(1).Select(c => c.Rect));
        Assert.All(drawn.Skip(1), c => Assert.Equal(DesignerPanel.GuiSpaceBorder, c.Color));
    }

    [Fact]
    public void TheCameraHeightSliderSetsTheDistanceWhenMoved()
    {
        // Showing the slider leaves a height outside its range alone.
        Assert.Equal(300f, rig.CameraRig.cameraDistance);

        ClickGui(new Rect(10, 25, 2, 20));
        Assert.Equal(30f, rig.CameraRig.cameraDistance);
        ClickGui(new Rect(133, 25, 2, 20));
        Assert.Equal(200f, rig.CameraRig.cameraDistance);

        D.camControls = null;
        ClickGui(new Rect(10, 25, 2, 20));
        Assert.False(rig.Logged(LogLevel.Error, ""));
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
        var markers = D.roadPoints.ToList();
        Step();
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

        Assert.Equal(new Rect(10, 240, 100, 30), Button("Regenerate"));
        Assert.Equal(new Rect(150, 85, 220, 30), Label(D.buildType));
        Assert.Equal(
            [(10f, 270f), (10f, 300f), (10f, 330f)],
            BuildTypes.Select(Toggle));
        Assert.False(Shows("Grid City"));

        var lines = rig.Host.Frame.PostRender.Lines;
        var expected = cell.keloLots.SelectMany(l => l.lotPrint.Select((p, i) => new LineSegment(p, l.lotPrint[(i + 1) % l.lotPrint.Count], Green)));
        Assert.Equal(expected, lines);

        ClickGui(new Rect(10, 300, 80, 30));
        Assert.True(D.industrialToggle);
        Assert.False(D.downtownToggle || D.residentialToggle);
    }
}
