using System.Numerics;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary>A <see cref="GraphRig"/> with a network folder of its own that is removed afterwards, and the networks the tests start from.</summary>
sealed class PersistenceRig : IDisposable
{
    public readonly GraphRig Rig = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "loft-networks-" + Guid.NewGuid().ToString("N"));

    public KeloGraph Graph => Rig.Graph;

    /// <summary>
    /// A hand-made network: a square block with a tail, one road with a bent control point, one moved
    /// node, a destroyed node (a gap in the numbering), and a cell with its own parameters.
    /// </summary>
    public void HandMade()
    {
        var a = Rig.Node(0, 0);
        var b = Rig.Node(120, 0);
        var c = Rig.Node(120, 120);
        var d = Rig.Node(0, 120);
        var gone = Rig.Node(300, 300);
        var tail = Rig.Node(260, 10);
        Assert.True(Rig.Connect(a, b));
        Assert.True(Rig.Connect(b, c));
        Assert.True(Rig.Connect(c, d));
        Assert.True(Rig.Connect(d, a));
        Assert.True(Rig.Connect(b, tail));
        Assert.True(Rig.Connect(tail, gone));
        Graph.DestroyMasterNode(gone);
        Assert.True(Graph.MovedNode(tail, new Vector3(250, 0, -30)));
        NetworkShape.UpdateSideWalk(Graph);

        var road = Graph.FindRoad("V0V1")!.GetComponent<KeloRoad>()!;
        var cps = new List<Vector3>(road.cpPoints);
        cps[1] += new Vector3(5, 0, -12);
        cps[2] += new Vector3(-3, 0, -9);
        road.ReplotRoad(cps);
        road.UpdateRoadNodes();
        Graph.UpdateRoadCell(road);

        var cell = Assert.Single(Graph.cells);
        cell.buildingType = KeloCell.BuildingType.Residential;
        cell.seedValue = 7;
        cell.growthRate = 0.25f;
        cell.minDegree = 3;
        cell.maxDegree = 6;
        cell.minSegmentSize = 24f;
        cell.maxSegmentSize = 48.5f;
        cell.snapSize = 4f;
        cell.connectivity = 0.75f;
        cell.roadWidth = 9f;
        cell.UpdateCell();
        Graph.nodeCount2 = 3;
    }

    /// <summary>What the grid city leaves: a cols × rows grid, its cells, each rebuilt with its lots at road height.</summary>
    public void GridCity(int cols, int rows)
    {
        Rig.Grid(cols, rows, 60f);
        NetworkShape.UpdateSideWalk(Graph);
        foreach (var cell in Graph.cells)
        {
            cell.lotsUseRoadHeight = true;
            cell.UpdateCell();
        }
    }

    public void Dispose()
    {
        Rig.Dispose();
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }
}
