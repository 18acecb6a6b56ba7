/*
 * Holds the loader and the store to their limits from both sides. One group breaks a captured
 * document past a single limit and expects a refusal that names it, with the graph unchanged.
 * Another loads documents that sit exactly at a limit and checks that the result can be saved and
 * loaded again. The last damages the live graph itself and expects the store to refuse the save.
 */
using System.Numerics;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary>Documents made to exhaust the loader: counts, lengths and counters past the documented limits.</summary>
public sealed class NetworkLimitTests
{
    /// <summary>
    /// Each key must match a case in Break. A key without one would leave the document whole, and
    /// the test would fail because the restore succeeds.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "nodes", "at most 20000 can be loaded" },
        { "roads", "at most 40000 can be loaded" },
        { "cells", "at most 20000 can be loaded" },
        { "control points", "at most 1024 can be loaded" },
        { "samples per road", "more than 10000 samples" },
        { "samples in all", "more than 1000000 samples together" },
        { "counter at the integer limit", "past the largest node number" },
        { "second counter at the integer limit", "past the largest node number" },
        { "cells passing every road many times", "pass more roads than it has" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ADocumentPastALimitIsRefusedWithTheLimitAndTheNetworkStays(string fault, string message)
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var doc = NetworkIO.Capture(rig.Graph);
        Break(doc, fault);
        var before = NetworkShape.Of(rig.Graph);

        Assert.False(NetworkIO.TryRestore(rig.Graph, doc, out var error));
        Assert.Contains(message, error);
        Assert.Equal(before, NetworkShape.Of(rig.Graph));
    }

    static void Break(NetworkDocument doc, string fault)
    {
        var road = doc.roads[0];
        switch (fault)
        {
            case "nodes":
                // The loop includes MaxNodes itself, so it adds one more than the limit even
                // before the captured nodes are counted.
                for (var i = 0; i <= NetworkIO.MaxNodes; i++)
                    doc.nodes.Add(new NodeRecord { name = "V" + (100 + i), number = 100 + i, position = new Vector3(i, 0, 900) });
                // One above the last number added, 100 + MaxNodes, so the counter agrees with the
                // nodes and the count alone is at fault.
                doc.nodeCount = 100 + NetworkIO.MaxNodes + 1;
                break;
            case "roads":
                // The captured road is still in the list, so MaxRoads more entries pass the limit.
                // They are all the same object, which keeps the document cheap to build.
                doc.roads.AddRange(Enumerable.Repeat(road, NetworkIO.MaxRoads));
                break;
            case "cells":
                doc.cells.AddRange(Enumerable.Repeat(doc.cells[0], NetworkIO.MaxCells));
                break;
            case "control points":
                road.cpPoints = Enumerable.Range(0, NetworkIO.MaxControlPoints + 1).Select(i => new Vector3(i * 0.1f, 0, 0)).ToList();
                // The points run to x = 102.4 at i = 1024, which makes 1025 of them; the last is
                // then moved to the road's end at x = 120.
                road.cpPoints[^1] = new Vector3(120, 0, 0);
                break;
            case "samples per road":
                // Back and forth between the ends: a short road whose control polyline is very long.
                road.cpPoints = Enumerable.Range(0, 1000).Select(i => new Vector3(i % 2 == 0 ? 0 : 120, 0, 0)).ToList();
                road.cpPoints[^1] = new Vector3(120, 0, 0);
                // 999 legs of 120 m make 119,880 m, so one sample a metre goes far beyond 10000.
                road.segmentLength = 1;
                break;
            case "samples in all":
                // Each copy stays under the limit for one road (checked before the copies are found to repeat a road).
                road.cpPoints = Enumerable.Range(0, 1000).Select(i => road.cpPoints[i % 2 == 0 ? 0 : ^1]).ToList();
                // The same 119,880 m at 12 m a sample gives about 9,990, just under the limit for
                // one road. The road and its 100 repeats then come to about 1,009,000, over the
                // limit for all.
                road.segmentLength = 12;
                doc.roads.AddRange(Enumerable.Repeat(road, 100));
                break;
            case "counter at the integer limit":
                doc.nodeCount = int.MaxValue;
                break;
            case "second counter at the integer limit":
                doc.nodeCount2 = int.MaxValue;
                break;
            case "cells passing every road many times":
                // Ten laps of a closed cycle still step from neighbour to neighbour, so each step
                // has its road; only the number of steps is too high. Four nodes, for example,
                // would become forty steps.
                var cycle = doc.cells[0].cycle;
                doc.cells[0].cycle = Enumerable.Repeat(cycle, 10).SelectMany(c => c).ToList();
                break;
        }
    }

