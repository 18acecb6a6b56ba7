using System.Globalization;
using System.Numerics;
using System.Text;
using Loft.Engine.Core;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary>
/// Everything observable about a graph written out line by line, read straight from the graph and
/// its scene objects (not through the capture code under test): counters, nodes with their
/// neighbours, roads with control points and sampled centre lines, edges, cells with parameters and
/// contents, and how many objects the holders carry. Two graphs are the same network when their
/// shapes are equal; a difference shows as a readable text diff.
/// </summary>
static class NetworkShape
{
    public static string Of(KeloGraph g)
    {
        var s = new StringBuilder();
        s.Append("counters ").Append(g.nodeCount).Append(' ').Append(g.nodeCount2).Append(' ').Append(g.buildingType).AppendLine();
        foreach (var n in g.masterGraph)
        {
            s.Append("node ").Append(n.name).Append(" #").Append(n.nodeNumber).Append(' ').Append(P(n.position))
                .Append(" object ").Append(n.nodeObject.IsAlive() ? n.nodeObject!.Name : "-")
                .Append(" to ").AppendJoin(",", n.adjacentNodes.Select(a => a.name))
                .Append(" roads ").Append(n.connectedRoads.Count(r => r.IsAlive()))
                .Append(" type ").Append(n.type).Append(" outline ").Append(n.intersectionOutline.Count).AppendLine();
        }
        foreach (var obj in g.roads)
        {
            var r = obj.GetComponent<KeloRoad>()!;
            s.Append("road ").Append(obj.Name).Append(' ').Append(r.nodeA!.name).Append('-').Append(r.nodeB!.name)
                .Append(" w ").Append(F(r.width)).Append(" seg ").Append(r.segmentLength).Append(" flat ").Append(r.flattenAmount)
                .Append(" cp ").AppendJoin(" ", r.cpPoints.Select(P))
                .Append(" line ").AppendJoin(" ", r.origPoints.Select(P))
                .Append(" radii ").Append(F(r.nodeARadius)).Append(' ').Append(F(r.nodeBRadius))
                .Append(" tris ").Append(r.Filter?.SharedMesh?.TriangleCount ?? -1).AppendLine();
        }
        s.Append("edges ").AppendJoin(",", g.graphEdges.Select(e => e.name)).AppendLine();
        foreach (var c in g.cells)
        {
            s.Append("cell ").Append(c.SceneObject.Name).Append(" cycle ").AppendJoin(",", c.cycleNodes.Select(n => n.name))
                .Append(" #").Append(c.cellInt)
                .Append(" p ").AppendJoin(" ", new[] { c.growthRate, c.roadWidth, c.minSegmentSize, c.maxSegmentSize, c.snapSize, c.connectivity }.Select(F))
                .Append(' ').Append(c.seedValue).Append(' ').Append(c.minDegree).Append(' ').Append(c.maxDegree)
                .Append(' ').Append(c.buildingType).Append(' ').Append(c.lotsUseRoadHeight)
                .Append(" lots ").Append(c.keloLots.Count)
                .Append(" buildings ").AppendJoin(",", c.keloLots.Select(l => l.building.IsAlive() ? l.building!.Name + "@" + P(l.building.Transform.Position) : "-"))
                .AppendLine();
        }
        s.Append("holders roads ").Append(g.boundaryHolder!.Transform.ChildCount)
            .Append(" nodes ").Append(g.nodeHolder!.Transform.ChildCount)
            .Append(" cells ").Append(g.cellsHolder!.Transform.ChildCount).AppendLine();
        return s.ToString();
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string P(Vector3 p) => "(" + F(p.X) + "," + F(p.Y) + "," + F(p.Z) + ")";

    /// <summary>What the designer does after an edit: cells follow the cycles of the graph.</summary>
    public static void UpdateSideWalk(KeloGraph g)
    {
        var cycles = g.FindCycles();
        if (cycles.Count > 0)
            g.UpdateCells(cycles);
        else if (g.cells.Count > 0)
            g.ClearCells();
    }
}
