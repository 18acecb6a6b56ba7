using System.Numerics;
using Loft.Engine.Physics;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>On hilly ground no point of a road's surface lies under the terrain, however the road came to be.</summary>
[Collection(GameCollection.Name)]
public sealed class RoadGroundTests
{
    const float Tolerance = 0.02f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RoadsLieOnOrOverRandomHillsAfterPlacingReplottingMovingAndLoading(int seed)
    {
        var random = new Random(seed);
        float ku = 3 + 6 * random.NextSingle(), kv = 3 + 6 * random.NextSingle(), ph = 6 * random.NextSingle();
        using var rig = new DesignerRig(heights: (u, v) => 0.5f + 0.25f * MathF.Sin(u * ku + ph) * MathF.Cos(v * kv) + 0.1f * MathF.Sin((u + v) * 17f), heightRange: 60f);
        var g = rig.Graph;
        var corners = new[] { (0f, 0f), (160f, 10f), (170f, 170f), (-10f, 160f) }
            .Select(c => g.NewMasterNode(rig.Ground(c.Item1, c.Item2), 3)).ToArray();
        for (var i = 0; i < 4; i++)
            Assert.True(g.ConnectNodes(corners[i], corners[(i + 1) % 4], DesignerRig.Width, 5, 2));
        AllOnOrOverTheGround(rig, "placed");

        var road = g.FindRoad(KeloEdge.NameOf(corners[0], corners[1]))!.GetComponent<KeloRoad>()!;
        var cps = new List<Vector3>(road.cpPoints);
        cps[1] += new Vector3(10, 0, -30);
        road.ReplotRoad(cps);
        road.UpdateRoadNodes();
        AllOnOrOverTheGround(rig, "replotted");

        Assert.True(g.MovedNode(corners[2], rig.Ground(190, 200)));
        AllOnOrOverTheGround(rig, "moved");

        var doc = NetworkIO.Capture(g);
        g.ClearGraph();
        Assert.True(NetworkIO.TryRestore(g, doc, out var error), error);
        AllOnOrOverTheGround(rig, "loaded");
    }

    static void AllOnOrOverTheGround(DesignerRig rig, string after)
    {
        var mask = LayerMaskOfTerrain(rig);
        foreach (var obj in rig.Graph.roads)
        {
            var road = obj.GetComponent<KeloRoad>()!;
            var mesh = road.Filter!.SharedMesh!;
            var origin = obj.Transform.Position;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            Assert.NotEmpty(t);
            for (var i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]] + origin, b = v[t[i + 1]] + origin, c = v[t[i + 2]] + origin;
                foreach (var p in new[] { a, b, c, (a + b) / 2, (b + c) / 2, (a + c) / 2, (a + b + c) / 3 })
                {
                    Assert.True(Physics.Raycast(p with { Y = p.Y + 1000 }, -Vector3.UnitY, out var hit, float.PositiveInfinity, mask));
                    Assert.True(p.Y >= hit.Point.Y - Tolerance, $"after {after}: {obj.Name} at {p} is {hit.Point.Y - p.Y:0.000} m under the ground");
                }
            }
        }
    }

    static int LayerMaskOfTerrain(DesignerRig rig) => 1 << rig.Terrain!.SceneObject.Layer;
}
