using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Terrain;
using Loft.Game.Content;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Content.Designer;

/// <summary>The road demo as the game loads it: its roads lie on the hills, never inside them.</summary>
public sealed class RoadDemoSceneTests : IDisposable
{
    readonly HeadlessHost host = new();

    public RoadDemoSceneTests()
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("RoadDemo");
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    static float Ground(Terrain terrain, Vector3 p) => terrain.SampleWorldHeight(p);

    [Fact]
    public void EveryRoadLiesOnTheTerrainAndItsStripNeverDipsUnderIt()
    {
        var graph = KeloGraph.Instance!;
        var terrain = Terrain.Active!;
        Assert.Equal(11, graph.roads.Count);
        Assert.Equal(3, graph.cells.Count);
        foreach (var obj in graph.roads)
        {
            var road = obj.GetComponent<KeloRoad>()!;
            Assert.NotEmpty(road.origPoints);
            foreach (var p in road.origPoints)
            {
                var below = Ground(terrain, p) - p.Y;
                // Not under the hills, and not hanging over them either (where roads of different
                // heights meet at a crossing the ground takes the lower one).
                Assert.True(below < 0.02f, $"{obj.Name}: centre-line point {p} is {below} under the terrain");
                Assert.True(below > -1f, $"{obj.Name}: centre-line point {p} floats {-below} over the terrain");
            }
            var mesh = road.Filter!.SharedMesh!;
            Assert.NotEmpty(mesh.Vertices);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, obj.Transform.LocalToWorldMatrix);
                var below = Ground(terrain, w) - w.Y;
                Assert.True(below < 0f, $"{obj.Name}: strip vertex {w} is {below} under the terrain");
            }
        }
    }

    [Fact]
    public void EveryBuildingStandsOnTheGroundOfItsLot()
    {
        var graph = KeloGraph.Instance!;
        var terrain = Terrain.Active!;
        var lots = graph.cells.SelectMany(c => c.keloLots).ToList();
        Assert.NotEmpty(lots);
        foreach (var lot in lots)
        {
            // The height is taken at the lot's centre and the building stands at its footprint's centre.
            var at = lot.building!.Transform.Position;
            Assert.InRange(at.Y - Ground(terrain, at), -0.5f, 0.5f);
        }
    }
}
