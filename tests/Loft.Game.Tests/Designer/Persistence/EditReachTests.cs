using System.Numerics;
using Loft.Engine.Core;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary>
/// What a node move or a road bend reaches is one answer (<see cref="KeloGraph.Affected(KeloNode)"/>,
/// <see cref="KeloGraph.Affected(KeloRoad)"/>): the edit rebuilds exactly those roads and cells and
/// its undo step records exactly those, found by reference whatever the nodes are called.
/// </summary>
public sealed class EditReachTests
{
    const string Marker = "rebuild marker";

    [Theory]
    [InlineData("move")]
    [InlineData("bend")]
    public void TheEditRebuildsAndRecordsExactlyTheRoadsAndCellsTheQueryGives(string kind)
    {
        using var rig = new PersistenceRig();
        rig.GridCity(4, 4);
        var g = rig.Graph;
        var inner = g.masterGraph[5];
        var road = g.FindRoad(KeloEdge.NameOf(inner, g.masterGraph[6]))!.GetComponent<KeloRoad>()!;
        // A cell regenerating destroys the holder's children: a marker shows which cells the edit rebuilt.
        foreach (var cell in g.cells)
            new SceneObject(Marker).Transform.SetParent(cell.holder!.Transform, false);
        var linesBefore = g.roads.Select(r => r.GetComponent<KeloRoad>()!.origPoints.ToArray()).ToArray();

        var edit = new NetworkEdit(g);
        KeloGraph.Reach reach;
        if (kind == "move")
        {
            reach = g.Affected(inner);
            Assert.Equal(4, reach.Roads.Count);
            Assert.Equal(4, reach.Cells.Count);
            edit.TouchNode(inner);
            Assert.True(g.MovedNode(inner, inner.position + new Vector3(7, 0, 5)));
        }
        else
        {
            reach = g.Affected(road);
            Assert.Equal([road], reach.Roads);
            Assert.Equal(6, reach.Cells.Count); // the cells at both ends, the two along it among them
            edit.TouchRoad(road);
            var bent = new List<Vector3>(road.cpPoints);
            bent[1] += new Vector3(3, 0, 4);
            Assert.True(g.SetControlPoints(road, bent));
        }
        var step = Assert.IsType<NetworkChange>(edit.Finish(kind));

        var rebuilt = g.cells.Where(c => c.holder!.Transform.Find(Marker) is null).ToList();
        Assert.Equal(reach.Cells, rebuilt);
        var replotted = g.roads.Where((r, i) => !r.GetComponent<KeloRoad>()!.origPoints.SequenceEqual(linesBefore[i])).Select(r => r.GetComponent<KeloRoad>()!).ToList();
        Assert.Equal(reach.Roads.OrderBy(r => g.roads.IndexOf(r.SceneObject)), replotted);

        Assert.Equal(reach.Cells.Select(c => g.cells.IndexOf(c)).Order(), step.After.Kept.Select(k => k.Index).Order());
        Assert.Equal(reach.Roads.Select(r => g.roads.IndexOf(r.SceneObject)).Order(), step.After.Bent.Select(b => b.Index).Order());
    }

    /// <summary>
    /// The moved node is renamed after its roads were named, to the name of a node far off: a match
    /// by name would find none of its roads and would take the far corner's cell for one of its own.
    /// </summary>
    [Fact]
    public void MovingARenamedNodeReplotsItsRoadsLeavesTheNamesakesCellAndUndoRedoRestoreEveryTouchedCell()
    {
        using var rig = new PersistenceRig();
        rig.GridCity(4, 4);
        var g = rig.Graph;
        var node = g.masterGraph[5];
        var far = g.masterGraph[15];
        node.name = far.name;
        g.RebuildCells(g.cells); // the cells take their new names (their contents are seeded by them)
        var farCell = Assert.Single(g.cells, c => c.cycleNodes.Contains(far));
        var reach = g.Affected(node);
        Assert.Equal(node.connectedRoads.OrderBy(r => r.SceneObject.Name), reach.Roads.OrderBy(r => r.SceneObject.Name));
        Assert.Equal(g.cells.Where(c => c.cycleNodes.Contains(node)), reach.Cells);
        Assert.DoesNotContain(farCell, reach.Cells);
        new SceneObject(Marker).Transform.SetParent(farCell.holder!.Transform, false);
        var start = NetworkShape.Of(g);
        var cellsBefore = reach.Cells.Select(c => c.Outline()).ToArray();

        var history = new EditHistory();
        var edit = new NetworkEdit(g);
        edit.TouchNode(node);
        var to = node.position + new Vector3(7, 0, 5);
        Assert.True(g.MovedNode(node, to));
        Assert.True(history.Record(edit.Finish("Move node")));
        foreach (var road in reach.Roads)
            Assert.Equal(to, road.nodeA == node ? road.cpPoints[0] : road.cpPoints[^1]);
        foreach (var cell in reach.Cells)
            Assert.Contains(cell.Outline(), p => Vector3.Distance(p, to) < 0.1f);
        Assert.NotNull(farCell.holder.Transform.Find(Marker));
        var moved = NetworkShape.Of(g);
        Assert.NotEqual(start, moved);

        Assert.NotNull(history.Undo(g, out var error));
        Assert.True(error.Length == 0, error);
        Assert.Equal(start, NetworkShape.Of(g));
        for (var i = 0; i < cellsBefore.Length; i++)
            Assert.Equal(cellsBefore[i], reach.Cells[i].Outline());
        Assert.NotNull(history.Redo(g, out error));
        Assert.Equal(moved, NetworkShape.Of(g));
    }
}
