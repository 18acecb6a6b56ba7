/*
 * Checks that undo and redo of designer edits bring a road network back exactly, and that a step
 * keeps only what its edit changed. Two property tests feed random scripts through Apply, which
 * makes each edit on the rig's graph and hands the result to an EditHistory; the remaining tests
 * drive NetworkEdit, EditHistory and NetworkDocument directly. Graphs are compared by the text
 * NetworkShape.Of gives, so a shape taken earlier stays as it was while the graph changes. A
 * NetworkEdit has to be created before the graph changes, and an object altered in place has to be
 * touched before it is altered.
 */
using System.Numerics;
using CsCheck;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

public sealed class EditHistoryTests
{
    /// <summary>One edit of a script; the numbers pick nodes, roads and cells by index and give positions.</summary>
    public readonly record struct Edit(int Kind, int A, int B, float X, float Z)
    {
        /// <summary>
        /// Keeps a failing script short when CsCheck prints it: kind 4 with A 7, B 0 at (12.34, -5)
        /// reads 4:7,0,12.3,-5.
        /// </summary>
        public override string ToString() => $"{Kind}:{A},{B},{X:0.#},{Z:0.#}";
    }

    /// <summary>
    /// Both bounds are inclusive, so the kinds are 0 to 9, the ones Apply edits with. A and B run
    /// past the size of most lists on purpose of the modulus in Apply, which turns them into a
    /// valid index for whatever the graph holds by then.
    /// </summary>
    static readonly Gen<Edit> AnEdit = Gen.Select(Gen.Int[0, 9], Gen.Int[0, 63], Gen.Int[0, 63], Gen.Float[-160f, 160f], Gen.Float[-160f, 160f])
        .Select((k, a, b, x, z) => new Edit(k, a, b, x, z));

    /// <summary>
    /// Undoes a whole script and redoes it. The labels must come back last first on undo and in the
    /// first order on redo, so the history has to hold as many steps as the longest script makes,
    /// up to 40.
    /// </summary>
    [Fact]
    public void UndoingARandomEditScriptGivesTheStartGraphAndRedoingItTheEndGraph()
    {
        AnEdit.Array[1, 40].Sample(script =>
        {
            using var rig = new PersistenceRig();
            rig.HandMade();
            var history = new EditHistory();
            var start = NetworkShape.Of(rig.Graph);
            var labels = new List<string>();
            // Only edits that were recorded give a label, so the list matches the history step for
            // step; one label too many would fail the comparison after the undo loop.
            foreach (var edit in script)
                if (Apply(rig, edit, history) is { } label)
                    labels.Add(label);
            var end = NetworkShape.Of(rig.Graph);

            var undone = new List<string>();
            while (history.CanUndo)
            {
                var label = history.Undo(rig.Graph, out var error);
                Assert.True(label is not null, error);
                undone.Add(label!);
            }
            Assert.Equal(start, NetworkShape.Of(rig.Graph));
            Assert.Equal(Enumerable.Reverse(labels), undone);

            var redone = new List<string>();
            while (history.CanRedo)
                redone.Add(history.Redo(rig.Graph, out _)!);
            Assert.Equal(end, NetworkShape.Of(rig.Graph));
            Assert.Equal(labels, redone);
        }, iter: 100, threads: 1);
    }

