/*
 * Sets up the smallest scene in which a KeloGraph can work, so that graph and cell tests run
 * without the designer. The constructor loads the scene, Node and Connect then build roads with
 * one fixed set of dimensions, and Grid combines them into a lattice of blocks. The rig owns the
 * host, so a test must dispose the rig when it is done.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Terrain;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer;

/// <summary>A headless host with the designer's assets, a flat terrain at height 0 on the terrain layer and a graph.</summary>
internal sealed class GraphRig : IDisposable
{
    public const float Width = 8f;
    public const int Segment = 5;
    public const int Flatten = 2;

    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Assigned inside the load callback of the constructor, so it is null only until that callback
    /// has run.
    /// </summary>
    public KeloGraph Graph = null!;

    public GraphRig(bool terrain = true)
    {
        Host.Load(_ =>
        {
            DesignerContent.Register();
            if (terrain)
            {
                var data = new TerrainData(33, new Vector3(1000, 20, 1000));
                var t = new SceneObject("Terrain") { Tag = "Terrain", Layer = Engine.Physics.LayerMask.NameToLayer("Terrain") };
                // The terrain is 1000 units wide and its position is its corner, so the shift by
                // -500 puts the world origin at its centre and gives nodes at negative coordinates
                // ground too.
                t.Transform.Position = new Vector3(-500, 0, -500);
                t.AddComponent<Terrain>(c => c.TerrainData = data);
                t.AddComponent<TerrainCollider>();
            }
            Graph = new SceneObject("Graph").AddComponent<KeloGraph>();
        });
    }

    public KeloNode Node(float x, float z) => Graph.NewMasterNode(new Vector3(x, 0, z), 3f);

    public bool Connect(KeloNode a, KeloNode b) => Graph.ConnectNodes(a, b, Width, Segment, Flatten);

    public bool Logged(LogLevel level, string text) => Host.Logger.Contains(level, text);

    /// <summary>Nodes on a grid of cols × rows at the given spacing, joined to their right and upper neighbours.</summary>
    public KeloNode[,] Grid(int cols, int rows, float spacing)
    {
        var nodes = new KeloNode[cols, rows];
        // Nodes are made row by row, so on a fresh graph node (c, r) is number r * cols + c: in a
        // 3 by 2 grid, V3 lies above V0.
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                nodes[c, r] = Node(c * spacing, r * spacing);
        // Connecting needs a second pass, since the upper neighbour of a node does not exist until
        // the next row has been placed.
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                if (c + 1 < cols)
                    Assert.True(Connect(nodes[c, r], nodes[c + 1, r]));
                if (r + 1 < rows)
                    Assert.True(Connect(nodes[c, r], nodes[c, r + 1]));
            }
        return nodes;
    }

    public void Dispose() => Host.Dispose();
}
