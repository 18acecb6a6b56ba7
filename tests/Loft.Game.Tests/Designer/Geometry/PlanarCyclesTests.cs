/*
 * Tests the face search of PlanarCycles, reached through PlanarGraph.FindCycles, in two ways.
 * Small fixed graphs are compared with cycles and filament counts written out by hand. Random
 * graphs have no expected list, so PlanarGraphs.AssertFaces checks the result against properties
 * of the graph itself.
 */
using System.Numerics;
using CsCheck;

namespace Loft.Game.Tests.Designer.Geometry;

public sealed class PlanarCyclesTests
{
    /// <summary>
    /// Each row gives a name, points, edges, cycles as joined node indices, and the filament count.
    /// The cycle count follows E − V + C: the nested shapes have 9 - 8 + 1 = 2, and their bridge
    /// 0-4 is the one filament.
    /// </summary>
    public static TheoryData<string, Vector2[], (int, int)[], string[], int> Graphs => new()
    {
        // Two squares sharing the edge 1-4.
        { "two adjacent loops", [new(0, 0), new(1, 0), new(2, 0), new(0, 1), new(1, 1), new(2, 1)],
            [(0, 1), (1, 2), (0, 3), (1, 4), (2, 5), (3, 4), (4, 5)], ["0,1,4,3", "1,2,5,4"], 0 },
        // A square with a road hanging inside and one outside.
        { "loop with dangling roads", [new(0, 0), new(4, 0), new(4, 4), new(0, 4), new(2, 2), new(6, 0)],
            [(0, 1), (1, 2), (2, 3), (3, 0), (0, 4), (1, 5)], ["0,1,2,3"], 2 },
        // A square inside a square, not connected, and one joined to the other by a bridge.
        { "nested shapes", [new(0, 0), new(10, 0), new(10, 10), new(0, 10), new(4, 4), new(6, 4), new(6, 6), new(4, 6)],
            [(0, 1), (1, 2), (2, 3), (3, 0), (4, 5), (5, 6), (6, 7), (7, 4), (0, 4)], ["0,1,2,3", "4,5,6,7"], 1 },
        { "tree", [new(0, 0), new(1, 0), new(2, 1)], [(0, 1), (1, 2)], [], 2 },
        { "figure eight", [new(0, 0), new(1, -1), new(1, 1), new(2, 0), new(3, -1), new(3, 1)],
            [(0, 1), (1, 3), (3, 2), (2, 0), (3, 4), (4, 5), (5, 3)], ["0,1,3,2", "3,4,5"], 0 },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void FindsEveryBoundedFaceOnceCounterClockwiseFromItsLowestNode(string name, Vector2[] pts, (int, int)[] edges, string[] cycles, int filaments)
    {
        _ = name;
        var r = new PlanarGraph(pts, edges).FindCycles();
        // Compares in sequence, so the order of the cycles matters as well as each one's start and
        // direction.
        Assert.Equal(cycles, r.Cycles.Select(c => string.Join(",", c)));
        Assert.Equal(filaments, r.Filaments.Count);
    }

    [Fact]
    public void RandomPlanarGraphsGiveExactlyTheirBoundedFaces() =>
        PlanarGraphs.NonCrossing.Sample(g => PlanarGraphs.AssertFaces(g, g.FindCycles()), iter: 2000);

    /// <summary>
    /// A cell gets at most one of its two diagonals, which keeps the edges from crossing.
    /// </summary>
    [Fact]
    public void RandomGridsWithMissingEdgesGiveExactlyTheirBoundedFaces() =>
        PlanarGraphs.JitteredGrid.Sample(g => PlanarGraphs.AssertFaces(g, g.FindCycles()), iter: 500);
}