    /// <summary>
    /// Walks back and forth through the history with new edits in between, and after each step
    /// compares the graph both with the shape remembered for that point and with a second graph
    /// restored from its captured document.
    /// </summary>
    [Fact]
    public void AfterAnyMixOfUndoRedoAndNewEditsTheGraphIsTheOneItsSavedDocumentRebuilds()
    {
        // Kinds 10 and 11 undo and redo; the others edit.
        var action = Gen.Select(Gen.Int[0, 11], Gen.Int[0, 63], Gen.Int[0, 63], Gen.Float[-160f, 160f], Gen.Float[-160f, 160f])
            .Select((k, a, b, x, z) => new Edit(k, a, b, x, z));
        action.Array[1, 40].Sample(script =>
        {
            using var rig = new PersistenceRig();
            // One rig serves the whole script: each restore has to replace what the previous step
            // left in it, or the shapes would differ.
            using var rebuilt = new PersistenceRig();
            rig.HandMade();
            var history = new EditHistory();
            // The shape after each step that can be undone or redone; the graph stands at states[at].
            var states = new List<string> { NetworkShape.Of(rig.Graph) };
            var at = 0;
            foreach (var e in script)
            {
                // An undo with nothing to undo falls through to the last branch and is skipped.
                // The test for a kind below 10 further down matters: Apply would take a 10 or 11
                // for its default case and clear the graph.
                if (e.Kind == 10 && history.CanUndo)
                {
                    Assert.True(history.Undo(rig.Graph, out var error) is not null, error);
                    at--;
                }
                else if (e.Kind == 11 && history.CanRedo)
                {
                    Assert.True(history.Redo(rig.Graph, out var error) is not null, error);
                    at++;
                }
                else if (e.Kind < 10 && Apply(rig, e, history) is not null)
                {
                    // A new edit ends the redo branch, so the shapes beyond the present one go
                    // too. With four states and at = 1, two are removed from index 2, the new
                    // shape lands at index 2 and at becomes 2.
                    states.RemoveRange(at + 1, states.Count - at - 1);
                    states.Add(NetworkShape.Of(rig.Graph));
                    at++;
                }
                else
                {
                    continue;
                }
                var shape = NetworkShape.Of(rig.Graph);
                Assert.Equal(states[at], shape);
                Assert.True(NetworkIO.TryRestore(rebuilt.Graph, NetworkIO.Capture(rig.Graph), out var restoreError), restoreError);
                Assert.Equal(NetworkShape.Of(rebuilt.Graph), shape);
            }
        }, iter: 60, threads: 1);
    }

    /// <summary>Makes one edit the way the designer would and records it; its label, or null when it was not kept (it changed nothing).</summary>
    static string? Apply(PersistenceRig rig, Edit e, EditHistory history)
    {
        var g = rig.Graph;
        var nodes = g.masterGraph;
        var roads = g.roads;
        // Taken before the switch so that the edit knows the graph as it was. Added and removed
        // objects are found by Finish without a touch; the kinds that alter a node, road or cell
        // in place touch it first.
        var edit = new NetworkEdit(g);
        string label;
        switch (e.Kind)
        {
            case 0:
            case 1:
                label = "Place node " + rig.Rig.Node(e.X, e.Z).name;
                break;
            case 2:
            case 3:
                if (nodes.Count < 2)
                    return null;
                // Both indices can pick the same node: with five nodes, A = 7 and B = 12 both give
                // index 2. A pair that gets no new road leaves nothing to record, and Kept then
                // returns null.
                var a = nodes[e.A % nodes.Count];
                var b = nodes[e.B % nodes.Count];
                rig.Rig.Connect(a, b);
                label = "Connect " + a.name + " " + b.name;
                break;
            case 4:
                if (nodes.Count == 0)
                    return null;
                var moved = nodes[e.A % nodes.Count];
                // The touch comes before the move because the old state can't be read back
                // afterwards.
                edit.TouchNode(moved);
                g.MovedNode(moved, new Vector3(e.X, 0, e.Z));
                return Kept(history, edit, "Move " + moved.name);
            case 5:
                if (nodes.Count == 0)
                    return null;
                var doomed = nodes[e.A % nodes.Count];
                g.DestroyMasterNode(doomed);
                label = "Destroy node " + doomed.name;
                break;
            case 6:
                if (roads.Count == 0)
                    return null;
                // The name is read before the road is destroyed; afterwards the same index would
                // give another road or lie past the end of the list.
                var name = roads[e.A % roads.Count].Name;
                g.DestroyRoad(name);
                label = "Destroy road " + name;
                break;
            case 7:
                if (roads.Count == 0)
                    return null;
                var road = roads[e.A % roads.Count].GetComponent<KeloRoad>()!;
                edit.TouchRoad(road);
                var cps = new List<Vector3>(road.cpPoints);
                // Shifts an inner control point only, since the first and last belong to the
                // road's two nodes. With four points and B = 5 the index is 1 + 5 % 2 = 2. The
                // road needs at least three points, as two would make the divisor zero. The shift
                // is at most 20 m along each axis.
                cps[1 + e.B % (cps.Count - 2)] += new Vector3(e.X / 8f, 0, e.Z / 8f);
                road.ReplotRoad(cps);
                road.UpdateRoadNodes();
                if (g.cells.Count > 0)
                    g.UpdateRoadCell(road);
                return Kept(history, edit, "Edit road " + road.SceneObject.Name);
            case 8:
                if (g.cells.Count == 0)
                    return null;
                var cell = g.cells[e.A % g.cells.Count];
                edit.TouchCell(cell);
                // B gives one of three types, so it can hit the one the cell already has; the cell
                // is then regenerated unchanged and the edit is not kept.
                cell.buildingType = (KeloCell.BuildingType)(e.B % 3);
                cell.UpdateCell();
                return Kept(history, edit, "Building type " + cell.buildingType);
            default:
                // Kind 9 goes through the other overload of Record, which takes whole documents
                // from before and after. Clearing a graph that is already empty gives two equal
                // documents, so nothing is recorded and the label is null.
                var before = NetworkIO.Capture(g);
                g.ClearGraph();
                return history.Record("Clear Graph", before, NetworkIO.Capture(g)) ? "Clear Graph" : null;
        }
        // Reached by the placing, connecting and destroying kinds. It runs before Finish, so
        // whatever it changes belongs to the same step.
        NetworkShape.UpdateSideWalk(g);
        return Kept(history, edit, label);
    }

