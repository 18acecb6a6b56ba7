using System.Numerics;
using CsCheck;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

[Collection(GameCollection.Name)]
public sealed class EditHistoryTests
{
    /// <summary>One edit of a script; the numbers pick nodes, roads and cells by index and give positions.</summary>
    public readonly record struct Edit(int Kind, int A, int B, float X, float Z)
    {
        public override string ToString() => $"{Kind}:{A},{B},{X:0.#},{Z:0.#}";
    }

    static readonly Gen<Edit> AnEdit = Gen.Select(Gen.Int[0, 9], Gen.Int[0, 63], Gen.Int[0, 63], Gen.Float[-160f, 160f], Gen.Float[-160f, 160f])
        .Select((k, a, b, x, z) => new Edit(k, a, b, x, z));

    [Fact]
    public void UndoingARandomEditScriptGivesTheStartGraphAndRedoingItTheEndGraph()
    {
        AnEdit.Array[1, 12].Sample(script =>
        {
            using var rig = new PersistenceRig();
            rig.HandMade();
            var history = new EditHistory();
            var start = NetworkShape.Of(rig.Graph);
            var before = NetworkIO.Capture(rig.Graph);
            var labels = new List<string>();
            foreach (var edit in script)
            {
                var label = Apply(rig, edit);
                var after = NetworkIO.Capture(rig.Graph);
                if (history.Record(label, before, after))
                    labels.Add(label);
                before = after;
            }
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

    /// <summary>Makes one edit the way the designer would, and returns its label.</summary>
    static string Apply(PersistenceRig rig, Edit e)
    {
        var g = rig.Graph;
        var nodes = g.masterGraph;
        var roads = g.roads;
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
                    return "Nothing";
                var a = nodes[e.A % nodes.Count];
                var b = nodes[e.B % nodes.Count];
                rig.Rig.Connect(a, b);
                label = "Connect " + a.name + " " + b.name;
                break;
            case 4:
                if (nodes.Count == 0)
                    return "Nothing";
                var moved = nodes[e.A % nodes.Count];
                g.MovedNode(moved, new Vector3(e.X, 0, e.Z));
                return "Move " + moved.name;
            case 5:
                if (nodes.Count == 0)
                    return "Nothing";
                var doomed = nodes[e.A % nodes.Count];
                g.DestroyMasterNode(doomed);
                label = "Destroy node " + doomed.name;
                break;
            case 6:
                if (roads.Count == 0)
                    return "Nothing";
                var name = roads[e.A % roads.Count].Name;
                g.DestroyRoad(name);
                label = "Destroy road " + name;
                break;
            case 7:
                if (roads.Count == 0)
                    return "Nothing";
                var road = roads[e.A % roads.Count].GetComponent<KeloRoad>()!;
                var cps = new List<Vector3>(road.cpPoints);
                cps[1 + e.B % (cps.Count - 2)] += new Vector3(e.X / 8f, 0, e.Z / 8f);
                road.ReplotRoad(cps);
                road.UpdateRoadNodes();
                if (g.cells.Count > 0)
                    g.UpdateRoadCell(road);
                return "Edit road " + road.SceneObject.Name;
            case 8:
                if (g.cells.Count == 0)
                    return "Nothing";
                var cell = g.cells[e.A % g.cells.Count];
                cell.buildingType = (KeloCell.BuildingType)(e.B % 3);
                cell.UpdateCell();
                return "Building type " + cell.buildingType;
            default:
                g.ClearGraph();
                return "Clear Graph";
        }
        NetworkShape.UpdateSideWalk(g);
        return label;
    }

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
        Assert.True(history.Record("Place node V1", one, NetworkIO.Capture(rig.Graph)));
        Assert.False(history.CanRedo);
        Assert.Null(history.Redo(rig.Graph, out var nothing));
        Assert.Equal("Nothing to redo.", nothing);
        Assert.Equal(2, history.UndoCount);

        Assert.Equal("Place node V1", history.Undo(rig.Graph, out _));
        Assert.Equal("Place node V0", history.Undo(rig.Graph, out _));
        Assert.Empty(rig.Graph.masterGraph);
        Assert.Null(history.Undo(rig.Graph, out _));
    }
}
