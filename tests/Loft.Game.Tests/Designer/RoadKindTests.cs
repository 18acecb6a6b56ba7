/*
 * Changes the kind of roads through the designer, its panel and the graph, and checks what follows
 * for width, median, undo history, saved JSON and neighbouring lots. Most tests start from Block,
 * whose first road runs along z = 0, so a point's z is its distance from that road's centre line.
 * Designer calls such as ChooseRoadKind are checked against the undo history, while tests about
 * saving and lots call SetRoadKind on the graph directly. Captured documents serve as snapshots:
 * two states count as equal when SameAs says so.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Game.Designer;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>Road kinds: the panel row, the widths, one undo step, the document and what a Highway's blocks leave out.</summary>
public sealed class RoadKindTests : IDisposable
{
    readonly DesignerRig rig = new(size: 600);

    public void Dispose() => rig.Dispose();

    KeloDesigner D => rig.Designer;

    KeloGraph G => rig.Graph;

    /// <summary>A square block of four 120 m roads (and a short tail on its first corner); the first side's road.</summary>
    KeloRoad Block()
    {
        // Creation order matters to callers: the retyping test takes corner c as masterGraph[2].
        var a = G.NewMasterNode(new Vector3(0, 0, 0), 3f);
        var b = G.NewMasterNode(new Vector3(120, 0, 0), 3f);
        var c = G.NewMasterNode(new Vector3(120, 0, 120), 3f);
        var d = G.NewMasterNode(new Vector3(0, 0, 120), 3f);
        var tail = G.NewMasterNode(new Vector3(-30, 0, -20), 3f);
        foreach (var (p, q) in new[] { (a, b), (b, c), (c, d), (d, a), (a, tail) })
            Assert.True(G.ConnectNodes(p, q, 8f, 5, 2), G.lastRefusal);
        // The block becomes a cell only through this update, so it has to follow the last
        // connection; the tests that read G.cells rely on it.
        D.UpdateSideWalk();
        Assert.Single(G.cells);
        return G.FindRoad(KeloEdge.NameOf(a, b))!.GetComponent<KeloRoad>()!;
    }

    [Fact]
    public void TheRowRetypesTheSelectedRoadAsOneUndoStep()
    {
        var road = Block();
        var before = NetworkIO.Capture(G);
        D.ChangeState(KeloDesigner.UserState.Road);
        D.SelectRoad(road);

        D.ChooseRoadKind(RoadKind.Avenue);

        Assert.Equal((RoadKind.Avenue, 18f), (road.kind, road.width));
        // An Avenue has a raised median down its middle.
        var median = road.SceneObject.Transform.Find(KeloRoad.MedianName)!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The road runs along z = 0, so local z plus the object's z is the distance from the
        // centre line. Half the median's width is allowed to either side, with 1 cm of slack.
        Assert.All(median.Vertices, p => Assert.InRange(p.Z + road.SceneObject.Transform.Position.Z, -KeloRoad.MedianWidth / 2 - 0.01f, KeloRoad.MedianWidth / 2 + 0.01f));
        var after = NetworkIO.Capture(G);
        Assert.Equal((1, "Road kind Avenue"), (D.History.UndoCount, D.History.UndoLabel));
        Assert.True(D.Session.Undo());
        // The same road object is read again after the undo, so the undo must change it in place
        // and not swap in a new one.
        Assert.Equal((RoadKind.Street, 8f), (road.kind, road.width));
        Assert.Null(road.SceneObject.Transform.Find(KeloRoad.MedianName));
        Assert.True(before.SameAs(NetworkIO.Capture(G)));
        Assert.True(D.Session.Redo());
        Assert.True(after.SameAs(NetworkIO.Capture(G)));
        // New roads now are Avenues too.
        Assert.Equal((RoadKind.Avenue, 18f), (D.newRoadKind, D.roadWidth));
        var far = G.NewMasterNode(new Vector3(300, 0, 300), 3f);
        // Only the width is passed, no kind; the new road, last in the list, must still come out
        // as an Avenue.
        Assert.True(G.ConnectNodes(G.masterGraph[2], far, D.roadWidth, 5, 2));
        Assert.Equal(RoadKind.Avenue, G.roads[^1].GetComponent<KeloRoad>()!.kind);
    }

    [Fact]
    public void ARoadTooShortForTheNewWidthIsRefusedAndStaysAsItWas()
    {
        var a = G.NewMasterNode(new Vector3(0, 0, 0), 3f);
        // At 30 m the road is too short for an Avenue's 18 m width but long enough for a Lane's 6
        // m, so one road shows both outcomes.
        var b = G.NewMasterNode(new Vector3(30, 0, 0), 3f);
        Assert.True(G.ConnectNodes(a, b, 8f, 5, 2));
        var road = G.roads[^1].GetComponent<KeloRoad>()!;
        D.SelectRoad(road);

        D.ChooseRoadKind(RoadKind.Avenue);

        Assert.Equal((RoadKind.Street, 8f), (road.kind, road.width));
        Assert.Equal(KeloGraph.KindTooWide, D.logs);
        // A refused change must leave no undo step, or the next undo would appear to do nothing.
        Assert.False(D.History.CanUndo);
        // A Lane fits.
        D.ChooseRoadKind(RoadKind.Lane);
        Assert.Equal((RoadKind.Lane, 6f), (road.kind, road.width));
    }

    [Fact]
    public void TheKindIsSavedAndOlderDocumentsLoadAsStreets()
    {
        var road = Block();
        Assert.True(G.SetRoadKind(road, RoadKind.Highway));
        var doc = NetworkIO.Capture(G);
        Assert.Equal(NetworkDocument.CurrentVersion, doc.version);
        // The literal pins the version, because the replacement further down searches the text for
        // exactly this number.
        Assert.Equal(3, doc.version);
        var json = doc.ToJson();
        Assert.Contains("\"kind\": \"Highway\"", json);

        Assert.True(NetworkIO.TryRestore(G, NetworkDocument.FromJson(json), out var error), error);
        // The road is looked up again by name, since the restored graph need not hold the object
        // from before.
        Assert.Equal(RoadKind.Highway, G.FindRoad(road.SceneObject.Name)!.GetComponent<KeloRoad>()!.kind);

        // A version 2 file has no kinds: its roads load as Streets with their saved widths.
        var old = json.Replace("\"version\": 3", "\"version\": 2", StringComparison.Ordinal);
        old = string.Join('\n', old.Split('\n').Where(l => !l.Contains("\"kind\"", StringComparison.Ordinal)));
        // The kind is the last property of a road, so removing its line leaves a comma before the
        // closing brace, which is not valid JSON. Without this step the load would fail on syntax
        // and say nothing about versions.
        old = old.Replace("\"flattenAmount\": 2,", "\"flattenAmount\": 2", StringComparison.Ordinal);
        Assert.True(NetworkIO.TryRestore(G, NetworkDocument.FromJson(old), out error), error);
        Assert.All(G.roads, r => Assert.Equal(RoadKind.Street, r.GetComponent<KeloRoad>()!.kind));
        // 16 m is the Highway's width: the road loses its kind but keeps the width saved with it.
        Assert.Contains(G.roads, r => r.GetComponent<KeloRoad>()!.width == 16f);

        // A number outside the known kinds has to be refused with a message, not cast to a
        // meaningless value.
        var bad = json.Replace("\"kind\": \"Highway\"", "\"kind\": 9", StringComparison.Ordinal);
        Assert.False(NetworkIO.TryRestore(G, NetworkDocument.FromJson(bad), out error));
        Assert.EndsWith("has an unknown kind.", error);
    }

    [Fact]
    public void ABlockAlongAHighwayHasNoSideWalkAndNoLotNearIt()
    {
        var road = Block();
        var cell = G.cells[0];
        Assert.NotNull(cell.holder!.Transform.Find(KeloCell.SideWalkName));
        var lots = cell.keloLots.Count;

        Assert.True(G.SetRoadKind(road, RoadKind.Highway));

        Assert.Null(cell.holder!.Transform.Find(KeloCell.SideWalkName));
        // Some lots must go, but not all; an empty cell would also pass the distance check below
        // without testing anything.
        Assert.InRange(cell.keloLots.Count, 1, lots - 1);
        // Measured from the centre line: half the road, 8 m for a Highway, then the side walk's
        // width and the verge.
        var reach = road.width / 2 + KeloCell.SideWalkWidth + RoadKinds.HighwayVerge;
        // The highway runs along z = 0: every lot left lies beyond its verge.
        Assert.All(cell.keloLots, l => Assert.All(l.lotPrint, p => Assert.True(p.Z > reach - 0.01f, "a lot corner at " + p)));
    }

    [Fact]
    public void ThePanelRowNamesTheKindAndMovesToTheNext()
    {
        Assert.Equal(RoadKind.Street, D.newRoadKind);
        // The button is found by its text, which carries the current kind, so the label must be
        // right before the press. No road is selected, so only the settings for new roads change.
        rig.Press("Kind: Street");
        Assert.Equal((RoadKind.Avenue, 18f), (D.newRoadKind, D.roadWidth));
        Assert.NotNull(D.Panel.ButtonFor("Kind: Avenue"));
    }
}