    /// <summary>
    /// Finish gives null for an edit without a change, and Record answers false to that, which
    /// turns into a null label here.
    /// </summary>
    static string? Kept(EditHistory history, NetworkEdit edit, string label) => history.Record(edit.Finish(label)) ? label : null;

    [Fact]
    public void ANewEditDropsTheUndoneStepsAndAnEditThatChangedNothingIsNotKept()
    {
        using var rig = new PersistenceRig();
        var history = new EditHistory();
        var empty = NetworkIO.Capture(rig.Graph);
        rig.Rig.Node(0, 0);
        var one = NetworkIO.Capture(rig.Graph);
        Assert.True(history.Record("Place node V0", empty, one));
        Assert.False(history.Record("Connect", one, NetworkIO.Capture(rig.Graph)));
        rig.Rig.Node(100, 0);
        var two = NetworkIO.Capture(rig.Graph);
        Assert.True(history.Record("Place node V1", one, two));

        Assert.Equal("Place node V1", history.Undo(rig.Graph, out _));
        Assert.Equal("Place node V1", history.RedoLabel);
        Assert.Single(rig.Graph.masterGraph);
        rig.Rig.Node(0, 100);
        // The document captured before the undone edit serves as the start again, because the undo
        // has brought the graph back to it.
        Assert.True(history.Record("Place node V1", one, NetworkIO.Capture(rig.Graph)));
        Assert.False(history.CanRedo);
        Assert.Null(history.Redo(rig.Graph, out var nothing));
        Assert.Equal("Nothing to redo.", nothing);
        // The first placement and the new one: the undone step was replaced, not kept beside it.
        Assert.Equal(2, history.UndoCount);

        Assert.Equal("Place node V1", history.Undo(rig.Graph, out _));
        Assert.Equal("Place node V0", history.Undo(rig.Graph, out _));
        Assert.Empty(rig.Graph.masterGraph);
        Assert.Null(history.Undo(rig.Graph, out _));
    }

    /// <summary>
    /// Expected record counts. A changed object counts twice, before and after, and an added one
    /// once. Moving the inner node changes itself, four roads and four cells: 9 × 2 = 18. Bending
    /// changes one road and the six cells around its two ends: 7 × 2 = 14. A type change is one
    /// cell, so 2.
    /// </summary>
    public static TheoryData<string, int> StepSizes => new()
    {
        { "place", 1 },
        { "move", 18 },
        { "bend", 14 },
        { "type", 2 },
    };

    /// <summary>A step holds what its edit touched, whatever the size of the city: on a 5 × 5 grid, an inner node has four roads and four cells.</summary>
    [Theory]
    [MemberData(nameof(StepSizes))]
    public void AStepHoldsOnlyWhatItsEditTouched(string kind, int records)
    {
        using var rig = new PersistenceRig();
        rig.GridCity(5, 5);
        var start = NetworkShape.Of(rig.Graph);
        var g = rig.Graph;
        // Index 12 is 2 × 5 + 2, the centre of the grid, so its neighbours are inner nodes too and
        // the bent road has the full six cells around it.
        var inner = g.masterGraph[12];
        var edit = new NetworkEdit(g);
        switch (kind)
        {
            case "place":
                rig.Rig.Node(400, 400);
                break;
            case "move":
                edit.TouchNode(inner);
                Assert.True(g.MovedNode(inner, inner.position + new Vector3(7, 0, 5)));
                break;
            case "bend":
                var road = g.FindRoad(KeloEdge.NameOf(inner, inner.adjacentNodes[0]))!.GetComponent<KeloRoad>()!;
                edit.TouchRoad(road);
                var cps = new List<Vector3>(road.cpPoints);
                cps[1] += new Vector3(3, 0, 4);
                road.ReplotRoad(cps);
                road.UpdateRoadNodes();
                g.UpdateRoadCell(road);
                break;
            default:
                edit.TouchCell(g.cells[5]);
                g.cells[5].buildingType = KeloCell.BuildingType.Industrial;
                g.cells[5].UpdateCell();
                break;
        }
        var end = NetworkShape.Of(g);
        var step = edit.Finish(kind);
        Assert.NotNull(step);
        Assert.Equal(records, step.Records);
        Assert.True(step.Undo(g, out var error, 3f), error);
        Assert.Equal(start, NetworkShape.Of(g));
        Assert.True(step.Redo(g, out error, 3f), error);
        Assert.Equal(end, NetworkShape.Of(g));
    }