    [Fact]
    public void ARoadAtTheSampleLimitWithManyControlPointsLoads()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var doc = NetworkIO.Capture(rig.Graph);
        // A replot that fed every sample of a long winding road back in as a control point.
        var road = doc.roads.Single(r => r.name == "V0V1");
        // Both ends are read before the list is replaced, as the new points are worked out from
        // them.
        var a = road.cpPoints[0];
        var b = road.cpPoints[^1];
        road.cpPoints = Enumerable.Range(0, NetworkIO.MaxControlPoints)
            .Select(i => Vector3.Lerp(a, b, i / (NetworkIO.MaxControlPoints - 1f)) + new Vector3(0, 0, i % 2 == 0 ? 0 : 4.5f))
            .ToList();
        // The last index, 1023, is odd and would sit 4.5 m beside the node, so the exact end is
        // put back. Index 0 is even and already lies on the start.
        road.cpPoints[^1] = b;
        road.segmentLength = 1;

        Assert.True(NetworkIO.TryRestore(rig.Graph, doc, out var error), error);
        // The zigzag of 4.5 m is smoothed into the line between the ends (about 120 m), sampled every metre.
        var line = rig.Graph.FindRoad("V0V1")!.GetComponent<KeloRoad>()!.origPoints;
        // The raw zigzag is over 4,500 m long, so a count near 120 shows that the samples follow
        // the smoothed line and not the control points.
        Assert.InRange(line.Count, 100, 200);
        Assert.All(line, p => Assert.InRange(p.Z - a.Z, -0.5f, 4.5f));
        // What was loaded must itself survive a capture and restore, so smoothing may not shift
        // the line a second time.
        var shape = NetworkShape.Of(rig.Graph);
        Assert.True(NetworkIO.TryRestore(rig.Graph, NetworkIO.Capture(rig.Graph), out error), error);
        Assert.Equal(shape, NetworkShape.Of(rig.Graph));
    }

    [Fact]
    public void TheNodeCounterStopsAtItsLimitAndSuchANetworkStillSavesAndLoads()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var doc = NetworkIO.Capture(rig.Graph);
        doc.nodeCount = KeloGraph.MaxNodeNumber;
        Assert.True(NetworkIO.TryRestore(rig.Graph, doc, out var error), error);

        // A counter at the limit is a valid state: asking for no more nodes still succeeds, asking
        // for one does not.
        Assert.False(rig.Graph.CanNumberNodes(1));
        Assert.True(rig.Graph.CanNumberNodes(0));
        var nodes = rig.Graph.masterGraph.Count;
        var thrown = Assert.Throws<InvalidOperationException>(() => rig.Graph.NewMasterNode(new Vector3(900, 0, 900), 3f));
        Assert.Equal(KeloGraph.NodeNumbersUsedUp, thrown.Message);
        // The exception has to come before anything is added, so both the node list and the
        // counter stand where they were.
        Assert.Equal(nodes, rig.Graph.masterGraph.Count);
        Assert.Equal(KeloGraph.MaxNodeNumber, rig.Graph.nodeCount);

        var store = new NetworkStore(rig.Folder);
        Assert.True(store.TrySave("full", NetworkIO.Capture(rig.Graph), out error), error);
        Assert.True(store.TryLoad("full", out var saved, out error), error);
        Assert.Null(NetworkIO.Validate(saved));
    }

    [Theory]
    [InlineData("counter behind a node")]
    [InlineData("counter wrapped")]
    [InlineData("renamed node")]
    public void ANetworkThatWouldNotLoadAgainIsNotSaved(string fault)
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        // These faults go into the live graph and not into a document, so the capture carries them
        // to TrySave, which has to find them.
        switch (fault)
        {
            case "counter behind a node":
                rig.Graph.nodeCount = 2;
                break;
            case "counter wrapped":
                // The value that int.MaxValue + 1 wraps to.
                rig.Graph.nodeCount = int.MinValue;
                break;
            case "renamed node":
                rig.Graph.masterGraph[0].name = "Start";
                break;
        }
        var store = new NetworkStore(rig.Folder);
        // Saved first so that the final listing can show that the refused save added no entry of
        // its own.
        Assert.True(store.TrySave("good", new NetworkDocument(), out _));

        Assert.False(store.TrySave("bad", NetworkIO.Capture(rig.Graph), out var error));
        Assert.Contains("was not saved, as it could not be loaded again", error);
        Assert.Equal(["good"], store.List().Select(s => s.Name));
    }
}
