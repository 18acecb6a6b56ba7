/*
 * Checks how the graph turns closed loops of roads into cells, from the node lists given by
 * FindCycles to the lots, buildings and meshes of a cell. The tests lay a small grid with
 * GraphRig, pass its cycles to UpdateCells and then read the graph's cells list. After a road is
 * destroyed, cells stay as they were until the caller clears or updates them. A cell is matched to
 * a loop by its nodes in order, which decides its name, its number and whether it is reused.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer;

public sealed class KeloCellTests
{
    [Fact]
    public void CellsAreMadeNamedAndFilledFromTheLoopsOfTheGraph()
    {
        using var rig = new GraphRig();
        rig.Graph.buildingType = KeloGraph.BuildingType.Residential;
        // Nodes are numbered along the three-wide row first: V0 to V2, then V3 to V5. The two
        // blocks therefore share the side V1V4.
        rig.Grid(3, 2, 100);
        var cycles = rig.Graph.FindCycles();
        Assert.Equal(["V0V1V4V3", "V1V2V5V4"], cycles.Select(c => string.Concat(c.Select(n => n.name))));
        rig.Graph.UpdateCells(cycles);

        Assert.Equal(2, rig.Graph.cells.Count);
        var cell = rig.Graph.cells[0];
        Assert.Equal("V0V1V4V3", cell.SceneObject.Name);
        Assert.Equal(("Cell", 0), (cell.SceneObject.Tag, cell.cellInt));
        Assert.Same(rig.Graph.cellsHolder!.Transform, cell.SceneObject.Transform.Parent);
        Assert.Equal(KeloCell.BuildingType.Residential, cell.buildingType);
        Assert.True(cell.Renderer is not null && cell.Collider is not null);
        Assert.NotEmpty(cell.keloLots);
        Assert.All(cell.keloLots, l => Assert.NotNull(l.building));
        Assert.Contains(cell.keloLots, l => l.building!.Name.Contains("House", StringComparison.Ordinal));
        // Lots fill the area inside the side walk without overlapping.
        var inner = MathF.Abs(PolygonOps.SignedArea(cell.lotArea));
        // The lots may leave up to a tenth of the inner area unused, but may exceed it only by 0.1
        // percent, which allows for rounding and not for overlaps.
        Assert.InRange(cell.keloLots.Sum(l => l.Area), inner * 0.9f, inner * 1.001f);
        Assert.NotNull(cell.SceneObject.Transform.Find(KeloCell.SideWalkName));
        var furniture = cell.SceneObject.Transform.Find(KeloCell.StreetFurnitureName)!;
        Assert.Contains(Enumerable.Range(0, furniture.ChildCount), i => furniture.GetChild(i).SceneObject.Name == "PathLight");
    }

    [Fact]
    public void TheTintCoversOnlyTheBlocksOwnGroundWhileTheWholeLoopPicksTheCell()
    {
        using var rig = new GraphRig();
        rig.Grid(2, 2, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        var cell = Assert.Single(rig.Graph.cells);
        var centre = cell.SceneObject.Transform.Position;
        var tint = cell.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // Mesh vertices are relative to the cell, so its position is added to get world X and Z.
        // That is enough only while the cell has no rotation or scale.
        var plan = tint.Vertices.Select(v => new Vector2(v.X + centre.X, v.Z + centre.Z)).ToList();
        var ground = cell.lotArea.Select(p => new Vector2(p.X, p.Z)).ToList();
        Assert.Equal(MathF.Abs(PolygonOps.SignedArea(cell.lotArea)), MathF.Abs(Area(plan)), 1f);
        // Inside the side walk: no tint on the road (0 to 100 is the loop of road centre lines) or the walk.
        Assert.All(plan, p => Assert.True(p.X > 1 && p.X < 99 && p.Y > 1 && p.Y < 99, $"{p} lies on a road"));
        // Equal area alone would let a shifted outline pass, so one edge is compared as well.
        Assert.Equal(ground.Min(p => p.X), plan.Min(p => p.X), 0.01f);

        var pick = cell.Collider!.SharedMesh!;
        Assert.NotSame(tint, pick);
        // No centre is added here, because moving a ring does not change its area.
        Assert.Equal(100f * 100f, MathF.Abs(Area(pick.Vertices.Select(v => new Vector2(v.X, v.Z)).ToList())), 1f);
    }

    /// <summary>
    /// Shoelace sum over the ring. For (0,0), (100,0), (100,100), (0,100) the terms are 0, 10000,
    /// 10000 and 0, halved to 10000. Points must be in ring order, and the sign follows the
    /// winding, so callers take the absolute value.
    /// </summary>
    static float Area(List<Vector2> ring)
    {
        var a = 0f;
        for (var i = 0; i < ring.Count; i++)
        {
            var (p, q) = (ring[i], ring[(i + 1) % ring.Count]);
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    [Fact]
    public void MatchingKeepsTheSameCycleAndReplacesAReversedOne()
    {
        using var rig = new GraphRig();
        rig.Grid(2, 2, 100);
        var cycles = rig.Graph.FindCycles();
        rig.Graph.UpdateCells(cycles);
        var first = rig.Graph.cells[0];
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        Assert.Same(first, Assert.Single(rig.Graph.cells));

        // Enumerable.Reverse is called by name because the list's own Reverse would flip the
        // cycles in place and return nothing. V0V1V3V2 becomes V2V3V1V0, which counts as a
        // different cycle.
        var reversed = cycles.Select(c => Enumerable.Reverse(c).ToList()).ToList();
        rig.Graph.UpdateCells(reversed);
        var replaced = Assert.Single(rig.Graph.cells);
        Assert.NotSame(first, replaced);
        Assert.False(first.SceneObject.IsAlive());
        Assert.Equal("V2V3V1V0", replaced.SceneObject.Name);
    }

    [Fact]
    public void ACycleListedTwiceGivesTwoCellsNumberedAfterItsFirstPlace()
    {
        using var rig = new GraphRig();
        rig.Grid(3, 2, 100);
        var cycles = rig.Graph.FindCycles();
        // The second cycle again, as a copy, after a reversed first one (not the same cycle in the list).
        cycles.Add(Enumerable.Reverse(cycles[0]).ToList());
        cycles.Add(new List<KeloNode>(cycles[1]));
        rig.Graph.UpdateCells(cycles);

        // The number is the index of the first entry with the same nodes in the same order. The
        // copy at index 3 therefore gets 1, while the reversed cycle matches nothing before it and
        // keeps its own index, 2.
        Assert.Equal(["V0V1V4V3#0", "V1V2V5V4#1", "V3V4V1V0#2", "V1V2V5V4#1"], rig.Graph.cells.Select(c => c.SceneObject.Name + "#" + c.cellInt));
    }

    [Fact]
    public void DestroyingARoadLeavesCellsUntilTheCallerRefreshes()
    {
        using var rig = new GraphRig();
        rig.Grid(2, 2, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        rig.Graph.DestroyRoad("V0V1");
        Assert.Single(rig.Graph.cells);
        Assert.Empty(rig.Graph.FindCycles());
        rig.Graph.ClearCells();
        Assert.Empty(rig.Graph.cells);
        Assert.Empty(rig.Graph.runtimeCycles);
    }

    [Fact]
    public void MovingANodeRegeneratesItsCellsAndClearGraphRemovesThem()
    {
        using var rig = new GraphRig();
        var nodes = rig.Grid(2, 2, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        var cell = rig.Graph.cells[0];
        var before = cell.SceneObject.Transform.Position;
        Assert.True(rig.Graph.MovedNode(nodes[1, 1], new Vector3(120, 0, 130)));
        Assert.NotEqual(before, cell.SceneObject.Transform.Position);
        // Held here because ClearGraph empties the cells list, after which the object can't be
        // reached through it.
        var obj = cell.SceneObject;
        rig.Graph.ClearGraph();
        Assert.False(obj.IsAlive());
        Assert.Empty(rig.Graph.cells);
    }

    [Theory]
    [InlineData(KeloCell.BuildingType.Downtown, "Tower")]
    [InlineData(KeloCell.BuildingType.Industrial, "Shed")]
    [InlineData(KeloCell.BuildingType.Residential, "House")]
    public void BuildingsComeFromTheFolderOfTheCellsType(KeloCell.BuildingType type, string kind)
    {
        using var rig = new GraphRig();
        rig.Grid(2, 2, 160);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        var cell = rig.Graph.cells[0];
        cell.buildingType = type;
        // The lots made by UpdateCells were filled for the earlier type, so the cell has to be
        // rebuilt after the change.
        cell.UpdateCell();
        Assert.NotEmpty(cell.keloLots);
        var names = cell.keloLots.Select(l => l.building!.Name).ToList();
        Assert.All(names, n => Assert.Contains(type == KeloCell.BuildingType.Industrial ? "" : kind, n, StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains(kind, StringComparison.Ordinal));
    }

    [Fact]
    public void RandomColorStaysInTheTable()
    {
        using var rig = new GraphRig();
        rig.Grid(2, 2, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        var seen = new HashSet<Loft.Engine.Math.Color>();
        for (var i = 0; i < 400; i++)
            seen.Add(rig.Graph.cells[0].RandomColor());
        // Set equality works both ways: a colour outside the table fails, and so does a table
        // colour that never came up, which is why so many are drawn.
        Assert.Equal(KeloCell.Colors.ToHashSet(), seen);
    }
}