    [Fact]
    public void AnEditThatChangedNothingGivesNoStepAndAStepOnAChangedGraphIsRefusedWithoutATouch()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var g = rig.Graph;
        // Touching alone makes no change: the cell comes out of its regeneration equal to what was
        // noted, so Finish gives null.
        var idle = new NetworkEdit(g);
        var cell = g.cells[0];
        idle.TouchCell(cell);
        cell.UpdateCell(); // regenerated with the same parameters
        Assert.Null(idle.Finish("Nothing"));

        var edit = new NetworkEdit(g);
        var node = rig.Rig.Node(400, 400);
        var step = edit.Finish("Place node " + node.name)!;
        // Takes away the very node the step would remove, so the step no longer fits the graph.
        // Undo has to notice this before it alters anything, which the shape comparison below
        // confirms.
        g.DestroyMasterNode(node);
        var shape = NetworkShape.Of(g);
        Assert.False(step.Undo(g, out var error, 3f));
        Assert.Contains("has changed since", error);
        Assert.Equal(shape, NetworkShape.Of(g));
    }

    [Fact]
    public void AListReorderedDuringTheEditStillGivesItsRemovalsAndAdditions()
    {
        using var rig = new PersistenceRig();
        rig.GridCity(3, 3);
        var g = rig.Graph;
        var edit = new NetworkEdit(g);
        (g.roads[0], g.roads[^1]) = (g.roads[^1], g.roads[0]);
        // A 3 × 3 grid has 12 roads, so index 3 is neither of the two swapped ones, 0 and 11.
        var doomed = g.roads[3].Name;
        g.DestroyRoad(doomed);
        rig.Rig.Node(400, 400);
        var step = edit.Finish("Reordered")!;
        Assert.Equal(2, step.Records); // the road gone and the node come; the swap is no change of its own
        Assert.True(step.Undo(g, out var error, 3f), error);
        Assert.NotNull(g.FindRoad(doomed));
        Assert.Equal(9, g.masterGraph.Count);
    }

    [Theory]
    [InlineData("copy", true)]
    [InlineData("node moved", false)]
    [InlineData("node added", false)]
    [InlineData("road added", false)]
    [InlineData("cell added", false)]
    [InlineData("counter", false)]
    [InlineData("ground", false)]
    public void DocumentsAreTheSameOnlyWhenTheyHoldTheSameNetwork(string change, bool same)
    {
        // Builds a fresh document at each call, so equality can't come from a shared reference.
        // The change "copy" matches no case and leaves the base network of two nodes and one road.
        static NetworkDocument Made(string change)
        {
            var doc = new NetworkDocument { nodeCount = 2 };
            doc.nodes.Add(new NodeRecord { name = "V0", position = new Vector3(1, 0, 2) });
            doc.nodes.Add(new NodeRecord { name = "V1", number = 1, position = change == "node moved" ? new Vector3(5, 0, 2) : new Vector3(4, 0, 2) });
            doc.roads.Add(new RoadRecord { name = "V0V1", a = "V0", b = "V1" });
            switch (change)
            {
                case "node added": doc.nodes.Add(new NodeRecord { name = "V2", number = 2 }); break;
                case "road added": doc.roads.Add(new RoadRecord { name = "V1V0", a = "V1", b = "V0" }); break;
                case "cell added": doc.cells.Add(new CellRecord()); break;
                case "counter": doc.nodeCount = 3; break;
                case "ground": doc.terrain = new TerrainRecord { resolution = 2 }; break;
            }
            return doc;
        }

        Assert.Equal(same, Made("copy").SameAs(Made(change)));
        // Asked both ways round, because a comparison that walks only its own lists would miss an
        // extra record in the other document.
        Assert.Equal(same, Made(change).SameAs(Made("copy")));
    }
}
