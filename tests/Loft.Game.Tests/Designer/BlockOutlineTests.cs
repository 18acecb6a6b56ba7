/*
 * Checks that city blocks keep to their roads through bends, node moves, undo and redo, and that
 * bad control points are refused. The tests start from the same two-block city built by TwoBlocks,
 * change it through the graph, and judge the result in two ways. FollowsItsRoads tests a block
 * against the present roads, with DistanceTo as its ruler, while SameOutline compares outlines
 * with ones taken earlier. Outlines to be restored must therefore be captured before the edit.
 */
using System.Numerics;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>A block follows the centre lines of its roads: bending a road or moving a node rebuilds it to the new outline.</summary>
public sealed class BlockOutlineTests
{
    /// <summary>
    /// Slack in world units for points measured against sampled lines; SameOutline is a hundred
    /// times stricter because it compares a shape with its own earlier self.
    /// </summary>
    const float Tolerance = 0.1f;

    /// <summary>Two blocks side by side (x 0…100 and 100…200, z 0…100) sharing the road at x = 100.</summary>
    static (GraphRig Rig, KeloNode[,] Nodes, KeloRoad Shared) TwoBlocks()
    {
        // Three nodes along x and two along z enclose two squares. The middle pair, nodes[1, 0]
        // and nodes[1, 1], are the ends of the road both squares use. The rig is returned alive,
        // so the caller has to dispose it.
        var rig = new GraphRig();
        var nodes = rig.Grid(3, 2, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        Assert.Equal(2, rig.Graph.cells.Count);
        var shared = rig.Graph.FindRoad(KeloEdge.NameOf(nodes[1, 0], nodes[1, 1]))!.GetComponent<KeloRoad>()!;
        return (rig, nodes, shared);
    }

    [Fact]
    public void BendingARoadRebuildsBothItsBlocksToTheCurveAndSettingThePointsBackRestoresThem()
    {
        var (rig, _, shared) = TwoBlocks();
        using var _ = rig;
        var g = rig.Graph;
        // A copy of the list, so that the later comparison shows whether the rebuild kept the same
        // cells in the same order.
        var cells = g.cells.ToArray();
        // A type and a seed are set so that a rebuild which made fresh cells, or reset their
        // parameters, would be noticed below.
        cells[0].buildingType = KeloCell.BuildingType.Residential;
        cells[0].seedValue = 7;
        cells[0].UpdateCell();
        var before = cells.Select(c => c.Outline()).ToArray();
        // The old points are copied for putting back later, and the bent ones are a second copy,
        // so the road changes only through SetControlPoints.
        var oldPoints = new List<Vector3>(shared.cpPoints);

        var bent = new List<Vector3>(oldPoints);
        // The first point is left alone and the next two are pushed 30 units towards the second
        // block, which bends the road without moving its start.
        bent[1] += new Vector3(30, 0, 0);
        bent[2] += new Vector3(30, 0, 0);
        Assert.True(g.SetControlPoints(shared, bent));

        Assert.Equal(cells, g.cells);
        Assert.Equal(KeloCell.BuildingType.Residential, cells[0].buildingType);
        Assert.Equal(7, cells[0].seedValue);
        // The straight road lies at x = 100, so a sample beyond 115 shows that the line itself has
        // followed the control points by more than half of their 30 units.
        Assert.True(shared.origPoints.Max(p => p.X) > 115, "the road did not bend");
        foreach (var cell in cells)
            FollowsItsRoads(g, cell);

        // Restoring the points is compared with the outlines from before, which catches a rebuild
        // that drifts or depends on the bend it replaces.
        Assert.True(g.SetControlPoints(shared, oldPoints));
        for (var i = 0; i < cells.Length; i++)
            SameOutline(before[i], cells[i].Outline());
    }

    [Fact]
    public void MovingANodeRebuildsItsBlocksAndMovingItBackRestoresThem()
    {
        var (rig, nodes, _) = TwoBlocks();
        using var _ = rig;
        var g = rig.Graph;
        var cells = g.cells.ToArray();
        var before = cells.Select(c => c.Outline()).ToArray();
        // This node is a corner of both blocks, so one move has to rebuild the two of them.
        var node = nodes[1, 1];
        // Vector3 is a value type, so this stays the old place when the node moves.
        var home = node.position;

        Assert.True(g.MovedNode(node, home + new Vector3(20, 0, 15)));
        Assert.Equal(cells, g.cells);
        foreach (var cell in cells)
        {
            // The node's position is read after the move: the corner must have gone along by (20,
            // 15) in plan, a shift of 25 units.
            Assert.Contains(cell.Outline(), p => Vector3.Distance(p, node.position) < Tolerance);
            FollowsItsRoads(g, cell);
        }

        Assert.True(g.MovedNode(node, home));
        for (var i = 0; i < cells.Length; i++)
            SameOutline(before[i], cells[i].Outline());
    }

    [Fact]
    public void UndoingABendOrAMovePutsTheOldBlocksBackAndRedoingBendsThemAgain()
    {
        var (rig, nodes, shared) = TwoBlocks();
        using var _ = rig;
        var g = rig.Graph;
        var before = g.cells.Select(c => c.Outline()).ToArray();
        var history = new EditHistory();

        // The edit is opened and told which road it concerns before the change, and finished after
        // it; the move below keeps the same order with its node.
        var bend = new NetworkEdit(g);
        bend.TouchRoad(shared);
        var bent = new List<Vector3>(shared.cpPoints);
        bent[1] += new Vector3(30, 0, 0);
        bent[2] += new Vector3(30, 0, 0);
        Assert.True(g.SetControlPoints(shared, bent));
        Assert.True(history.Record(bend.Finish("Edit road")));
        // Serves twice: as the state that undoing the move must give, and as the one that redoing
        // the bend must give.
        var afterBend = g.cells.Select(c => c.Outline()).ToArray();

        var move = new NetworkEdit(g);
        // A node at the far end, in the second block only, so the two recorded steps affect
        // different sets of blocks.
        move.TouchNode(nodes[2, 1]);
        Assert.True(g.MovedNode(nodes[2, 1], nodes[2, 1].position + new Vector3(15, 0, 10)));
        Assert.True(history.Record(move.Finish("Move node")));

        // The last step is undone first, so this takes back the move and leaves the road bent; the
        // second undo straightens it.
        Assert.NotNull(history.Undo(g, out var error));
        Assert.True(error.Length == 0, error);
        // Cells are fetched from the graph again by index after each step, so the comparison rests
        // on their order and not on the cell objects surviving an undo.
        for (var i = 0; i < afterBend.Length; i++)
            SameOutline(afterBend[i], g.cells[i].Outline());
        Assert.NotNull(history.Undo(g, out error));
        for (var i = 0; i < before.Length; i++)
            SameOutline(before[i], g.cells[i].Outline());

        // One redo brings back the bend alone; the move stays undone, which is why the outlines
        // are compared with those taken between the two edits.
        Assert.NotNull(history.Redo(g, out error));
        for (var i = 0; i < afterBend.Length; i++)
            SameOutline(afterBend[i], g.cells[i].Outline());
        foreach (var cell in g.cells)
            FollowsItsRoads(g, cell);
    }

    [Fact]
    public void ControlPointsThatAreTooFewOrNotFiniteAreRefusedAndChangeNothing()
    {
        var (rig, _, shared) = TwoBlocks();
        using var _ = rig;
        // A copy, so that a refused call which had altered the line in place would still be
        // caught.
        var line = new List<Vector3>(shared.origPoints);
        // The first list has a single point. The second has good ends and a NaN between them, so a
        // check of the ends alone would let it through.
        foreach (var points in new[] { new List<Vector3> { shared.cpPoints[0] }, [shared.cpPoints[0], new Vector3(float.NaN, 0, 0), shared.cpPoints[^1]] })
        {
            Assert.False(rig.Graph.SetControlPoints(shared, points));
            Assert.Equal(KeloGraph.BadControlPoints, rig.Graph.lastRefusal);
            Assert.Equal(line, shared.origPoints);
        }
    }

    /// <summary>
    /// Every sample of every bounding road lies on the block's outline, and the lots (with their
    /// buildings) lie inside it, clear of each road by its half width and the side walk.
    /// </summary>
    static void FollowsItsRoads(KeloGraph g, KeloCell cell)
    {
        // The roads are those which the graph itself says run along this cell, so the test covers
        // that lookup too.
        var outline = cell.Outline();
        var roads = g.roads.Select(r => r.GetComponent<KeloRoad>()!).Where(r => g.CellsAlong(r).Contains(cell)).ToList();
        // A closed ring has as many sides as corners, four for these blocks. Without the count, a
        // road missing from the lookup would simply go unchecked.
        Assert.Equal(cell.cycleNodes.Count, roads.Count);
        foreach (var road in roads)
            foreach (var p in road.origPoints)
                Assert.True(DistanceTo(outline, p, closed: true) < Tolerance, $"{cell.holder!.Name}: the road sample {p} is off the outline");

        // A cell without lots would pass the loops below without testing anything.
        Assert.NotEmpty(cell.keloLots);
        // Road lines are centre lines, so a lot must stay half the road's width plus the side walk
        // away from them, less the sampling slack.
        var clearance = GraphRig.Width / 2 + KeloCell.SideWalkWidth - Tolerance;
        foreach (var lot in cell.keloLots)
            foreach (var p in lot.lotPrint)
            {
                Assert.True(PolygonOps.Contains(outline, p), $"{cell.holder!.Name}: the lot point {p} is outside the block");
                // Roads are measured as open lines. Closing one would add a straight segment
                // between its ends, and a lot beside a bent road could be failed for lying near a
                // line that is not there.
                foreach (var road in roads)
                    Assert.True(DistanceTo(road.origPoints, p, closed: false) >= clearance, $"{cell.holder!.Name}: the lot point {p} lies on {road.SceneObject.Name}");
            }
        var buildings = cell.keloLots.Where(l => l.building is not null).ToList();
        Assert.True(buildings.Count > 0, $"{cell.holder!.Name} {cell.buildingType}: no buildings on {cell.keloLots.Count} lots: " + string.Join(" / ", cell.keloLots.Select(l => string.Join(",", l.lotPrint.Select(p => $"({p.X:0.#},{p.Z:0.#})")))));
        // Tests the building's position only, not its footprint.
        foreach (var lot in buildings)
            Assert.True(PolygonOps.Contains(lot.lotPrint, lot.building!.Transform.Position), $"{lot.building.Name} stands outside its lot");
    }

    /// <summary>
    /// Compares point by point, so the outline must also begin at the same corner and run the same
    /// way round.
    /// </summary>
    static void SameOutline(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"outline point {i}: {actual[i]}, was {expected[i]}");
    }

    /// <summary>Plan-view distance from <paramref name="p"/> to the polyline (closed: the last point joins the first).</summary>
    static float DistanceTo(List<Vector3> line, Vector3 p, bool closed)
    {
        // Takes the nearest of all segments, ignoring height. A line without segments gives
        // infinity.
        var best = float.PositiveInfinity;
        // Four points make four segments when closed and three when open; the modulo below joins
        // the last point to the first.
        var n = closed ? line.Count : line.Count - 1;
        for (var i = 0; i < n; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z);
            var b = new Vector2(line[(i + 1) % line.Count].X, line[(i + 1) % line.Count].Z);
            var q = new Vector2(p.X, p.Z);
            var ab = b - a;
            // Projects the point on the segment and clamps to its ends. For a segment from (0, 0)
            // to (100, 0) and the point (130, 40), t is 1.3, clamped to 1, and the distance is 50.
            // Repeated points have no length and take t = 0, which avoids dividing by zero.
            var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }
}
