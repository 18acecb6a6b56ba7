/*
 * Turns junctions into roundabouts through the designer and checks the resulting ring, or the
 * refusal and the untouched network. Junction builds a star of roads round the origin, so a
 * point's distance from the ring's centre is simply its length in plan. A test selects the centre
 * with NewCurNode before calling MakeRoundabout, which acts on that selection. Networks are
 * captured before and after and compared with SameAs, both for undo and redo and to show that a
 * refusal changed nothing.
 */
using System.Numerics;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>A junction made a roundabout: the ring, the roads ending on it, the green in the middle, one undo step, and the refusals.</summary>
public sealed class RoundaboutTests : IDisposable
{
    readonly DesignerRig rig = new(size: 800);

    public void Dispose() => rig.Dispose();

    KeloDesigner D => rig.Designer;

    KeloGraph G => rig.Graph;

    KeloNode Node(float x, float z) => G.NewMasterNode(new Vector3(x, 0, z), 3f);

    /// <summary>A junction at the origin with roads out to the given places.</summary>
    KeloNode Junction(params (float X, float Z)[] ends)
    {
        // The centre is made first and becomes V0, and the ends follow as V1, V2 and so on. The
        // refusal texts below name nodes by these numbers.
        var centre = Node(0, 0);
        foreach (var (x, z) in ends)
            Assert.True(G.ConnectNodes(centre, Node(x, z), 8f, 5, 2), G.lastRefusal);
        return centre;
    }

    [Fact]
    public void ACrossingBecomesARingRoundAGreenAsOneUndoStep()
    {
        var centre = Junction((150, 0), (0, 150), (-150, 0), (0, -150));
        var before = NetworkIO.Capture(G);
        D.NewCurNode(centre);
        Assert.Equal(24f, D.RoundaboutRadiusAt(centre));

        D.MakeRoundabout();

        // The four outer ends stay and four ring nodes replace the centre, which makes 8 nodes;
        // four shortened arms and four ring roads make 8 roads.
        Assert.Equal((8, 8), (G.masterGraph.Count, G.roads.Count));
        // The outer ends lie 150 m away, so a limit of 30 m picks out the nodes of the 24 m ring.
        var ring = G.masterGraph.Where(n => n.position.Length() < 30f).ToList();
        Assert.Equal(4, ring.Count);
        Assert.All(ring, n => Assert.Equal(24f, new Vector2(n.position.X, n.position.Z).Length(), 0.2f));
        // Two ring roads and one arm meet at each.
        Assert.All(ring, n => Assert.Equal(3, n.connectedRoads.Count));
        // The ring roads are curves along the circle.
        foreach (var road in ring.SelectMany(n => n.connectedRoads).Distinct().Where(r => ring.Contains(r.nodeA!) && ring.Contains(r.nodeB!)))
            foreach (var p in KeloUtils.CreateBezier(road.cpPoints, 1))
                Assert.Equal(24f, new Vector2(p.X, p.Z).Length(), 0.2f);
        var green = Assert.Single(G.cells);
        Assert.True(green.park);
        Assert.Empty(green.keloLots);
        Assert.NotNull(green.holder!.Transform.Find(KeloCell.BuildingsName));

        Assert.Equal((1, "Roundabout"), (D.History.UndoCount, D.History.UndoLabel));
        var after = NetworkIO.Capture(G);
        Assert.True(D.Session.Undo());
        Assert.True(before.SameAs(NetworkIO.Capture(G)));
        Assert.True(D.Session.Redo());
        Assert.True(after.SameAs(NetworkIO.Capture(G)));
        Assert.True(Assert.Single(G.cells).park);

        // The green is saved as one.
        Assert.True(NetworkIO.TryRestore(G, NetworkDocument.FromJson(after.ToJson()), out var error), error);
        Assert.True(Assert.Single(G.cells).park);
    }

    [Fact]
    public void WideGapsGetMoreRingNodesAndCurvedRoadsKeepTheirCurve()
    {
        // The three ends lie about 150 m out at 0°, 120° and 240°, so the gaps are equal.
        var centre = Junction((150, 0), (-75, 130), (-75, -130));
        var bent = centre.connectedRoads[0];
        var points = new List<Vector3>(bent.cpPoints);
        points[1] += new Vector3(0, 0, 20);
        points[2] += new Vector3(0, 0, 20);
        bent.ReplotRoad(points);
        // Sampled before the roundabout is made, as the shortened arm takes the place of this
        // road.
        var oldCurve = KeloUtils.CreateBezier(bent.cpPoints, 1);
        D.roundaboutRadius = 30f;
        D.NewCurNode(centre);

        D.MakeRoundabout();

        // Three gaps of 120°: each gets a second ring node.
        Assert.Equal(6, G.masterGraph.Count(n => n.position.Length() < 40f));
        // The far end at x = 150 has a single road, which is the arm cut from the bent one.
        var arm = G.masterGraph.Single(n => n.position.X > 140).connectedRoads.Single();
        foreach (var p in KeloUtils.CreateBezier(arm.cpPoints, 1))
            Assert.True(oldCurve.Min(q => Vector3.Distance(p, q)) < 0.6f, "the arm left its old curve at " + p);
    }

    [Theory]
    [InlineData("two roads", "A roundabout needs a junction of three or more roads.")]
    [InlineData("node inside", "The ring would cut node V5.")]
    [InlineData("road across", "The ring would cut road V4V5.")]
    [InlineData("short road", "is too short for a roundabout of 24 m.")]
    [InlineData("close roads", "The roads are too close together for a roundabout of 12 m")]
    public void ARingThatDoesNotFitIsRefusedAndNothingChanges(string fault, string reason)
    {
        KeloNode centre;
        switch (fault)
        {
            case "two roads":
                centre = Junction((150, 0), (-150, 0));
                break;
            case "node inside":
                centre = Junction((150, 0), (0, 150), (-150, 0), (0, -150));
                // The sixth node, so V5. It lies about 21 m from the centre, just within the 24 m
                // ring.
                Node(15, 15);
                break;
            case "road across":
                // The south gap gets a ring node of its own; a road passes just south of the junction.
                centre = Junction((150, 0), (0, 150), (-150, 0));
                // Arguments are evaluated from left to right, so the ends become V4 and V5. At z =
                // -10 the road crosses a 24 m circle near x = -22 and x = 22.
                Assert.True(G.ConnectNodes(Node(-40, -10), Node(40, -10), 8f, 5, 2));
                break;
            case "short road":
                // The 30 m arm would keep only 6 m outside a 24 m ring.
                centre = Junction((150, 0), (0, 150), (-30, 0));
                break;
            default:
                // The first two roads leave about 22° apart, which on a 12 m ring is some 4.6 m of
                // arc, less than the 8 m width of one road.
                centre = Junction((150, 0), (150, 60), (-150, 0));
                D.roundaboutRadius = 12f;
                break;
        }
        // Taken after the setup, so the comparison covers MakeRoundabout alone.
        var before = NetworkIO.Capture(G);
        D.NewCurNode(centre);

        D.MakeRoundabout();

        Assert.Contains(reason, D.logs);
        Assert.True(before.SameAs(NetworkIO.Capture(G)));
        // The setup works on the graph directly and records no steps, so anything to undo here
        // could only come from the refused attempt.
        Assert.False(D.History.CanUndo);
    }
}
