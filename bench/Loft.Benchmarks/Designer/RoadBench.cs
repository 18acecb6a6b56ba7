using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Terrain;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;

namespace Loft.Benchmarks.Designer;

/// <summary>A headless host with the designer's assets, a flat terrain under the given square and a road graph.</summary>
sealed class RoadBench : IDisposable
{
    public const float Width = 8f;
    public const int Segment = 5;
    public const int Flatten = 2;
    public const float Spacing = 100f;

    public readonly HeadlessHost Host = new();
    public KeloGraph Graph = null!;

    /// <summary>The width <see cref="Connect"/> gives roads.</summary>
    public float RoadWidth = Width;

    /// <param name="min">Lowest x and z the graph will use.</param>
    /// <param name="max">Highest x and z the graph will use.</param>
    public RoadBench(float min, float max)
    {
        Host.Load(_ =>
        {
            DesignerContent.Register();
            var size = max - min + 400f;
            var data = new TerrainData(33, new Vector3(size, 20, size));
            var t = new SceneObject("Terrain") { Tag = "Terrain", Layer = Engine.Physics.LayerMask.NameToLayer("Terrain") };
            t.Transform.Position = new Vector3(min - 200f, 0, min - 200f);
            t.AddComponent<Terrain>(c => c.TerrainData = data);
            t.AddComponent<TerrainCollider>();
            Graph = new SceneObject("Graph").AddComponent<KeloGraph>();
        });
    }

    public KeloNode Node(float x, float z) => Graph.NewMasterNode(new Vector3(x, 0, z), 3f);

    public bool Connect(KeloNode a, KeloNode b) => Graph.ConnectNodes(a, b, RoadWidth, Segment, Flatten);

    /// <summary>
    /// side × side nodes at <see cref="Spacing"/> from the origin, each joined to its right and upper
    /// neighbour through <see cref="KeloGraph.ConnectNodes"/>: 2·side·(side − 1) roads, (side − 1)² faces.
    /// </summary>
    public KeloNode[,] Grid(int side)
    {
        var nodes = new KeloNode[side, side];
        for (var r = 0; r < side; r++)
            for (var c = 0; c < side; c++)
                nodes[c, r] = Node(c * Spacing, r * Spacing);
        for (var r = 0; r < side; r++)
            for (var c = 0; c < side; c++)
            {
                if (c + 1 < side && !Connect(nodes[c, r], nodes[c + 1, r]))
                    throw new InvalidOperationException($"grid road {c},{r} right was refused");
                if (r + 1 < side && !Connect(nodes[c, r], nodes[c, r + 1]))
                    throw new InvalidOperationException($"grid road {c},{r} up was refused");
            }
        return nodes;
    }

    public void Dispose() => Host.Dispose();
}
