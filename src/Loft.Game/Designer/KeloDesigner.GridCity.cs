using System.Collections;
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Panel;

namespace Loft.Game.Designer;

public sealed partial class KeloDesigner
{
    public const string GridCityNeedsTerrain = "Grid City needs a terrain: the designer has none, so no grid was made.";
    public const string GridCityNeedsGraph = "Grid City needs a road graph: the designer has none, so no grid was made.";
    public const string GridCityStopped = "Grid City stopped: the graph was cleared while the grid was being built.";
    public const string GridCityNoTerrainMessage = "Grid City needs a terrain.";

    /// <summary>The cells Grid City makes in one frame of its cell pass.</summary>
    public const int CellsPerStep = 64;

    // Every start takes a new number; an older run that sees a newer number stops.
    int gridRun;

    /// <summary>
    /// Covers the terrain with a square grid of nodes <see cref="spacing"/> apart (one spacing in
    /// from its corner), connects each node to its right-hand and its next-row neighbour, then
    /// turns the enclosed squares into cells. One node or one grid index per frame, then
    /// <see cref="CellsPerStep"/> cells a frame, the last of them in the finishing frame;
    /// <see cref="gridProgress"/> and <see cref="showGridProgress"/> report it. A road width the
    /// spacing cannot hold (<see cref="GridRefusal"/>) is refused on screen before anything is made.
    /// Start it once with <c>StartRoutine(nameof(CreateGridCity))</c>. A run whose graph is
    /// cleared (or that a newer run replaces) stops at its next step.
    /// </summary>
    public IEnumerator CreateGridCity()
    {
        var data = terr.IsAlive() ? terr!.TerrainData : null;
        if (data is null)
        {
            Log.Warning(GridCityNeedsTerrain);
            ShowMessage(GridCityNoTerrainMessage, MessageKind.Refusal);
            yield break;
        }
        if (!graph.IsAlive())
        {
            Log.Warning(GridCityNeedsGraph);
            yield break;
        }
        var owner = graph!;
        var size = data.Size;
        var cellsX = GridCells(size.X, spacing);
        var cellsY = GridCells(size.Z, spacing);
        if (GridRefusal(size.X, size.Z, spacing, roadWidth) is { } refusal)
        {
            Log.Warning(refusal);
            ShowMessage(refusal, MessageKind.Refusal);
            yield break;
        }
        if (!owner.CanNumberNodes((int)System.Math.Min(int.MaxValue, (long)cellsX * cellsY)))
        {
            Log.Warning(KeloGraph.NodeNumbersUsedUp);
            ShowMessage(KeloGraph.NodeNumbersUsedUp, MessageKind.Refusal);
            yield break;
        }
        var run = ++gridRun;
        gridCrossings = null;

        showGridProgress = true;
        GridCityStarts();
        gridX = cellsX;
        gridY = cellsY;
        var origin = terr!.GetPosition() + new Vector3(spacing, 0, spacing);
        var grid = KeloUtils.PlotGrid(origin, gridX, gridY, spacing);
        var n = grid.Count;
        var slots = new KeloNode?[n];
        var totalProgress = 3 * n - gridX - gridY + 10;
        var curProgress = totalProgress;
        gridProgress = GridPercent(totalProgress, curProgress);
        // ClearGraph is the only thing that lowers the graph's node counter.
        var seenCount = owner.nodeCount;

        bool Interrupted()
        {
            if (run == gridRun && owner.IsAlive() && owner.nodeCount >= seenCount)
                return false;
            if (run == gridRun)
            {
                showGridProgress = false;
                Log.Info(GridCityStopped);
            }
            return true;
        }

        for (var i = 0; i < n; i++)
        {
            if (!Physics.Raycast(grid[i] + new Vector3(0, 1000, 0), -Vector3.UnitY, out hit, float.PositiveInfinity, roadMask))
                continue;
            slots[i] = owner.NewMasterNode(hit.Point, nodeScale);
            seenCount = owner.nodeCount;
            curProgress -= 1;
            gridProgress = GridPercent(totalProgress, curProgress);
            yield return new WaitForSeconds(0);
            if (Interrupted())
                yield break;
        }

        for (var i = 0; i < n - 1; i++)
        {
            if ((i + 1) % gridX != 0)
            {
                Connect(owner, slots[i], slots[i + 1]);
                if (i < n - gridX)
                {
                    Connect(owner, slots[i], slots[i + gridX]);
                    curProgress -= 2;
                }
                else
                {
                    curProgress -= 1;
                }
            }
            else
            {
                Connect(owner, slots[i], slots[i + gridX]);
                curProgress -= 1;
            }
            gridProgress = GridPercent(totalProgress, curProgress);
            yield return new WaitForSeconds(0);
            if (Interrupted())
                yield break;
        }

        gridCrossings = null;
        // The cells, made with their lots at road height, CellsPerStep a frame; any other cell is
        // rebuilt so after them.
        var before = new HashSet<KeloCell>(owner.cells);
        var found = owner.FindCycles();
        if (found.Count == 0)
        {
            if (owner.cells.Count > 0)
                owner.ClearCells();
        }
        else
        {
            foreach (var _ in owner.UpdateCellsInSteps(found, (c, _) => c.lotsUseRoadHeight = true, CellsPerStep))
            {
                yield return new WaitForSeconds(0);
                if (Interrupted())
                    yield break;
            }
        }
        // Also those an edit made in between (the pass stops for it).
        var kept = owner.cells.Where(c => before.Contains(c) || !c.lotsUseRoadHeight).ToArray();
        foreach (var cell in kept)
            cell.lotsUseRoadHeight = true;
        if (kept.Length > 0)
            owner.RebuildCells(kept);
        curProgress -= 10;
        gridProgress = GridPercent(totalProgress, curProgress);
        showGridProgress = false;
        GridCityEnds();
    }

