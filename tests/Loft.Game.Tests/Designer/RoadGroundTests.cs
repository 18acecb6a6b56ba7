/*
 * Builds roads on random hills and checks, by casting rays down at the terrain, that road and
 * intersection surfaces do not sink into it. One test places, replots, moves and reloads a small
 * loop; the other generates a grid city and takes a node through a move, undo, redo and return.
 * After a change they call AllOnOrOverTheGround, and mostly StripsMeetTheirIntersectionsLevel too,
 * passing a word that names the stage in failure messages. Both helpers read the meshes as they
 * are at that moment, so they must run after the step they judge.
 */
using System.Numerics;
using Loft.Engine.Physics;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>On hilly ground no point of a road's surface lies under the terrain, however the road came to be.</summary>
public sealed class RoadGroundTests
{
    /// <summary>
    /// In metres: a surface point may lie up to 2 cm under the terrain hit before it counts as
    /// buried.
    /// </summary>
    const float Tolerance = 0.02f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RoadsAndDeadEndsLieOnOrOverRandomHillsAfterPlacingReplottingMovingAndLoading(int seed)
    {
        // The seed fixes the wave numbers and phase, so a failing case gives the same hills on the
        // next run.
        var random = new Random(seed);
        float ku = 3 + 6 * random.NextSingle(), kv = 3 + 6 * random.NextSingle(), ph = 6 * random.NextSingle();
        // The two waves add at most 0.25 and 0.1 to 0.5, so the height function stays between 0.15
        // and 0.85 and the hills are never cut flat at 0 or 1.
        using var rig = new DesignerRig(heights: (u, v) => 0.5f + 0.25f * MathF.Sin(u * ku + ph) * MathF.Cos(v * kv) + 0.1f * MathF.Sin((u + v) * 17f), heightRange: 60f);
        var g = rig.Graph;
        var corners = new[] { (0f, 0f), (160f, 10f), (170f, 170f), (-10f, 160f) }
            .Select(c => g.NewMasterNode(rig.Ground(c.Item1, c.Item2), 3)).ToArray();
        // The modulo closes the loop: at i = 3 the last corner is joined to corner 0.
        for (var i = 0; i < 4; i++)
            Assert.True(g.ConnectNodes(corners[i], corners[(i + 1) % 4], DesignerRig.Width, 5, 2));
        // A spur out of the loop ends in a round dead end on the slope.
        var end = g.NewMasterNode(rig.Ground(-90, -80), 3);
        Assert.True(g.ConnectNodes(corners[0], end, DesignerRig.Width, 5, 2));
        AllOnOrOverTheGround(rig, "placed");

        var road = g.FindRoad(KeloEdge.NameOf(corners[0], corners[1]))!.GetComponent<KeloRoad>()!;
        var cps = new List<Vector3>(road.cpPoints);
        // Only one inner control point moves, and only sideways. Its height stays that of the old
        // spot, so the replotted road has to find the ground under its new course.
        cps[1] += new Vector3(10, 0, -30);
        road.ReplotRoad(cps);
        road.UpdateRoadNodes();
        AllOnOrOverTheGround(rig, "replotted");

        Assert.True(g.MovedNode(corners[2], rig.Ground(190, 200)));
        AllOnOrOverTheGround(rig, "moved");

        var doc = NetworkIO.Capture(g);
        // The graph is emptied first, so the surfaces measured below can come only from the
        // document.
        g.ClearGraph();
        Assert.True(NetworkIO.TryRestore(g, doc, out var error), error);
        AllOnOrOverTheGround(rig, "loaded");
        StripsMeetTheirIntersectionsLevel(rig, "loaded");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void GridCityRoadsLieOnOrOverRandomHillsAndMeetTheirIntersectionsLevelThroughAMoveItsUndoRedoAndReturn(int seed)
    {
        using var rig = HillyRig(seed, d => d.spacing = 80);
        var d = rig.Designer;
        d.terr = rig.Terrain;
        d.graph = rig.Graph;
        Assert.NotNull(d.StartRoutine(nameof(KeloDesigner.CreateGridCity)));
        // The city is built by a routine that advances as the host steps. The cap of 500 steps
        // turns a routine that never ends into a failed assertion instead of a hanging test.
        for (var i = 0; i < 500 && d.showGridProgress; i++)
            rig.Host.Step();
        Assert.False(d.showGridProgress, "the grid city did not finish");
        var g = rig.Graph;
        // Four by four nodes enclose three by three blocks, hence 16 and 9.
        Assert.Equal(16, g.masterGraph.Count);
        Assert.Equal(9, g.cells.Count);
        AllOnOrOverTheGround(rig, "grid city");
        StripsMeetTheirIntersectionsLevel(rig, "grid city");

        var node = g.masterGraph[5];
        var home = node.position;
        var history = new EditHistory();
        var edit = new NetworkEdit(g);
        // The node is touched before it moves and the edit is finished afterwards, which gives the
        // undo below its old position to return to.
        edit.TouchNode(node);
        Assert.True(g.MovedNode(node, rig.Ground(home.X + 15, home.Z + 10)));
        Assert.True(history.Record(edit.Finish("Move node")));
        AllOnOrOverTheGround(rig, "moved");
        StripsMeetTheirIntersectionsLevel(rig, "moved");

        Assert.NotNull(history.Undo(g, out var error));
        Assert.True(error.Length == 0, error);
        // Compared exactly, without a tolerance: undo has to bring back the stored position, not
        // one close to it.
        Assert.Equal(home, g.masterGraph[5].position);
        AllOnOrOverTheGround(rig, "undone");
        StripsMeetTheirIntersectionsLevel(rig, "undone");
        Assert.NotNull(history.Redo(g, out error));
        AllOnOrOverTheGround(rig, "redone");
        StripsMeetTheirIntersectionsLevel(rig, "redone");

        // This return is an ordinary move outside the history, so it rebuilds the roads by the
        // same path as the first move rather than by undo.
        Assert.True(g.MovedNode(node, home));
        AllOnOrOverTheGround(rig, "moved back");
        StripsMeetTheirIntersectionsLevel(rig, "moved back");
    }

    static DesignerRig HillyRig(int seed, Action<KeloDesigner>? configure = null)
    {
        var random = new Random(seed);
        float ku = 3 + 6 * random.NextSingle(), kv = 3 + 6 * random.NextSingle(), ph = 6 * random.NextSingle();
        return new DesignerRig(size: 400, heights: (u, v) => 0.5f + 0.25f * MathF.Sin(u * ku + ph) * MathF.Cos(v * kv) + 0.1f * MathF.Sin((u + v) * 17f),
            heightRange: 60f, configure: configure);
    }

    /// <summary>
    /// Each strip's first and last pair of corners lie on the edge of its node's intersection at
    /// the same height (no step to drive into), and every intersection a car can drive over has a
    /// collider of its own shape.
    /// </summary>
    static void StripsMeetTheirIntersectionsLevel(DesignerRig rig, string after)
    {
        foreach (var obj in rig.Graph.roads)
        {
            var road = obj.GetComponent<KeloRoad>()!;
            // Mesh vertices are relative to the road object. Adding its position alone gives world
            // points, which holds as long as the object is neither turned nor scaled.
            var v = road.Filter!.SharedMesh!.Vertices.Select(p => p + obj.Transform.Position).ToArray();
            // A strip's vertices run in pairs from node A to node B, so the first two are its end
            // at A and the last two its end at B.
            foreach (var (node, ends) in new[] { (road.nodeA!, new[] { v[0], v[1] }), (road.nodeB!, new[] { v[^1], v[^2] }) })
                foreach (var end in ends)
                {
                    // The nearest outline point is chosen in plan view, leaving height out. A step
                    // between strip and intersection therefore cannot change which point is
                    // compared, and shows up in the height check.
                    var edge = node.intersectionOutline.MinBy(q => Vector2.Distance(new(q.X, q.Z), new(end.X, end.Z)));
                    Assert.True(Vector2.Distance(new(edge.X, edge.Z), new(end.X, end.Z)) < 0.5f, $"after {after}: {obj.Name}'s strip does not reach {node.name}'s intersection");
                    Assert.True(MathF.Abs(edge.Y - end.Y) < 0.01f, $"after {after}: {obj.Name} meets {node.name}'s intersection with a step of {end.Y - edge.Y:0.000} m");
                }
        }
        foreach (var node in rig.Graph.masterGraph)
        {
            var surface = node.nodeObject!.Transform.Find(KeloNode.IntersectionName)!.SceneObject;
            var collider = surface.GetComponent<MeshCollider>();
            Assert.True(collider is { Enabled: true }, $"after {after}: {node.name}'s intersection has no collider");
            Assert.Equal(surface.GetComponent<Loft.Engine.Rendering.MeshFilter>()!.SharedMesh!.Vertices, collider!.SharedMesh!.Vertices);
        }
    }

    /// <summary>Every strip and every intersection surface, at its corners, edge midpoints and centres, on or over the ground.</summary>
    static void AllOnOrOverTheGround(DesignerRig rig, string after)
    {
        var surfaces = rig.Graph.roads.Select(obj => (obj.Name, obj.GetComponent<KeloRoad>()!.Filter!.SharedMesh!, obj.Transform.Position))
            .Concat(rig.Graph.masterGraph.Select(n => n.nodeObject!.Transform.Find(KeloNode.IntersectionName)!.SceneObject)
                .Select(s => (s.Transform.Parent!.SceneObject.Name + "'s intersection", s.GetComponent<Loft.Engine.Rendering.MeshFilter>()!.SharedMesh!, s.Transform.Position)));
        var mask = LayerMaskOfTerrain(rig);
        foreach (var (name, mesh, origin) in surfaces)
        {
            // A mesh without triangles would give no points to test and would pass the loop below
            // unnoticed.
            Assert.NotEmpty(mesh.Triangles);
            foreach (var p in DesignerRig.SurfacePoints(mesh).Select(q => q + origin))
            {
                // The ray starts 1000 m above the point, so it meets the terrain from above even
                // where the point is buried. The mask leaves out colliders on other layers, such
                // as a road that would otherwise be hit first.
                Assert.True(Physics.Raycast(p with { Y = p.Y + 1000 }, -Vector3.UnitY, out var hit, float.PositiveInfinity, mask));
                Assert.True(p.Y >= hit.Point.Y - Tolerance, $"after {after}: {name} at {p} is {hit.Point.Y - p.Y:0.000} m under the ground");
            }
        }
    }

    /// <summary>
    /// A mask has one bit for each layer: layer 3, for example, gives 8.
    /// </summary>
    static int LayerMaskOfTerrain(DesignerRig rig) => 1 << rig.Terrain!.SceneObject.Layer;
}
