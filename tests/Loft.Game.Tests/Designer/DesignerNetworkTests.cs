/*
 * Drives the designer through clicks, key chords and panel buttons, and checks what ends up in the
 * network, the history, the message line and on disk. A test typically takes snapshots with Now
 * around its edits and later compares the live graph with them, since undo and load must reproduce
 * a whole network. Square gives many of the tests a closed block to work on, and Chord sends the
 * shortcuts. The rig and the temporary folder belong to one test instance, so saved files do not
 * carry over.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Game.Designer;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>Undo, redo, save, load and export as a user reaches them: keys, panel buttons and the file list.</summary>
public sealed class DesignerNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, and the GUID gives each its own folder, so
    /// tests that count files see only their own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "loft-designer-" + Guid.NewGuid().ToString("N"));
    readonly DesignerRig rig;

    public DesignerNetworkTests()
    {
        rig = new DesignerRig(size: 400, configure: d =>
        {
            d.Session.NetworkFolder = Path.Combine(folder, "networks");
            d.Session.ExportFolder = Path.Combine(folder, "exports");
        });
    }

    public void Dispose()
    {
        // The rig goes first, so the designer is gone before its files are. The folder may not
        // exist, as not every test saves or exports.
        rig.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    KeloDesigner D => rig.Designer;

    /// <summary>
    /// Holds all keys but the last, then presses that one, so the step sees the modifiers already
    /// down. The second step, after the release, lets the next chord count as a new press. At least
    /// one key is needed.
    /// </summary>
    void Chord(params KeyCode[] keys)
    {
        foreach (var k in keys[..^1])
            rig.Host.Feed.KeysHeld.Add(k);
        rig.Host.PressKey(keys[^1]);
        rig.Host.Step();
        foreach (var k in keys)
            rig.Host.ReleaseKey(k);
        rig.Host.Step();
    }

    /// <summary>
    /// Captures the graph afresh at each use, so a local set from it keeps that moment while later
    /// uses show the present.
    /// </summary>
    NetworkDocument Now => NetworkIO.Capture(rig.Graph);

    /// <summary>
    /// Right clicks place V0 to V3, each joined to the one before, and the last click, on V0,
    /// closes the ring: four roads around one cell. V3 stays selected, which the move test relies
    /// on.
    /// </summary>
    void Square()
    {
        rig.RightClickAt(0, 0);
        rig.RightClickAt(60, 0);
        rig.RightClickAt(60, 60);
        rig.RightClickAt(0, 60);
        rig.ClickAt(rig.NodeNamed("V0")!.position, 1);
    }

    [Fact]
    public void EachEditUndoesAndRedoesAsOneStepWithItsNameInTheMessageLine()
    {
        // Snapshots of zero, one, two and three nodes; the undo and redo steps below walk back and
        // forth along them.
        var empty = Now;
        rig.RightClickAt(0, 0);
        var one = Now;
        rig.RightClickAt(60, 0);
        var two = Now;
        rig.RightClickAt(60, 60);
        var three = Now;

        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.True(Now.SameAs(two));
        // The message line is showing, not merely filled with text.
        Assert.True(D.counting);
        Assert.Equal("Undone: Place node V2 joined to V1", D.logs);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.True(Now.SameAs(empty));
        // An undo too many changes nothing and only says so; the redo that follows still finds its
        // first step.
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal("Nothing to undo.", D.logs);

        Chord(KeyCode.LeftControl, KeyCode.Y);
        Assert.True(Now.SameAs(one));
        Assert.Equal("Redone: Place node V0", D.logs);
        // Redo can be reached by Ctrl+Y, Ctrl+Shift+Z and the panel button, and all three move
        // along the same history.
        Chord(KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);
        Assert.True(Now.SameAs(two));
        rig.Press("Redo");
        Assert.True(Now.SameAs(three));
        rig.Press("Undo");
        Assert.True(Now.SameAs(two));

        // A new edit drops what was undone.
        rig.RightClickAt(-60, 0);
        Assert.False(D.History.CanRedo);
    }

    [Fact]
    public void MovesDestructionsRoadEditsTypesAndClearGraphAreStepsToo()
    {
        Square();
        var square = Now;
        Assert.Single(rig.Graph.cells);

        rig.LeftClickAt(-10, 70); // V3 is selected: it moves
        var moved = Now;
        Assert.False(moved.SameAs(square));
        D.ChangeState(KeloDesigner.UserState.Cell);
        rig.LeftClickAt(30, 30);
        // A selected cell takes the designer's parameters after every frame; that is not an edit of its own.
        moved = Now;
        // Setting the toggle is not yet the edit; the following frame applies it to the selected
        // cell and records the step.
        D.industrialToggle = true;
        rig.Host.Step();
        var typed = Now;
        Assert.Equal(KeloCell.BuildingType.Industrial, typed.cells[0].buildingType);

        D.ChangeState(KeloDesigner.UserState.Road);
        // Ctrl with a left click destroys the road under the pointer, here the one between V0 and
        // V1. Three roads no longer enclose anything, so the cell goes too.
        rig.ClickAt(new Vector3(30, 0, 0), 0, KeyCode.LeftControl);
        var cut = Now;
        Assert.Equal(3, cut.roads.Count);
        Assert.Empty(cut.cells);
        rig.Press("Clear Graph");
        Assert.Empty(rig.Graph.masterGraph);

        // Steps come off in reverse: the clearing, the destroyed road, the type and the move, each
        // giving the snapshot taken just before it.
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.True(Now.SameAs(cut));
        Assert.Equal("Undone: Clear Graph", D.logs);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        // Putting the road back must also bring back the cell with its Industrial type, as the
        // snapshot includes cells.
        Assert.True(Now.SameAs(typed));
        Assert.StartsWith("Undone: Destroy road ", D.logs);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.True(Now.SameAs(moved));
        Assert.EndsWith(" Industrial", D.logs);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.True(Now.SameAs(square));
        Assert.Equal("Undone: Move node V3", D.logs);
    }

    [Fact]
    public void ClicksThatEditNothingMakeNoStep()
    {
        Square();
        // Building the square made steps of its own, so the count at the end is compared with this
        // one and not with zero.
        var steps = D.History.UndoCount;
        var square = Now;
        rig.ClickAt(rig.NodeNamed("V1")!.position, 0); // selects V1
        Assert.Same(rig.NodeNamed("V1"), D.curData);
        rig.LeftClickAt(5, 5); // within the node spacing of V0: the move is refused
        Assert.Equal(KeloGraph.MoveTooClose, rig.Graph.lastRefusal);
        // Without this V1 would still be selected, and the next click would be another attempt to
        // move it.
        D.DropSelections();
        rig.LeftClickAt(150, 150); // nothing selected: nothing happens
        D.ChangeState(KeloDesigner.UserState.Road);
        rig.LeftClickAt(150, 150); // no road there
        Assert.True(Now.SameAs(square));
        D.ChangeState(KeloDesigner.UserState.Cell);
        rig.LeftClickAt(30, 30); // selects the cell
        Assert.Equal(steps, D.History.UndoCount);
    }

    [Fact]
    public void HiddenNodesAndCellsStayHiddenThroughAnUndo()
    {
        Square();
        D.hideNodes = true;
        D.hideCells = true;
        // The hide switches take effect during a frame, so one has to run before the edit.
        rig.Host.Step();
        D.ChangeState(KeloDesigner.UserState.Road);
        rig.ClickAt(new Vector3(30, 0, 0), 0, KeyCode.LeftControl);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.Single(rig.Graph.cells);
        // Undo rebuilds what the edit removed; graphics and cell renderers made on the way must
        // take over the hidden state instead of showing up again.
        Assert.All(rig.Graph.masterGraph, n => Assert.False(n.Graphic!.SceneObject.ActiveSelf));
        Assert.False(rig.Graph.cells[0].Renderer!.Enabled);
    }

    [Fact]
    public void AGridCityIsOneStep()
    {
        D.spacing = 60;
        rig.Press("Grid City");
        // The city is built over many frames, with the progress display on until it is finished;
        // 2000 steps is the limit before the test gives up.
        Assert.True(rig.Host.StepUntil(() => !D.showGridProgress, 2000));
        var city = Now;
        Assert.NotEmpty(city.cells);
        Assert.Equal("Grid City", D.History.UndoLabel);
        // One undo takes away all that the run placed over its many frames.
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.Empty(rig.Graph.masterGraph);
        Chord(KeyCode.LeftControl, KeyCode.Y);
        Assert.True(Now.SameAs(city));
        Assert.Equal(city.cells.Count, rig.Graph.cells.Count);
    }

    [Fact]
    public void UndoingDuringAGridCityRunStopsTheRun()
    {
        // Twenty loose nodes, so the network undone to has a higher node counter than the run has reached.
        for (var i = 0; i < 20; i++)
            rig.Graph.NewMasterNode(new Vector3(-190 + 19 * i, 0, 190), 3f);
        // Clearing gives the history a step that leads back to the twenty nodes.
        rig.Press("Clear Graph");
        D.spacing = 60;
        rig.Press("Grid City");
        // Long enough for the run to have begun and short enough for it to be unfinished, as the
        // next check confirms.
        rig.Host.Step(10);
        Assert.True(D.showGridProgress);
        Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.False(D.showGridProgress);
        var restored = Now;
        // A run that had survived the undo would go on placing nodes in these frames and spoil the
        // comparison.
        rig.Host.Step(300);
        Assert.True(Now.SameAs(restored));
        Assert.Equal(20, rig.Graph.masterGraph.Count);
    }

    [Fact]
    public void CtrlSSavesWithoutPanningTheCameraAndSAlonePans()
    {
        // The camera's place in plan, leaving out its height, as panning is what is being tested.
        Vector2 Ground() => new(rig.CameraRig.Transform.Position.X, rig.CameraRig.Transform.Position.Z);
        var start = Ground();
        // Held for a while, as a person presses it.
        rig.Host.Feed.KeysHeld.Add(KeyCode.LeftControl);
        rig.Host.PressKey(KeyCode.S);
        rig.Host.Step(20);
        // Ctrl is let go first, as fingers often do, which leaves S down alone for five frames. A
        // press that began as a shortcut must not turn into panning then.
        rig.Host.ReleaseKey(KeyCode.LeftControl);
        rig.Host.Step(5);
        rig.Host.ReleaseKey(KeyCode.S);
        rig.Host.Step(20);
        Assert.StartsWith("Saved network-", D.logs);
        Assert.True(File.Exists(D.Session.Store.PathOf(D.Session.NetworkName!)));
        Assert.Equal(start, Ground());

        // A fresh press of S without Ctrl does pan, which shows that the camera stood still before
        // because of the shortcut and not because it could not move.
        rig.Host.PressKey(KeyCode.S);
        rig.Host.Step(20);
        rig.Host.ReleaseKey(KeyCode.S);
        rig.Host.Step();
        Assert.True(Vector2.Distance(start, Ground()) > 1f, $"the camera stayed at {Ground()}");
        // Holding the chord for twenty frames made one file, and S alone made none.
        Assert.Single(D.Session.Store.List());
    }

    [Fact]
    public void SaveThenLoadFromTheListGivesTheSameNetworkAndABadFileChangesNothing()
    {
        Square();
        var square = Now;
        Chord(KeyCode.LeftControl, KeyCode.S);
        Assert.StartsWith("Saved network-", D.logs);
        var saved = D.Session.NetworkName!;
        Assert.True(File.Exists(D.Session.Store.PathOf(saved)));

        rig.Press("Clear Graph");
        Assert.Empty(rig.Graph.masterGraph);
        // JSON that breaks off in the middle of a node, so reading fails partway through the file.
        File.WriteAllText(Path.Combine(D.Session.NetworkFolder!, "broken.json"), "{ \"version\": 1, \"nodes\": [ { \"name\": ");
        // The list puts the newest file first. Dating this one a minute ahead fixes it at row 0
        // and the good file at row 1, however close together they were written.
        File.SetLastWriteTimeUtc(Path.Combine(D.Session.NetworkFolder!, "broken.json"), DateTime.UtcNow.AddMinutes(1));

        Chord(KeyCode.LeftControl, KeyCode.O);
        Assert.True(D.Session.ShowFileList);
        Assert.Equal(["broken", saved], D.Session.ListedFiles.Select(f => f.Name));
        rig.Press(D.Panel.FileRowButton(0));
        Assert.False(D.Session.ShowFileList);
        Assert.Empty(rig.Graph.masterGraph); // refused: what was there stays
        Assert.True(D.counting);
        Assert.NotEqual("", D.logs);
        // A refusal must be reported, and not in the words used for a success.
        Assert.DoesNotContain("Loaded", D.logs);

        rig.Press("Load");
        Assert.True(D.Session.ShowFileList);
        rig.Press(D.Panel.FileRowButton(1));
        Assert.Equal("Loaded " + saved, D.logs);
        Assert.True(Now.SameAs(square));
        // Loading keeps the names and their order, so messages and later edits refer to the same
        // nodes as before.
        Assert.Equal(["V0", "V1", "V2", "V3"], rig.Graph.masterGraph.Select(n => n.name));
        Assert.Single(rig.Graph.cells);

        Chord(KeyCode.LeftControl, KeyCode.Z); // loading is a step of its own
        Assert.Empty(rig.Graph.masterGraph);
    }

    [Fact]
    public void TheFileListTakesThePointerAwayFromTheScene()
    {
        Chord(KeyCode.LeftControl, KeyCode.O);
        // The button lies over the terrain, so a click that also reached the scene could edit the
        // network; the graph must stay empty.
        rig.Press("Cancel"); // in an empty list, over the terrain
        Assert.False(D.Session.ShowFileList);
        Assert.Empty(rig.Graph.masterGraph);
    }

    [Fact]
    public void ExportWritesABinaryGltfFile()
    {
        Square();
        rig.Press("Export");
        var files = Directory.GetFiles(D.Session.ExportFolder!, "*.glb");
        Assert.Single(files);
        Assert.StartsWith("Exported city-", D.logs);
        // Reading the file back with a glTF library proves it well formed, which its name and
        // presence alone would not.
        var model = SharpGLTF.Schema2.ModelRoot.Load(files[0]);
        Assert.Contains(model.LogicalMeshes, m => m.Name == CityExporter.RoadsMesh);
    }

    [Fact]
    public void FitTerrainAsksForTheRefit()
    {
        Square();
        rig.Press("Fit Terrain"); // the button asks; the frame's update refits
        // The square has four roads, hence the 4. The text is matched against the log as it is
        // spelled there, so changing the message breaks this test.
        Assert.True(rig.Logged(LogLevel.Info, "Upated All Paths: 4"));
        Assert.False(D.updateTerrain);
    }
}
