/*
 * Runs the designer's grid city routine frame by frame on a test rig and checks the nodes, roads,
 * cells, progress values and messages it leaves. A test calls Build, which makes the rig and a
 * terrain and wires both into the designer, and then either Run, which starts the routine and
 * records progress until it ends, or StartRoutine with hand-counted steps when it has to interfere
 * midway. The rig is held in one field that the helpers read, so Build or an explicit rig must
 * come first. Frame counts matter throughout: the start call already does work up to the first
 * wait, so a phase of n steps that opens a run takes only n - 1 further frames.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>
/// xUnit makes a new instance for each test case, so rigs are not shared between cases and Dispose
/// runs after each one.
/// </summary>
public sealed class GridCityTests : IDisposable
{
    /// <summary>
    /// Null until the test body sets it; Build does so in all tests but the one without a terrain.
    /// </summary>
    DesignerRig rig = null!;

    /// <summary>
    /// Looked up through the rig on each use, so it throws if read before the rig is made.
    /// </summary>
    KeloDesigner D => rig.Designer;

    /// <summary>
    /// The null check matters when making the rig itself throws: the test then reports that error
    /// and not a second one from here.
    /// </summary>
    public void Dispose() => rig?.Dispose();

    /// <summary>A designer over a flat terrain of <paramref name="sizeX"/> × <paramref name="sizeZ"/> whose corner is at (-100, 0, -100).</summary>
    void Build(float sizeX, float sizeZ, float spacing, float roadWidth = DesignerRig.Width)
    {
        // The rig's own terrain is turned off because the size is what the tests vary; a terrain
        // of the wanted size is added below.
        rig = new DesignerRig(terrain: false, configure: d =>
        {
            d.spacing = spacing;
            d.roadWidth = roadWidth;
        });
        // The layer has to match the mask set in Wire, since nodes are only placed where a ray
        // finds ground on that mask.
        var t = new SceneObject("Terrain") { Tag = "Terrain", Layer = LayerMask.NameToLayer("Terrain") };
        // With the corner here, column c and row r of the grid land at -100 + spacing * (c + 1)
        // and -100 + spacing * (r + 1).
        t.Transform.Position = new Vector3(-100, 0, -100);
        rig.Terrain = t.AddComponent<Terrain>(c => c.TerrainData = new TerrainData(33, new Vector3(sizeX, 20, sizeZ)));
        t.AddComponent<TerrainCollider>();
        // Has to come after rig.Terrain is assigned, because Wire copies that reference into the
        // designer.
        Wire();
    }

    /// <summary>
    /// Kept apart from Build so that a test can connect the designer without adding a terrain.
    /// </summary>
    void Wire()
    {
        D.terr = rig.Terrain;
        D.graph = rig.Graph;
        D.roadMask = LayerMask.GetMask("Terrain");
    }

    /// <summary>Starts a run and steps until it ends; the (progress, shown) pair after the start and after every frame.</summary>
    List<(float Progress, bool Shown)> Run(int maxFrames = 2000)
    {
        // The routine is started by name and runs to its first wait within this call, so the first
        // recorded pair already includes one step of work.
        Assert.NotNull(D.StartRoutine(nameof(KeloDesigner.CreateGridCity)));
        var seen = new List<(float, bool)> { (D.gridProgress, D.showGridProgress) };
        // Stops as soon as the progress display goes off. A run that finishes inside the start
        // call steps no frames and gives a list of one pair.
        for (var i = 0; i < maxFrames && D.showGridProgress; i++)
        {
            rig.Host.Step();
            seen.Add((D.gridProgress, D.showGridProgress));
        }
        // Tells a finished run from one cut off by maxFrames; without it a hanging routine would
        // show up only as odd numbers later.
        Assert.False(D.showGridProgress, "the run did not end");
        return seen;
    }

    [Fact]
    public void AHundredSquareTerrainWithTheConstructedSpacingGetsNineByNineNodesAndEveryRoad()
    {
        // The spacing must be more than twice the road width or the run is refused; 10 against 2 *
        // 4 passes.
        Build(100, 100, spacing: 10, roadWidth: 4);

        var seen = Run();

        // 100 / 10 - 1 = 9 nodes each way.
        Assert.Equal((9, 9), (D.gridX, D.gridY));
        var nodes = rig.Graph.masterGraph;
        Assert.Equal(81, nodes.Count);
        // Nodes are listed row by row along x, so index = row * 9 + column: 8 ends the first row,
        // 9 starts the second and 80 is the far corner.
        Assert.Equal(new Vector3(-90, 0, -90), nodes[0].position);
        Assert.Equal(new Vector3(-10, 0, -90), nodes[8].position);
        Assert.Equal(new Vector3(-90, 0, -80), nodes[9].position);
        Assert.Equal(new Vector3(-10, 0, -10), nodes[80].position);
        // Every right-hand and next-row connection was made.
        Assert.Equal(144, rig.Graph.graphEdges.Count);
        // One cell for each square between nodes: 8 * 8.
        Assert.Equal(64, rig.Graph.cells.Count);

        // 81 placement frames, 80 connection frames and the finish, out of 235 units of work.
        Assert.Equal(1 + 80 + 80 + 1, seen.Count);
        // The 235 units are 81 nodes, 144 connections and 10 for the cells. After the start call
        // one node is done, which rounds to 0; entry 80 has all 81 nodes (34), and entry 160 adds
        // the 144 connections to make 225 units (96).
        Assert.Equal(MathF.Round(100f / 235), seen[0].Progress);
        Assert.Equal(MathF.Round(8100f / 235), seen[80].Progress);
        Assert.Equal(MathF.Round(22500f / 235), seen[160].Progress);
        Assert.Equal((100f, false), seen[^1]);
        Assert.All(seen.Take(seen.Count - 1), s => Assert.True(s.Shown));
        // Comparing the list with its sorted self proves that progress never goes backwards, while
        // still allowing equal neighbours.
        Assert.Equal(seen.Select(s => s.Progress).Order(), seen.Select(s => s.Progress));
    }

    [Theory]
    [InlineData(55f, 65f, 10f, 4, 6)]   // 4.5 and 5.5 go to the even neighbour
    [InlineData(25f, 35f, 10f, 2, 2)]   // 1.5 and 2.5
    [InlineData(100f, 14f, 10f, 9, 0)]  // under 1.5 spacings deep: no rows
    [InlineData(4f, 100f, 10f, 0, 9)]   // under half a spacing wide: none, not a negative count
    public void GridSizeIsTheTerrainLessOneSpacingInSpacingsRoundedHalfToEven(float sx, float sz, float spacing, int gx, int gy)
    {
        // The count is size / spacing - 1, rounded: 55 gives 4.5 and so 4, 65 gives 5.5 and so 6.
        // A width of 4 gives -0.6, which would round to -1 and is held at 0.
        Build(sx, sz, spacing, roadWidth: 4);
        Run();
        Assert.Equal((gx, gy), (D.gridX, D.gridY));
        Assert.Equal(gx * gy, rig.Graph.masterGraph.Count);
    }

    [Fact]
    public void ATerrainTooSmallForOneRowGoesStraightToTheFinish()
    {
        // The depth gives 14 / 10 - 1 = 0.4, which rounds to no rows, so there is neither a node
        // nor a connection to wait for.
        Build(100, 14, spacing: 10);
        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));

        // Finished inside the start call, before any frame ran.
        Assert.False(D.showGridProgress);
        Assert.Equal(100f, D.gridProgress);
        Assert.Empty(rig.Graph.masterGraph);
        Assert.False(rig.Logged(LogLevel.Error, ""));
    }

    [Fact]
    public void ASingleColumnConnectsEachNodeOnlyToTheOneInTheNextRow()
    {
        // 20 / 10 - 1 = 1 column, so there are no right-hand neighbours and the 9 nodes are joined
        // by 8 roads in a chain.
        Build(20, 100, spacing: 10, roadWidth: 4);
        var seen = Run();

        Assert.Equal((1, 9), (D.gridX, D.gridY));
        var nodes = rig.Graph.masterGraph;
        Assert.Equal(
            Enumerable.Range(0, 8).Select(i => (nodes[i], nodes[i + 1])),
            rig.Graph.graphEdges.Select(e => (e.v1, e.v2)));
        // Both ends share the same x and the second lies one spacing further in z, so each road
        // runs from a row to the next.
        Assert.All(rig.Graph.graphEdges, e => Assert.Equal((e.v1.position.X, 10f), (e.v2.position.X, e.v2.position.Z - e.v1.position.Z)));
        Assert.Equal(100f, seen[^1].Progress);
    }

    [Fact]
    public void WithEveryConnectionMadeTheRunReachesExactlyAHundredInTheFinishingFrameAndMakesCells()
    {
        // 300 / 50 - 1 = 5 each way, which makes 25 nodes, 2 * 5 * 4 = 40 roads and 4 * 4 = 16
        // cells.
        Build(300, 300, spacing: 50);
        var seen = Run();

        Assert.Equal((5, 5), (D.gridX, D.gridY));
        Assert.Equal(25, rig.Graph.masterGraph.Count);
        Assert.Equal(40, rig.Graph.graphEdges.Count);
        Assert.Equal(40, rig.Graph.roads.Count(r => r.IsAlive()));
        Assert.Equal(16, rig.Graph.cells.Count);
        Assert.All(rig.Graph.cells, c => Assert.True(c.lotsUseRoadHeight));
        Assert.All(rig.Graph.cells, c => Assert.NotEmpty(c.keloLots));

        // 75 units: 25 placements, 40 connections, 10 for the cells; only the finish reaches 100.
        Assert.Equal((100f, false), seen[^1]);
        // The frame before the finish has 25 + 40 = 65 of 75 units, shown as 87; the 10 units for
        // the cells arrive only with the finish.
        Assert.Equal((MathF.Round(6500f / 75), true), seen[^2]);
        Assert.DoesNotContain(100f, seen.Take(seen.Count - 1).Select(s => s.Progress));
    }

    /// <summary>Triangles drawn from the merged static batches (the renderables that are no component) against those of the static renderers in the scene.</summary>
    (long Merged, long Members) StaticTriangles()
    {
        long merged = 0;
        // Scene renderers are components and are left out here, so what remains are renderables
        // such as the merged batches.
        foreach (var r in rig.Host.Registry<IRenderable>().Where(r => r is not Component).ToList())
        {
            var queue = new RenderQueue();
            r.Collect(queue, default);
            merged += queue.Meshes.Sum(d => (long)d.Mesh.TriangleCount);
        }
        // Counts the source meshes independently of the batches; a renderer without a mesh filter
        // or mesh adds 0.
        var members = rig.Host.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<MeshRenderer>())
            .Where(m => m.IsStatic && m.IsActiveAndEnabled)
            .Sum(m => (long)(m.SceneObject.GetComponent<MeshFilter>()?.SharedMesh?.TriangleCount ?? 0));
        return (merged, members);
    }

    [Fact]
    public void TheCityIsDrawnMergedAndTheMergeFollowsClearingAndUndo()
    {
        Build(300, 300, spacing: 50);
        Run();
        // One more frame after the run, so that the merge has taken in what the last frame made.
        rig.Host.Step();
        var (merged, members) = StaticTriangles();
        // Guards the comparison below, which would also hold if both sums were 0.
        Assert.True(members > 500, $"only {members} static triangles");
        Assert.Equal(members, merged);

        // As the Clear Graph button does it, so it can be undone.
        var before = NetworkIO.Capture(rig.Graph);
        // The capture has to be taken before the clear, since it is the state that Undo brings
        // back.
        rig.Graph.ClearGraph();
        D.Session.RecordEdit("Clear Graph", before);
        rig.Host.Step();
        Assert.Equal((0L, 0L), StaticTriangles());

        // Undo brings the roads back, and the next frame must merge them again to the same total
        // as the scene's renderers.
        Assert.True(D.Session.Undo());
        rig.Host.Step();
        (merged, members) = StaticTriangles();
        Assert.True(members > 500);
        Assert.Equal(members, merged);
    }

    /// <summary>The drawn node handles (region-drawn statics) as the camera-free collection of every renderable queues them.</summary>
    List<Vector3> DrawnHandles()
    {
        var sphere = Primitives.GetSharedMesh(PrimitiveType.Sphere);
        var queue = new RenderQueue();
        foreach (var r in rig.Host.Registry<IRenderable>().ToList())
            r.Collect(queue, default);
        // A handle is recognised by the shared sphere mesh together with a material name starting
        // with "Node"; the translation of its model matrix is its position.
        return queue.Meshes.Where(d => d.Mesh == sphere && d.Material.Name.StartsWith("Node", StringComparison.Ordinal))
            .Select(d => d.Model.Translation).ToList();
    }

    [Fact]
    public void NodeHandlesAreStaticAndFollowHideNodesAndAMovedNode()
    {
        Build(300, 300, spacing: 50);
        Run();
        rig.Host.Step();
        var graphics = rig.Graph.masterGraph.Select(n => n.Graphic!.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.All(graphics, g => Assert.True(g.IsStatic));
        // Compares positions within a small tolerance and not by index, because the draw order
        // need not follow the order of the nodes.
        Assert.All(rig.Graph.masterGraph, n => Assert.Contains(DrawnHandles(), p => Vector3.Distance(p, n.nodeObject!.Transform.Position) < 1e-3f));

        D.hideNodes = true;
        // The flag is only looked for in the drawing after a frame has run, here and when it is
        // switched back.
        rig.Host.Step();
        Assert.Empty(DrawnHandles());
        D.hideNodes = false;
        rig.Host.Step();
        Assert.Equal(rig.Graph.masterGraph.Count, DrawnHandles().Count);

        // A corner node without crossings in the way moves, and its handle with it.
        var corner = rig.Graph.masterGraph.MinBy(n => n.position.X + n.position.Z)!;
        // The node with the least x + z is the one at (-50, -50); moving it to (-55, -55) takes it
        // away from the rest of the grid.
        var to = corner.position + new Vector3(-5, 0, -5);
        Assert.True(rig.Graph.MovedNode(corner, to));
        rig.Host.Step();
        var drawn = DrawnHandles();
        // An equal count shows that the handle was moved and that no copy stayed behind at the old
        // place.
        Assert.Equal(rig.Graph.masterGraph.Count, drawn.Count);
        Assert.Contains(drawn, p => Vector3.Distance(p, corner.nodeObject!.Transform.Position) < 1e-3f);
        Assert.Equal(to.X, corner.nodeObject!.Transform.Position.X, 3);
    }

    [Fact]
    public void PointsWithoutTerrainUnderThemCostNothingSoTheBarEndsShortOfAHundred()
    {
        Build(100, 100, spacing: 10, roadWidth: 4);
        // The terrain is on another layer than this mask, so the rays miss and no node is made.
        D.roadMask = LayerMask.GetMask("Default");

        var seen = Run();

        Assert.Empty(rig.Graph.masterGraph);
        // No placement frames: the first wait is the first connection step.
        Assert.Equal(1 + 79 + 1, seen.Count);
        // Only the 81 placement units are missing; the 144 connections count although there is
        // nothing to connect, which gives 154 / 235, shown as 66.
        Assert.Equal(MathF.Round(100f * (235 - 81) / 235), seen[^1].Progress);
        Assert.False(rig.Logged(LogLevel.Error, ""));
    }

    [Fact]
    public void ANodeDestroyedDuringTheRunOnlyLosesItsOwnRoads()
    {
        Build(300, 300, spacing: 50);
        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));
        // The start call places one node and 24 frames place the others, so the 25th frame is the
        // first connection step and has not yet reached V12.
        rig.Host.Step(25);
        Assert.Equal(25, rig.Graph.masterGraph.Count);
        rig.Graph.DestroyMasterNode(rig.NodeNamed("V12")!);

        rig.Host.StepUntil(() => !D.showGridProgress);

        Assert.False(rig.Logged(LogLevel.Error, ""));
        // An interior node has four roads, so 40 - 4 remain. The four cells that met there merge
        // into one: 16 - 4 + 1 = 13.
        Assert.Equal(36, rig.Graph.graphEdges.Count);
        Assert.DoesNotContain(rig.Graph.graphEdges, e => e.v1.name == "V12" || e.v2.name == "V12");
        // The four squares around it become one cell.
        Assert.Equal(13, rig.Graph.cells.Count);
    }

    [Theory]
    [InlineData(10)]  // while placing
    [InlineData(90)]  // while connecting
    public void ClearingTheGraphStopsTheRunAndANewRunStartsAfresh(int frames)
    {
        // Placing ends after 80 frames, so 10 falls among the placements and 90 is the tenth
        // connection frame.
        Build(100, 100, spacing: 10, roadWidth: 4);
        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));
        rig.Host.Step(frames);
        Assert.True(D.showGridProgress);

        rig.Graph.ClearGraph();
        // The routine notices the cleared graph when it next resumes, so it takes a frame before
        // the display goes off and the message is logged.
        rig.Host.Step();

        Assert.False(D.showGridProgress);
        Assert.True(rig.Logged(LogLevel.Info, KeloDesigner.GridCityStopped));
        // Extra frames to show that the stopped run adds nothing more to the graph.
        rig.Host.Step(5);
        Assert.Empty(rig.Graph.masterGraph);
        Assert.Empty(rig.Graph.graphEdges);

        // The full counts show that neither progress nor nodes of the stopped run carry over.
        var seen = Run();
        Assert.Equal(81, rig.Graph.masterGraph.Count);
        Assert.Equal(144, rig.Graph.graphEdges.Count);
        Assert.Equal(64, rig.Graph.cells.Count);
        Assert.Equal(100f, seen[^1].Progress);
        Assert.False(rig.Logged(LogLevel.Error, ""));
    }

    [Fact]
    public void ASecondStartReplacesARunThatIsStillGoing()
    {
        // With every ray missing the graph stays empty, so the button is offered during the run.
        Build(100, 100, spacing: 10, roadWidth: 4);
        D.roadMask = LayerMask.GetMask("Default");
        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));
        // Leaves the first run about halfway through its 80 connection steps; if it went on, it
        // would end some 40 frames into the second and switch the display off early.
        rig.Host.Step(40);

        var seen = Run();

        // Only the second run's 79 further connection frames and its finish: the first one never finishes it early.
        Assert.Equal(1 + 79 + 1, seen.Count);
        Assert.Equal(seen.Select(s => s.Progress).Order(), seen.Select(s => s.Progress));
        Assert.Equal(0, rig.Host.Scheduler.RunningRoutines);
    }

    [Fact]
    public void WithoutATerrainNothingIsMadeAndTheUserIsTold()
    {
        rig = new DesignerRig(terrain: false);
        // Called directly because Build, which does it otherwise, would also add a terrain.
        Wire();

        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));
        rig.Host.Step();

        Assert.Empty(rig.Graph.masterGraph);
        Assert.False(D.showGridProgress);
        Assert.Equal(1, rig.Host.Logger.Count(LogLevel.Warning, KeloDesigner.GridCityNeedsTerrain));
        Assert.True(D.counting);
        Assert.Equal(KeloDesigner.GridCityNoTerrainMessage, D.logs);
    }

    [Theory]
    [InlineData(100f, 100f, 10f, 24f, "Road width 24 allows no grid on this terrain.")]   // a lone node at most: no road
    [InlineData(100f, 100f, 10f, 5f, "Road width 5 allows at most 9 × 9 on this terrain.")]     // 10 is not over twice 5
    [InlineData(600f, 600f, 600f / 51, 6f, "Road width 6 allows at most 49 × 49 on this terrain.")]
    [InlineData(300f, 120f, 20f, 12f, "Road width 12 allows at most 11 × 4 on this terrain.")]  // 11.5 and 4 spacings, from just under
    [InlineData(100f, 100f, 10f, 200f, "Road width 200 allows no grid on this terrain.")]
    public void AWidthTooWideForTheSpacingIsRefusedOnScreenBeforeAnyNodeNamingTheLargestGrid(float sx, float sz, float spacing, float width, string message)
    {
        // Each spacing here is at most twice the width. The largest grid uses a spacing just over
        // twice the width: 300 / 24 - 1 = 11.5, taken from just under, gives 11, and 120 / 24 - 1
        // = 4, also from just under, still rounds to 4.
        Build(sx, sz, spacing, width);

        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));

        Assert.False(D.showGridProgress);
        Assert.Empty(rig.Graph.masterGraph);
        // No node was even tried: one placed too close to another would have logged this.
        Assert.Equal(0, rig.Host.Logger.Count(LogLevel.Info, KeloGraph.TooClose));
        Assert.Equal(1, rig.Host.Logger.Count(LogLevel.Warning, message));
        Assert.True(D.counting);
        Assert.Equal(message, D.logs);
        // Nothing was begun, so there is nothing to undo.
        Assert.False(D.Session.Undo());
    }

    [Theory]
    [InlineData(600f, 6f)]
    [InlineData(300f, 12f)]
    [InlineData(250f, 7.3f)]
    public void TheLargestGridAWidthAllowsFillsTheTerrainWithEveryRoadAndCell(float size, float width)
    {
        // For 600 and 6 this is 600 / 12 - 1, just under 49, so 49 each way.
        var (x, z) = KeloDesigner.LargestGrid(size, size, width);
        Assert.True(x >= 2 && z >= 2);
        // The least spacing the width allows, as the largest grid has it.
        Build(size, size, KeloDesigner.MinGridSpacing(width), width);

        // A 49 × 49 grid takes 2400 frames for placing alone, more than the default limit.
        Run(maxFrames: 20000);

        Assert.Equal((x, z), (D.gridX, D.gridY));
        Assert.Equal(x * z, rig.Graph.masterGraph.Count);
        // x columns with z - 1 roads each and z rows with x - 1 each; for 49 × 49 that is 4704.
        Assert.Equal(x * (z - 1) + z * (x - 1), rig.Graph.graphEdges.Count);
        Assert.Equal((x - 1) * (z - 1), rig.Graph.cells.Count);
        Assert.Equal(0, rig.Host.Logger.Count(LogLevel.Info, KeloGraph.TooClose));
        Assert.Null(KeloDesigner.GridRefusal(size, size, KeloDesigner.MinGridSpacing(width), width));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the cells updated in between, as an edit does: the pass stops, no cell twice
    public void TheCellPassMakesAFewCellsAFrameAndStopsWhenTheCellsAreUpdatedInBetween(bool updateInBetween)
    {
        // 120 / 10 - 1 = 11 each way gives 121 nodes and 10 * 10 = 100 cells, more than one step
        // of the cell pass makes.
        Build(120, 120, spacing: 10, roadWidth: 4);
        D.StartRoutine(nameof(KeloDesigner.CreateGridCity));
        // 121 placement and 120 connection frames, then the cells.
        rig.Host.Step(121 + 120);
        Assert.True(D.showGridProgress);
        Assert.Equal(KeloDesigner.CellsPerStep, rig.Graph.cells.Count);
        Assert.True(D.gridProgress < 100f);
        if (updateInBetween)
            D.UpdateSideWalk();

        rig.Host.StepUntil(() => !D.showGridProgress);

        Assert.Equal(100, rig.Graph.cells.Count);
        // The sorted node names identify a cell whatever node its cycle starts at, so 100 distinct
        // keys mean that no cell was made twice.
        Assert.Equal(100, rig.Graph.cells.Select(c => string.Join(",", c.cycleNodes.Select(n => n.name).Order())).Distinct().Count());
        Assert.All(rig.Graph.cells, c => Assert.True(c.lotsUseRoadHeight));
        Assert.Equal(100f, D.gridProgress);
        Assert.False(rig.Logged(LogLevel.Error, ""));
    }
}