    /// <summary>Columns (or rows) of a grid over <paramref name="extent"/>: (extent − spacing) ÷ spacing to the nearest whole number, halves to even, never below 0.</summary>
    public static int GridCells(float extent, float spacing)
    {
        if (!(spacing > 0) || !float.IsFinite(extent))
            return 0;
        return System.Math.Max(0, (int)MathF.Round((extent - spacing) / spacing));
    }

    /// <summary>
    /// The least spacing whose grid makes every road of <paramref name="roadWidth"/>: a road must be
    /// longer than twice its width, and the grid keeps a thousandth over that so the nodes' rounded
    /// places never bring two neighbours back to it.
    /// </summary>
    public static float MinGridSpacing(float roadWidth) => 2.002f * roadWidth;

    /// <summary>The largest grid (columns, rows) Grid City lays over <paramref name="extentX"/> × <paramref name="extentZ"/> with roads of <paramref name="roadWidth"/>.</summary>
    public static (int X, int Z) LargestGrid(float extentX, float extentZ, float roadWidth)
    {
        var spacing = MinGridSpacing(roadWidth);
        return (GridCells(extentX, spacing), GridCells(extentZ, spacing));
    }

    /// <summary>
    /// Why a grid of <paramref name="spacing"/> with roads of <paramref name="roadWidth"/> over
    /// <paramref name="extentX"/> × <paramref name="extentZ"/> would make no city (its neighbours too
    /// close for any road), naming the largest grid the width allows; null when its roads can be made.
    /// </summary>
    public static string? GridRefusal(float extentX, float extentZ, float spacing, float roadWidth)
    {
        int columns = GridCells(extentX, spacing), rows = GridCells(extentZ, spacing);
        if (columns == 0 || rows == 0 || (columns < 2 && rows < 2))
            return null; // no neighbours, no road to refuse
        if (spacing >= MinGridSpacing(roadWidth))
            return null;
        var width = roadWidth.ToString("0.##", CultureInfo.InvariantCulture);
        var (x, z) = LargestGrid(extentX, extentZ, roadWidth);
        return x == 0 || z == 0 || (x < 2 && z < 2)
            ? $"Road width {width} allows no grid on this terrain."
            : $"Road width {width} allows at most {x} × {z} on this terrain.";
    }

    /// <summary>The finished share of a run as a whole percentage (halves to even); 0 for an empty run.</summary>
    public static float GridPercent(int totalProgress, int curProgress)
    {
        var f = totalProgress == 0 ? 0f : System.Math.Clamp((totalProgress - curProgress) / (float)totalProgress, 0f, 1f);
        return MathF.Round(100f * f);
    }

    // The run's crossing index over the graph's edges, and the graph's edge edits it has seen:
    // made again from the edges only when something else changed them between two steps.
    CrossingIndex? gridCrossings;
    int gridCrossingsEdits;

    // A slot left empty by a missed ray, or a node destroyed since, makes no road.
    void Connect(KeloGraph owner, KeloNode? a, KeloNode? b)
    {
        if (a is null || b is null || !a.nodeObject.IsAlive() || !b.nodeObject.IsAlive())
            return;
        if (gridCrossings is null || gridCrossingsEdits != owner.EdgeEdits || gridCrossings.Edges.Count != owner.graphEdges.Count)
        {
            gridCrossings = new CrossingIndex();
            foreach (var e in owner.graphEdges)
                gridCrossings.Add(e);
        }
        owner.ConnectNodes(a, b, roadWidth, roadSegmentLength, flattenAmount, gridCrossings);
        gridCrossingsEdits = owner.EdgeEdits;
    }
}
