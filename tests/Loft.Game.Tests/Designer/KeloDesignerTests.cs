/*
 * Drives the designer as a user would, with pointer moves, clicks and keys fed into a hosted scene
 * by DesignerRig, and checks what ends up selected, built, moved or refused. A click is turned
 * into a ray or a pick near a handle, acts according to the current state (Node, Road or Cell),
 * and shows its result in the designer's selection fields and in the graph it shares with them.
 * Input takes effect when the host steps a frame, so tests set the pointer or key first, step, and
 * assert afterwards. Mouse button 0 is the left one and 1 the right one.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Rendering;
using Loft.Game.Designer;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Tools;

namespace Loft.Game.Tests.Designer;

/// <summary>The designer's states, selections and click rules, driven through the pointer.</summary>
public class KeloDesignerTests
{
    /// <summary>Right clicks at the corners of a 60-unit square, closing it on the first node.</summary>
    static void Square(DesignerRig rig)
    {
        // A right click on open ground adds a node and joins it to the selected one, so these four
        // clicks give V0 to V3 and three roads. The last click hits V0 itself, which adds the
        // fourth road instead of a fifth node and leaves V3 selected.
        rig.RightClickAt(0, 0);
        rig.RightClickAt(60, 0);
        rig.RightClickAt(60, 60);
        rig.RightClickAt(0, 60);
        rig.ClickAt(rig.NodeNamed("V0")!.position, 1);
    }

    /// <summary>
    /// Presses the right button and runs one frame without releasing it, so a drag is under way on
    /// return. The caller ends it by setting MouseHeld[1] to false and stepping again.
    /// </summary>
    static void PressRight(DesignerRig rig, Vector3 world)
    {
        var s = rig.Screen(world);
        rig.Host.MoveMouse(s.X, s.Y);
        rig.Host.Feed.MouseHeld[1] = true;
        rig.Host.Feed.MousePressed[1] = true;
        rig.Host.Step();
    }

    [Fact]
    public void StartsInTheNodeStateWithTheGraphsTagsAndMasks()
    {
        using var rig = new DesignerRig();
        var d = rig.Designer;
        Assert.Equal(KeloDesigner.UserState.Node, d.state);
        Assert.Equal("Node", d.curState);
        Assert.Same(rig.Graph, d.graph);
        Assert.Same(d, rig.Graph.designer);
        Assert.Equal(Engine.Physics.LayerMask.GetMask("Terrain"), d.roadMask);
        // A ray with this mask can meet a handle or the ground, so a hit has to be told apart by
        // its tag.
        Assert.Equal(Engine.Physics.LayerMask.GetMask("Node", "Terrain"), d.nodeMask);
        Assert.Equal(new Engine.Math.Rect(0, 0, DesignerPanel.Width, 720), d.guiSpace);
        Assert.Equal(65, d.xResolution);
        Assert.NotNull(d.originalHeights);
        Assert.Same(rig.CameraRig, d.camControls);
        Assert.Equal(new Vector3(5, 2, 5), rig.Car.Transform.Position);
    }

    [Fact]
    public void RightClicksLayAChainOfRoadsAndAClosedLoopBecomesACell()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        Assert.Equal("V0", rig.Designer.curData?.name);
        Assert.Empty(rig.Graph.roads);

        rig.RightClickAt(60, 0);
        Assert.Equal("V1", rig.Designer.curData?.name);
        Assert.Single(rig.Graph.roads);

        rig.RightClickAt(60, 60);
        rig.RightClickAt(0, 60);
        // V0V1, V1V2 and V2V3 leave the loop open, so no cell may exist before V0 is clicked
        // again.
        Assert.Empty(rig.Graph.cells);
        rig.ClickAt(rig.NodeNamed("V0")!.position, 1);
        Assert.Equal(4, rig.Graph.roads.Count);
        Assert.Equal("V3", rig.Designer.curData?.name); // joining an existing node keeps the selection
        Assert.Single(rig.Graph.cells);
    }

    [Fact]
    public void ARefusedConnectionRemovesTheNewNodeAndGivesBackItsNumber()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(10, 0); // closer than twice the road width
        Assert.True(rig.Logged(LogLevel.Info, NodeTool.FailedGraphTest));
        Assert.Single(rig.Graph.masterGraph);
        // The count went to 2 for the refused node and must come back to 1. Otherwise the next
        // accepted node would be called V2 and leave a gap in the numbering.
        Assert.Equal(1, rig.Graph.nodeCount);
        Assert.Equal("V0", rig.Designer.curData?.name);

        rig.RightClickAt(50, 0);
        Assert.NotNull(rig.NodeNamed("V1"));
    }

    [Fact]
    public void ClicksOnNodesSelectDeselectConnectAndDestroy()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(60, 0);
        var v0 = rig.NodeNamed("V0")!;
        var v1 = rig.NodeNamed("V1")!;

        rig.ClickAt(v1.position, 1); // right click on the selected node: nothing
        Assert.Same(v1, rig.Designer.curData);
        Assert.Single(rig.Graph.roads);

        rig.ClickAt(v1.position, 0); // left click on it: deselect
        Assert.Null(rig.Designer.curData);
        rig.ClickAt(v0.position, 0);
        Assert.Same(v0, rig.Designer.curData);

        rig.RightClickAt(0, 60); // V2, joined to V0
        Assert.Equal(2, rig.Graph.roads.Count);
        rig.ClickAt(v0.position, 0, KeyCode.LeftControl); // another node is selected; exactly V0 goes
        Assert.Null(rig.Designer.curData);
        Assert.Null(rig.NodeNamed("V0"));
        Assert.Equal(["V1", "V2"], rig.Graph.masterGraph.Select(n => n.name));
        // V0 was an end of both roads, so removing it leaves none, although V1 and V2 stay.
        Assert.Empty(rig.Graph.roads);
    }

    [Fact]
    public void ALeftClickOnTheTerrainMovesTheSelectedNodeUnlessTheGraphRefuses()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(60, 0);
        rig.RightClickAt(60, 60);
        var v2 = rig.Designer.curData!;
        rig.LeftClickAt(70, 80);
        // The target passes through the screen and back through a ray to the terrain, hence the
        // tolerance of half a unit.
        Assert.Equal(70, v2.position.X, 0.5f);
        Assert.Equal(80, v2.position.Z, 0.5f);

        rig.LeftClickAt(62, 2); // onto V1
        Assert.True(rig.Logged(LogLevel.Info, NodeTool.CouldNotMove));
        // V1 is at (60, 0), under 3 units from the clicked spot, so the graph refuses and V2 has
        // to keep the place of its last accepted move.
        Assert.Equal(70, v2.position.X, 0.5f);

        rig.LeftClickAt(-40, 80, control: true); // Control on the terrain: no move
        Assert.Equal(70, v2.position.X, 0.5f);
    }

    [Fact]
    public void RoadsAreSelectedWithMarkersDeselectedBySecondClickAndDestroyedWithControl()
    {
        using var rig = new DesignerRig();
        Square(rig);
        rig.Designer.ChangeState(KeloDesigner.UserState.Road);
        Assert.Null(rig.Designer.curData);

        var road = rig.Graph.roads.Select(r => r.GetComponent<KeloRoad>()!).First(r => r.nodeA!.name == "V0" || r.nodeB!.name == "V0");
        // The road runs straight between its nodes, so the midpoint lies on its surface and is
        // clear of both handles.
        var mid = (road.nodeA!.position + road.nodeB!.position) / 2;
        rig.ClickAt(mid, 0);
        Assert.Same(road, rig.Designer.curRoad);
        Assert.Equal(road.cpPoints.Count, rig.Designer.roadPoints.Count);
        Assert.Equal(["P0", "P1", "P2", "P3"], rig.Designer.roadPoints.Select(p => p.Name));
        // There is one marker for each control point, so that a marker's index is also the index
        // in cpPoints. The two end points lie on the nodes, and their markers are inactive.
        Assert.False(rig.Designer.roadPoints[0].ActiveSelf);
        Assert.True(rig.Designer.roadPoints[1].ActiveSelf);
        Assert.False(rig.Designer.roadPoints[^1].ActiveSelf);
        Assert.Equal(rig.Designer.roadPoints.Count, rig.Designer.count);
        Assert.NotEmpty(rig.Designer.roadLines);

        rig.ClickAt(mid, 0);
        Assert.Null(rig.Designer.curRoad);
        Assert.Empty(rig.Designer.roadPoints);
        Assert.Equal(0, rig.Designer.count);

        rig.ClickAt(mid, 0);
        // The name is read before the road is destroyed, because the lookup below needs it
        // afterwards.
        var name = road.SceneObject.Name;
        rig.ClickAt(mid, 0, KeyCode.LeftControl);
        Assert.Null(rig.Designer.curRoad);
        Assert.Null(rig.Graph.FindRoad(name));
        Assert.Equal(3, rig.Graph.roads.Count);
        // Three roads no longer close a loop, and the click also brings the cells up to date.
        // DestroyRoad called directly on the graph leaves them standing until its caller
        // refreshes.
        Assert.Empty(rig.Graph.cells);
    }

    [Fact]
    public void DraggingAMarkerRewritesItsControlPointAndRebuildsTheRoadOnRelease()
    {
        using var rig = new DesignerRig();
        Square(rig);
        rig.Designer.ChangeState(KeloDesigner.UserState.Road);
        var road = rig.Graph.roads.Select(r => r.GetComponent<KeloRoad>()!).First();
        var mid = (road.nodeA!.position + road.nodeB!.position) / 2;
        rig.ClickAt(mid, 0);
        // A snapshot, so that the comparison after the rebuild still holds the old points even if
        // the road refills its own list.
        var before = road.origPoints.ToList();

        var marker = rig.Designer.roadPoints[1];
        var s = rig.Screen(marker.Transform.Position);
        // Screen points count Y from the bottom and GUI rectangles from the top, hence 720 minus
        // Y. A marker at (640, 300) gives a rectangle from (615, 395), 50 wide and high, whose
        // centre (640, 420) is the same spot.
        rig.Designer.userRect = new Engine.Math.Rect(s.X - 25, 720 - s.Y - 25, 50, 50);
        PressRight(rig, marker.Transform.Position);
        Assert.Same(marker, rig.Designer.selectedPoint);
        Assert.Equal(1, rig.Designer.pointInt);

        var target = marker.Transform.Position + new Vector3(0, 0, 9);
        var t = rig.Screen(target);
        // The button is still held, so this move drags the marker. The control point is checked
        // only after the release below.
        rig.Host.MoveMouse(t.X, t.Y);
        rig.Host.Step();
        Assert.Equal(target.Z, marker.Transform.Position.Z, 0.5f);
        Assert.Equal(0, marker.Transform.Position.Y, 0.01f); // kept on the terrain

        rig.Host.Feed.MouseHeld[1] = false;
        rig.Host.Step();
        Assert.Null(rig.Designer.selectedPoint);
        Assert.Equal(target.Z, road.cpPoints[1].Z, 0.5f);
        Assert.NotEqual(before, road.origPoints);
        // Rebuilding the bent road must leave the block with one cell, neither lost nor doubled.
        Assert.Single(rig.Graph.cells);
    }

    [Fact]
    public void ThePickRectangleNeverTakesTheEndMarkers()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(60, 0);
        rig.Designer.ChangeState(KeloDesigner.UserState.Road);
        rig.ClickAt(new Vector3(30, 0, 0), 0);
        var end = rig.Designer.roadPoints[0];
        var s = rig.Screen(end.Transform.Position);
        // The rectangle is centred on the end marker P0, the one thing it could pick here. As
        // selectedObjects stays empty too, the end is already left out while candidates are
        // gathered, not just when one is chosen.
        rig.Designer.userRect = new Engine.Math.Rect(s.X - 5, 720 - s.Y - 5, 10, 10);
        rig.Designer.FindSelectedObjects();
        Assert.Empty(rig.Designer.selectedObjects);
        Assert.Null(rig.Designer.selectedPoint);
    }

    [Fact]
    public void CellsAreSelectedTintedAndTheirParametersClampedAfterTheFrame()
    {
        using var rig = new DesignerRig();
        Square(rig);
        rig.Designer.ChangeState(KeloDesigner.UserState.Cell);
        var cell = rig.Graph.cells[0];
        // Set before the cell is selected, because selecting it fills the buildType text from the
        // cell.
        cell.buildingType = KeloCell.BuildingType.Industrial;
        rig.LeftClickAt(30, 30);
        Assert.Same(cell, rig.Designer.curCell);
        Assert.Equal(rig.Designer.selectionColor, cell.Renderer!.Material!.GetColor(Material.ColorProperty));
        Assert.Equal("BuildingType: Industrial", rig.Designer.buildType);

        var d = rig.Designer;
        // The values are out of range on purpose and are corrected during the next frame: the
        // growth rate rises from -3 to 0, both degrees from 0 to 1, and both segment sizes to the
        // road width of 8, while the snap size drops from 7 to 4. The corrected values, not the
        // typed ones, must reach the selected cell.
        d.growthRate = -3;
        d.minDegree = 0;
        d.maxDegree = 0;
        d.minSegmentSize = 4; // below the road width of 8
        d.maxSegmentSize = 2;
        d.snapSize = 7;
        rig.Host.Step();
        Assert.Equal((0f, 1, 1, 8f, 8f, 4f), (d.growthRate, d.minDegree, d.maxDegree, d.minSegmentSize, d.maxSegmentSize, d.snapSize));
        Assert.Equal((0f, 1, 1, 8f, 8f, 4f, DesignerRig.Width), (cell.growthRate, cell.minDegree, cell.maxDegree, cell.minSegmentSize, cell.maxSegmentSize, cell.snapSize, cell.roadWidth));

        // The toggle acts like a button: one frame applies the type to the cell, updates the text
        // and sets the toggle back to false.
        d.residentialToggle = true;
        rig.Host.Step();
        Assert.False(d.residentialToggle);
        Assert.Equal(KeloCell.BuildingType.Residential, cell.buildingType);
        Assert.Equal("BuildingType: Residential", d.buildType);

        rig.LeftClickAt(30, 30);
        Assert.Null(d.curCell);
        Assert.NotEqual(d.selectionColor, cell.Renderer!.Material!.GetColor(Material.ColorProperty));
    }

    [Fact]
    public void FSwitchesToTheCarAndBackShowingGraphicsEvenWhenHidden()
    {
        using var rig = new DesignerRig();
        Square(rig);
        var graphic = rig.NodeNamed("V0")!.Graphic!.SceneObject;
        rig.Designer.hideNodes = true;
        rig.Host.Step();
        Assert.False(graphic.ActiveSelf);

        rig.Host.PressKey(KeyCode.F);
        rig.Host.Step();
        // The key is released so that the later press of F is a new one and switches back.
        rig.Host.ReleaseKey(KeyCode.F);
        Assert.True(rig.Car.ActiveSelf);
        Assert.False(rig.Camera.Enabled);
        Assert.False(rig.CameraRig.Enabled);
        Assert.False(rig.Graph.cells[0].Renderer!.Enabled);

        // The car went out on a road of the square (not at the spawn point); R brings it back there.
        var start = rig.Car.Transform.Position;
        Assert.NotEqual(new Vector3(5, 2, 5), start);
        // Moved well away from the road, so that a return to the start can only come from R.
        rig.Car.Transform.Position = new Vector3(100, 5, 100);
        rig.Host.PressKey(KeyCode.R);
        rig.Host.Step();
        rig.Host.ReleaseKey(KeyCode.R);
        Assert.Equal(start, rig.Car.Transform.Position);

        rig.Host.PressKey(KeyCode.F);
        rig.Host.Step();
        Assert.False(rig.Car.ActiveSelf);
        Assert.True(rig.Camera.Enabled);
        Assert.True(rig.CameraRig.Enabled);
        // Coming back from the car shows the handles again without clearing hideNodes, so the flag
        // and the visible state differ at this point.
        Assert.True(graphic.ActiveSelf);
        Assert.True(rig.Designer.hideNodes);
    }

    [Fact]
    public void EscapeOpensTheQuitMenuAndQuittingRestoresTheTerrain()
    {
        using var rig = new DesignerRig(heights: (u, v) => 0.25f * u);
        var data = rig.Terrain!.TerrainData!;
        // The copy covers the full 65 by 65 samples and is taken before the edit, so the final
        // comparison also catches samples changed outside the raised patch.
        var before = data.GetHeights(0, 0, 65, 65);
        data.SetHeights(10, 10, new float[,] { { 0.9f, 0.9f }, { 0.9f, 0.9f } });

        rig.Host.PressKey(KeyCode.Escape);
        rig.Host.Step();
        Assert.True(rig.Designer.quitMenu);

        rig.Host.Quit();
        rig.Host.Step();
        Assert.Equal(before, data.GetHeights(0, 0, 65, 65));
    }

    [Fact]
    public void TheQuitMenuDimsTheSceneAndNoClickReachesTheSceneOrThePanelBehindIt()
    {
        using var rig = new DesignerRig();
        // A block right behind the menu's "Play?" button.
        var playRect = rig.Designer.Panel.ButtonFor("Play?")!.ScreenRect;
        // ScreenRect counts Y from the top and the pointer from the bottom, so the Y value is
        // flipped against the 720-pixel height.
        var play = new Vector2(playRect.Center.X, 720 - playRect.Center.Y);
        var ray = rig.Camera.ScreenPointToRay(play);
        // Follows the ray to the ground plane at Y 0. The distance is minus the origin's height
        // over the direction's Y: from height 100 straight down it is -100 / -1, or 100. The
        // camera must not look level, or this would divide by zero.
        var c = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        rig.RightClickAt(c.X - 40, c.Z - 40);
        rig.RightClickAt(c.X + 40, c.Z - 40);
        rig.RightClickAt(c.X + 40, c.Z + 40);
        rig.RightClickAt(c.X - 40, c.Z + 40);
        rig.ClickAt(rig.NodeNamed("V0")!.position, 1);
        Assert.Single(rig.Graph.cells);
        rig.Designer.ChangeState(KeloDesigner.UserState.Cell);

        rig.Host.PressKey(KeyCode.Escape);
        rig.Host.Step();
        Assert.True(rig.Designer.quitMenu);
        // The dialog fades in over a few frames; clicks are held from the first.
        rig.Host.ReleaseKey(KeyCode.Escape);
        rig.Host.Step(12);
        var drawn = rig.Host.Frame.Overlay.Commands;
        Assert.Contains(drawn, d => d.Kind == Draw2DKind.FillRect && d.Rect == new Engine.Math.Rect(0, 0, 1280, 720) && d.Color == DesignerPanel.QuitMenuDim);
        Assert.Contains(drawn, d => d.Kind == Draw2DKind.Text && d.Text == DesignerPanel.QuitMenuTitle);

        // 20 units from the centre of an 80-unit block is inside it and off its roads, so without
        // the menu this click would select the cell.
        rig.LeftClickAt(c.X + 20, c.Z + 20);
        Assert.Null(rig.Designer.curCell);
        // The panel's "Node" button lies under the cover as well.
        var node = rig.Designer.Panel.ButtonFor("Node")!.ScreenRect.Center;
        // The pointer is moved and a frame run before the click, so that the panel has already
        // seen it over the button. A click that does nothing is then down to the cover.
        rig.Host.MoveMouse(node.X, 720 - node.Y);
        rig.Host.Step();
        rig.Host.Click(node.X, 720 - node.Y);
        Assert.Equal("Cell", rig.Designer.curState);

        rig.Host.MoveMouse(play.X, play.Y);
        rig.Host.Step();
        rig.Host.Click(play.X, play.Y);
        Assert.False(rig.Designer.quitMenu);
        // The click that closes the menu must not also fall through to the block behind the
        // button.
        Assert.Null(rig.Designer.curCell);
        Assert.Single(rig.Graph.cells);

        // With the menu closed the same click selects the block.
        rig.ClickAt(c, 0);
        Assert.NotNull(rig.Designer.curCell);
    }

    [Fact]
    public void RefusedConnectionsAndMovesShowTheirReasonOnTheMessageStripInPlainWords()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(100, 0);
        Assert.Equal(2, rig.Graph.masterGraph.Count);

        // From V1, a node 10 m on is closer than two road widths.
        rig.RightClickAt(110, 0);
        Assert.Equal(2, rig.Graph.masterGraph.Count);
        Assert.Equal(KeloGraph.TooClose, rig.Graph.lastRefusal);
        // The graph keeps its own constant in lastRefusal, while the strip shows a sentence with
        // the measured length and the limit: 10 against 2 * 8 = 16.
        Assert.Equal("Too short: the road would be 10 m, it needs more than 16 m (twice its width).", rig.Designer.logs);
        Assert.Equal(new DesignerMessage(rig.Designer.logs, MessageKind.Refusal), rig.Designer.Messages.Current);

        rig.Designer.counting = false;
        rig.LeftClickAt(0, 0);
        Assert.Equal("V0", rig.Designer.curData?.name);
        // Moving uses a different limit from connecting: the node must keep 50 from others, not
        // just twice the road width. (90, 0) is 10 from V1, so V0 stays exactly at the origin.
        rig.LeftClickAt(90, 0);
        Assert.Equal(Vector3.Zero, rig.NodeNamed("V0")!.position);
        Assert.Equal(KeloGraph.MoveTooClose, rig.Graph.lastRefusal);
        Assert.Equal("Too close to node V1: 10 m, at least 50 m.", rig.Designer.logs);
        Assert.Equal(MessageKind.Refusal, rig.Designer.Messages.Current?.Kind);
    }

    [Fact]
    public void AClickAFewPixelsFromAHandlePicksThatNodeInsteadOfMovingTheSelectedOne()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(100, 0);
        var v1 = rig.NodeNamed("V1")!;
        var v1At = v1.position;
        Assert.Same(v1, rig.Designer.curData);
        var v0 = rig.NodeNamed("V0")!;
        // Shows that the ray alone does not hit a handle here. The selection below must therefore
        // come from closeness on the screen.
        var handle = rig.Screen(v0.Graphic!.Position);
        // Four pixels off is outside the handle's sphere at this height.
        Assert.False(Engine.Physics.Physics.Raycast(rig.Camera.ScreenPointToRay(handle + new Vector2(4, 0)), out var miss, float.PositiveInfinity, rig.Designer.nodeMask)
            && miss.Collider.SceneObject.CompareTag(rig.Designer.nodeTag));

        rig.Host.MoveMouse(handle.X + 4, handle.Y);
        rig.Host.Step();
        rig.Host.Click(handle.X + 4, handle.Y);
        Assert.Same(v0, rig.Designer.curData);
        // V1 was selected, so a click taken for the terrain would have moved it to V0's side
        // instead.
        Assert.Equal(v1At, v1.position);

        // Far from every handle the click still moves the selected node.
        rig.LeftClickAt(0, -60);
        Assert.Equal(-60f, v0.position.Z, 0.01f);
    }

    [Fact]
    public void EscapeClosesAnOpenQuitMenu()
    {
        using var rig = new DesignerRig();
        rig.Host.PressKey(KeyCode.Escape);
        rig.Host.Step();
        Assert.True(rig.Designer.quitMenu);
        // Pressing again without a release still counts as a new press, so the same key toggles
        // the menu.
        rig.Host.PressKey(KeyCode.Escape);
        rig.Host.Step();
        Assert.False(rig.Designer.quitMenu);
    }

    [Fact]
    public void StateChangesDropEverySelection()
    {
        using var rig = new DesignerRig();
        Square(rig);
        rig.Designer.ChangeState(KeloDesigner.UserState.Road);
        // The middle of road V0V1, clear of the handles at its ends.
        rig.ClickAt(new Vector3(30, 0, 0), 0);
        Assert.NotNull(rig.Designer.curRoad);
        rig.Designer.ChangeState(KeloDesigner.UserState.Cell);
        Assert.Null(rig.Designer.curRoad);
        Assert.Empty(rig.Designer.roadPoints);
        rig.LeftClickAt(30, 30);
        Assert.NotNull(rig.Designer.curCell);
        rig.Designer.ChangeState(KeloDesigner.UserState.Node);
        Assert.Null(rig.Designer.curCell);
        Assert.Equal("Node", rig.Designer.curState);
    }
}
