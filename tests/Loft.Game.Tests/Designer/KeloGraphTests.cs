/*
 * Checks the road graph itself, without pointer or panel: creating nodes, connecting them, moving
 * and destroying them, and clearing it all. GraphRig supplies the graph and a logger, and its Node
 * and Connect helpers build the layouts. One road exists in several places at once: as a scene
 * object in roads, as an edge in graphEdges and as links in both end nodes. The tests check these
 * together, since an accepted change must reach them and a refused one must leave them as they
 * were. Refusals are recognised by a false result and a logged message.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer;

public sealed class KeloGraphTests
{
    [Fact]
    public void CreationMakesHoldersMasksAndInstance()
    {
        using var rig = new GraphRig();
        var g = rig.Graph;
        Assert.Same(g, KeloGraph.Instance);
        Assert.Equal(["CellsHolder", "RoadHolder", "SecondaryRoads", "NodeHolder"],
            new[] { g.cellsHolder, g.boundaryHolder, g.secondaryRdHolder, g.nodeHolder }.Select(h => h!.Name));
        Assert.Equal(LayerMask.GetMask("Terrain"), g.roadMask.Value);
        Assert.Equal(LayerMask.GetMask("Road"), g.roadMask2.Value);
        Assert.Equal(LayerMask.GetMask("Cell"), g.cellMask.Value);
        // The equalities above would also hold if both sides were 0, so this makes sure the layer
        // really exists.
        Assert.NotEqual(0, g.roadMask.Value);
        Assert.NotNull(g.nodePrefab);
        Assert.NotEmpty(g.downtownPrefabs);
        Assert.NotEmpty(g.industrialPrefabs);
        Assert.NotEmpty(g.residentialPrefabs);
        Assert.NotNull(g.terrain);
    }

    [Fact]
    public void NewNodesAreNumberedNamedAndClickableThroughTheirGraphic()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        // The same spot is allowed on purpose: creating a node checks no spacing, which matters
        // only when nodes are connected or moved.
        var b = rig.Node(0, 0);
        Assert.Equal(("V0", 0, "V1", 1), (a.name, a.nodeNumber, b.name, b.nodeNumber));
        Assert.Equal(2, rig.Graph.nodeCount);
        Assert.Equal([a, b], rig.Graph.masterGraph);
        var graphic = a.nodeObject!.Transform.Find("Graphic")!;
        Assert.Equal("Node", graphic.SceneObject.Tag);
        Assert.Equal(LayerMask.NameToLayer("Node"), graphic.SceneObject.Layer);
        Assert.Equal(new Vector3(3f), graphic.LocalScale);
        Assert.Same(rig.Graph.nodeHolder!.Transform, a.nodeObject.Transform.Parent);

        // A click ray finds the collider on "Graphic"; its parent carries the node's name.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var hit, 100f, LayerMask.GetMask("Node")));
        Assert.Equal("V1", hit.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void ConnectMakesANamedTaggedRoadWithMeshAndCollider()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        var b = rig.Node(100, 0);
        // The higher node is passed first. The road's name and the edge's ends are still ordered
        // by node number, giving V0V1 from a to b.
        Assert.True(rig.Connect(b, a));
        var road = Assert.Single(rig.Graph.roads);
        Assert.Equal("V0V1", road.Name);
        Assert.Equal("Road", road.Tag);
        Assert.Equal(LayerMask.NameToLayer("Road"), road.Layer);
        Assert.Same(rig.Graph.boundaryHolder!.Transform, road.Transform.Parent);
        var edge = Assert.Single(rig.Graph.graphEdges);
        Assert.Equal(("V0V1", a, b), (edge.name, edge.v1, edge.v2));
        Assert.Equal([b], a.adjacentNodes);
        Assert.Equal([a], b.adjacentNodes);

        var kr = road.GetComponent<KeloRoad>()!;
        // Unlike the name, the control points keep the order of the call and run from b to a. Code
        // that looks for a node's end of the road can't rely on the name for it.
        Assert.Equal(KeloGraph.Path(b.position, a.position), kr.cpPoints);
        Assert.Equal(21, kr.origPoints.Count);
        // The first inner point lies a quarter of the way along, 25 of 100.
        Assert.Equal(new Vector3(25, 0, 0), KeloGraph.Path(Vector3.Zero, new Vector3(100, 0, 0))[1]);
        Assert.True(kr.Filter!.SharedMesh!.TriangleCount > 0);
        Assert.Equal(KeloNode.IntersectionType.culDeSac, a.type);

        // The road is clickable on its own layer; the strip faces up.
        Physics.SyncTransforms();
        // The ray comes down one unit beside the centre line, so it needs a strip with real width,
        // and roadMask2 keeps terrain and handles out of the result.
        Assert.True(Physics.Raycast(new Vector3(52, 20, 1), -Vector3.UnitY, out var hit, 100f, rig.Graph.roadMask2));
        Assert.Equal("V0V1", hit.SceneObject.Name);
        Assert.All(kr.Filter.SharedMesh.Normals, n => Assert.True(n.Y > 0.9f));
    }

    /// <summary>
    /// NaN as C's X means that there is no third node. The length limit is strict: exactly two
    /// widths is refused and 0.01 more is accepted. The angles lie between A's road along X and the
    /// new one: B at (100, 10) gives about 5.7 degrees and is refused, (100, 100) gives 45 and
    /// passes.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string?> ConnectCases => new()
    {
        // name, B position, third node C position (connected to A first), expected log (null: accepted)
        { "same place", 0, 0, float.NaN, 0, KeloGraph.TooClose },
        { "exactly two widths", 2 * GraphRig.Width, 0, float.NaN, 0, KeloGraph.TooClose },
        { "just over two widths", 2 * GraphRig.Width + 0.01f, 0, float.NaN, 0, null },
        { "sharp angle at A", 100, 10, 100, 0, KeloGraph.AngleTestFailed },
        { "wide angle at A", 100, 100, 100, 0, null },
    };

    [Theory]
    [MemberData(nameof(ConnectCases))]
    public void ConnectRefusalRules(string name, float bx, float bz, float cx, float cz, string? message)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        if (!float.IsNaN(cx))
            Assert.True(rig.Connect(a, rig.Node(cx, cz)));
        var b = rig.Node(bx, bz);
        // Counted after the optional road to C, so that the checks below see only what the tested
        // call adds.
        var edges = rig.Graph.graphEdges.Count;
        var ok = rig.Connect(a, b);
        Assert.Equal(message is null, ok);
        Assert.Equal(edges + (ok ? 1 : 0), rig.Graph.graphEdges.Count);
        Assert.Equal(edges + (ok ? 1 : 0), rig.Graph.roads.Count);
        if (message is not null)
        {
            Assert.True(rig.Logged(LogLevel.Info, message));
            // A refusal must come before any link is made, or B would keep a neighbour without a
            // road.
            Assert.Empty(b.adjacentNodes);
        }
    }

    [Fact]
    public void DuplicateIsRefusedWhicheverNodeComesFirst()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        var b = rig.Node(100, 0);
        Assert.True(rig.Connect(a, b));
        Assert.False(rig.Connect(b, a));
        Assert.False(rig.Connect(a, b));
        // Both orders must be recognised as the same edge, so each of the two attempts logs once.
        Assert.Equal(2, rig.Host.Logger.Count(LogLevel.Info, KeloGraph.DuplicateEdge));
        Assert.Single(rig.Graph.roads);
    }

    [Fact]
    public void AngleIsTestedAtBothEndsWhicheverEndIsIsolated()
    {
        using var rig = new GraphRig();
        var b = rig.Node(0, 0);
        var m = rig.Node(100, 0);
        Assert.True(rig.Connect(b, m));
        var isolated = rig.Node(100, 10);
        // The new road would meet B's road at under 6 degrees: refused also from the isolated end.
        Assert.False(rig.Connect(isolated, b));
        Assert.False(rig.Connect(b, isolated));
        Assert.Equal(2, rig.Host.Logger.Count(LogLevel.Info, KeloGraph.AngleTestFailed));
    }

    [Fact]
    public void CrossingRoadsAreRefusedAndTheReasonLogged()
    {
        using var rig = new GraphRig();
        Assert.True(rig.Connect(rig.Node(0, 0), rig.Node(100, 0)));
        var c = rig.Node(50, -50);
        var d = rig.Node(50, 50);
        Assert.False(rig.Connect(c, d));
        // The two lines meet at (50, 0). The message ends with the name of the road in the way,
        // not of the refused one.
        Assert.True(rig.Logged(LogLevel.Info, KeloGraph.RoadWouldCross + "V0V1"));
        Assert.Single(rig.Graph.graphEdges);
        Assert.Empty(c.adjacentNodes);
    }

    [Fact]
    public void MovingANodeWithoutRoadsAlwaysSucceeds()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        var b = rig.Node(100, 0);
        // The target is the very place of another node, distance 0. A node with roads would be
        // refused for this, but one without them skips the rules.
        Assert.True(rig.Graph.MovedNode(a, b.position));
        Assert.Equal(b.position, a.position);
        Assert.Equal(b.position, a.nodeObject!.Transform.Position);
    }

    /// <summary>
    /// Nearness is inclusive: (250, 0) is exactly 50 from V3 and is refused. At (300, 100) the
    /// roads to V0 and V2 would meet at about 18.4 degrees. For (260, 80) the straight way from
    /// V1's old place reaches X 200 at Z 50, which is the end V5 of the other road.
    /// </summary>
    public static TheoryData<string, float, float, string[]> MoveCases => new()
    {
        // Graph: V0(0,0) - V1(100,0) - V2(100,100), V3(300,0) alone, and road V4(200,-50)-V5(200,50). V1 moves.
        { "free spot", 120, 20, [] },
        { "exactly nodeSpacing from V3", 250, 0, [KeloGraph.MoveTooCloseTo + "V3 Dist: 50", KeloGraph.MoveTooClose] },
        { "sharp angle at the new place", 300, 100, [KeloGraph.MoveAngle] },
        { "across road V4V5", 260, 80, [KeloGraph.MoveCrossing, KeloGraph.MoveNewRoadsCross] },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void MoveRefusalRules(string name, float x, float z, string[] warnings)
    {
        _ = name;
        using var rig = new GraphRig();
        var v0 = rig.Node(0, 0);
        var v1 = rig.Node(100, 0);
        var v2 = rig.Node(100, 100);
        rig.Node(300, 0);
        Assert.True(rig.Connect(v0, v1));
        Assert.True(rig.Connect(v1, v2));
        Assert.True(rig.Connect(rig.Node(200, -50), rig.Node(200, 50)));
        // Taken before the move, because an accepted move has to update this same road and not
        // replace it.
        var road = rig.Graph.FindRoad("V0V1")!.GetComponent<KeloRoad>()!;
        var before = v1.position;

        var ok = rig.Graph.MovedNode(v1, new Vector3(x, 0, z));

        Assert.Equal(warnings.Length == 0, ok);
        // Only the listed warnings are looked for; further ones would not fail the test. The text
        // is passed as the assertion's message to show which one is missing.
        foreach (var w in warnings)
            Assert.True(rig.Logged(LogLevel.Warning, w), w);
        if (ok)
        {
            Assert.Equal(new Vector3(x, 0, z), v1.nodeObject!.Transform.Position);
            // The last control point is V1's end because the road was connected from V0 to V1. The
            // node, road and edge each store the position, so all three are checked.
            Assert.Equal(new Vector3(x, 0, z), road.cpPoints[^1]);
            Assert.Equal(new Vector3(x, 0, z), rig.Graph.FindEdge("V0V1")!.pos2);
        }
        else
        {
            // A refused move must leave the node and the road's end where they were, with nothing
            // half moved.
            Assert.Equal(before, v1.position);
            Assert.Equal(before, road.cpPoints[^1]);
        }
    }

    [Fact]
    public void RoadColliderFollowsAMoveAndStaysThroughANeighboursConnection()
    {
        using var rig = new GraphRig();
        var v0 = rig.Node(0, 0);
        var v1 = rig.Node(100, 0);
        Assert.True(rig.Connect(v0, v1));
        // Casts straight down onto the road layer and compares the name, so another road at that
        // spot does not count as a hit.
        bool HitsRoad(float x, float z, string name) =>
            Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, out var hit, 100f, rig.Graph.roadMask2) && hit.SceneObject.Name == name;
        Assert.True(HitsRoad(52, 1, "V0V1"));

        // A road joining at the far end rebuilds this road's mesh; its strip stays where it was.
        Assert.True(rig.Connect(v1, rig.Node(100, 100)));
        Assert.True(HitsRoad(52, 1, "V0V1"));
        Assert.True(HitsRoad(101, 52, "V1V2"));

        Assert.True(rig.Graph.MovedNode(v1, new Vector3(100, 0, -60)));
        Assert.False(HitsRoad(52, 1, "V0V1"));
        // With V1 at (100, -60) the road's middle is (50, -30). The old spot (52, 1) is then over
        // 30 units from it along Z, so a hit there would mean a stale collider.
        Assert.True(HitsRoad(50, -30, "V0V1"));
    }

    [Fact]
    public void MoveWhoseNewRoadWouldCrossNamesTheEdge()
    {
        using var rig = new GraphRig();
        var v0 = rig.Node(0, 0);
        var v1 = rig.Node(100, 0);
        Assert.True(rig.Connect(v0, v1));
        // Moving V1 to (100,100) keeps V1's own path clear, but the road from V0 would cross V2V3. The temporary
        // node is numbered by nodeCount2 (V0), so the edge to V0 is named V0V0.
        Assert.True(rig.Connect(rig.Node(50, 40), rig.Node(50, 200)));
        // The new road from V0 to (100, 100) passes (50, 50), which lies on the road from (50, 40)
        // to (50, 200). V1 itself travels along X 100 and meets nothing.
        Assert.False(rig.Graph.MovedNode(v1, new Vector3(100, 0, 100)));
        Assert.True(rig.Logged(LogLevel.Warning, KeloGraph.MoveCrossing2 + "V0V0"));
        Assert.True(rig.Logged(LogLevel.Warning, KeloGraph.MoveNewRoadsCross));
    }

    [Fact]
    public void DestroyingANodeWithThreeRoadsRemovesExactlyThose()
    {
        using var rig = new GraphRig();
        var hub = rig.Node(0, 0);
        var spokes = new[] { rig.Node(100, 0), rig.Node(-60, 80), rig.Node(-60, -80) };
        foreach (var s in spokes)
            Assert.True(rig.Connect(hub, s));
        // A road that does not touch the hub, so the test can tell removing the hub's roads from
        // removing all roads of its neighbours.
        Assert.True(rig.Connect(spokes[0], rig.Node(200, 0)));
        Assert.Equal(KeloNode.IntersectionType.tConnect, hub.type);
        var hubObject = hub.nodeObject!;
        // Roads are listed in the order they were connected, so the first three are the hub's.
        // They are copied now, as the list shrinks when the hub goes.
        var roadObjects = rig.Graph.roads.Take(3).ToArray();

        rig.Graph.DestroyMasterNode(hub);

        Assert.All(roadObjects, r => Assert.False(r.IsAlive()));
        Assert.False(hubObject.IsAlive());
        Assert.Equal(["V1V4"], rig.Graph.roads.Select(r => r.Name));
        Assert.Equal(["V1V4"], rig.Graph.graphEdges.Select(e => e.name));
        Assert.DoesNotContain(hub, rig.Graph.masterGraph);
        // V1 keeps its link to V4, while V2 and V3 had only the hub. Links and road lists must
        // shrink together.
        Assert.Equal([1, 0, 0], spokes.Select(s => s.adjacentNodes.Count));
        Assert.Equal([1, 0, 0], spokes.Select(s => s.connectedRoads.Count));
        Assert.Equal(KeloNode.IntersectionType.blank, spokes[1].type);
    }

    [Fact]
    public void DestroyRoadByNameAndUnknownNamesDoNothing()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        var b = rig.Node(100, 0);
        Assert.True(rig.Connect(a, b));
        rig.Graph.DestroyRoad("V7V9");
        Assert.Single(rig.Graph.roads);
        rig.Graph.DestroyRoad("V0V1");
        Assert.Empty(rig.Graph.roads);
        Assert.Empty(rig.Graph.graphEdges);
        Assert.Empty(a.adjacentNodes);
        Assert.Empty(a.connectedRoads);
        // The intersection object under the node goes as well once the node's last road is gone.
        Assert.Null(a.nodeObject!.Transform.Find(KeloNode.IntersectionName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearGraphResetsCountersOnlyWhenThereWereNodes(bool withNodes)
    {
        using var rig = new GraphRig();
        rig.Node(0, 0);
        var last = rig.Node(100, 0);
        // In the empty case the nodes are destroyed one by one, over a copy because destroying
        // removes them from masterGraph during the loop. This does not lower nodeCount, which
        // stays at 2.
        if (!withNodes)
            foreach (var n in rig.Graph.masterGraph.ToArray())
                rig.Graph.DestroyMasterNode(n);
        else
            Assert.True(rig.Connect(rig.Graph.masterGraph[0], last));
        // A value that nothing in this test would produce, so that a reset to 0 is visible.
        rig.Graph.nodeCount2 = 5;
        rig.Graph.ClearGraph();
        Assert.Empty(rig.Graph.masterGraph);
        Assert.Empty(rig.Graph.roads);
        Assert.Empty(rig.Graph.graphEdges);
        // With no nodes left, ClearGraph leaves the counters alone, so the next node is V2. With
        // nodes present both go to 0 and numbering starts again at V0.
        Assert.Equal(withNodes ? (0, 0) : (2, 5), (rig.Graph.nodeCount, rig.Graph.nodeCount2));
        Assert.Equal(withNodes ? "V0" : "V2", rig.Node(0, 0).name);
        Assert.Empty(rig.Graph.roads);
    }

    [Fact]
    public void NodeGraphicsScaleShowHideAndWarnForNodesWithoutGraphic()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        var b = rig.Node(100, 0);
        // The handle is removed at once, without a frame in between, so the three calls below
        // already meet a node that has none. They must log a warning for V1 and still treat V0.
        EngineObject.DestroyImmediate(b.nodeObject!.Transform.Find("Graphic")!.SceneObject);
        rig.Graph.ChangeNodeScale(7f);
        rig.Graph.DisableNodeGraphics();
        Assert.Equal(new Vector3(7f), a.Graphic!.LocalScale);
        Assert.False(a.Graphic.SceneObject.ActiveSelf);
        rig.Graph.EnableNodeGraphics();
        Assert.True(a.Graphic.SceneObject.ActiveSelf);
        Assert.True(rig.Logged(LogLevel.Warning, "Update Graphic Scale Did Not Return a Sphere Transform from Node: V1"));
        Assert.True(rig.Logged(LogLevel.Warning, "Disable Graphic Did Not Return a Sphere Transform from Node: V1"));
        Assert.True(rig.Logged(LogLevel.Warning, "Enable Graphic Did Not Return a Sphere Transform from Node: V1"));
    }

    [Fact]
    public void MaterialsOfNodesAndSelectedRoads()
    {
        using var rig = new GraphRig();
        var a = rig.Node(0, 0);
        Assert.True(rig.Connect(a, rig.Node(100, 0)));
        var red = new Material("Red", Color.Red);
        a.ChangeMaterial(red);
        var nodeMat = a.Graphic!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The node takes over the colour but keeps a material of its own, so changing one node
        // can't recolour others through a shared one.
        Assert.NotSame(red, nodeMat);
        Assert.Equal(Color.Red, nodeMat.Color);

        var road = rig.Graph.roads[0].GetComponent<KeloRoad>()!;
        var own = road.Renderer!.SharedMaterial;
        road.SelectRoad();
        // Selecting twice is deliberate. If the second call stored the current material as the
        // road's own, DeselectRoad would bring back ActiveRoad instead of the first one.
        road.SelectRoad();
        Assert.Equal("ActiveRoad", road.Renderer.SharedMaterial!.Name);
        Assert.True(road.selected);
        road.DeselectRoad();
        Assert.Same(own, road.Renderer.SharedMaterial);
        Assert.False(road.selected);
    }
}
