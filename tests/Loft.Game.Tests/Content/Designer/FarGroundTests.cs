/*
 * Checks the mesh that carries the ground on from the terrain's rim to the horizon, and the depth
 * offsets that keep stacked ground surfaces apart. The first two tests build a small DesignerRig,
 * so that rim heights and materials can be compared directly; the last loads the real scene and
 * checks only that the far ground is there and wide enough. The mesh test relies on vertex order:
 * the innermost ring comes first and the outermost last, each with one point per rim sample.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Content;
using Loft.Game.Content.Designer;
using Loft.Game.Tests.Designer;
using EngineColor = Loft.Engine.Math.Color;

namespace Loft.Game.Tests.Content.Designer;

/// <summary>The ground beyond the terrain's rim: no cliff into the sky, a haze into the sky's colour.</summary>
public sealed class FarGroundTests
{
    static readonly EngineColor Near = new(0.2f, 0.3f, 0.1f);
    static readonly EngineColor Sky = new(0.6f, 0.7f, 0.9f);

    [Fact]
    public void TheApronStartsUnderEveryRimSampleAndTheGroundFadesIntoTheSkyPastTheFarPlane()
    {
        // The height function swings between 0.1 and 0.9, so the rim is uneven and a ring laid at
        // one height would fail.
        using var rig = new DesignerRig(size: 300, heights: (u, v) => 0.5f + 0.4f * MathF.Sin(u * 7f) * MathF.Cos(v * 5f), heightRange: 50f, resolution: 33);
        var terrain = rig.Terrain!;
        var far = FarGround.Build(terrain, Near, Sky, 400f)!;
        var mesh = far.GetComponent<MeshFilter>()!.SharedMesh!;
        var data = terrain.TerrainData!;
        var n = data.HeightmapResolution;
        // Each side gives n - 1 samples, so that no corner counts twice: 33 samples a side make a
        // ring of 128.
        var rim = 4 * (n - 1);
        var corner = terrain.GetPosition();
        var cell = data.Size.X / (n - 1);

        // The first ring: one point a rim sample, just in under it, in the ground's colour.
        var inner = mesh.Vertices.Take(rim).ToArray();
        for (var x = 0; x < n; x++)
            foreach (var (sx, sy) in new[] { (x, 0), (x, n - 1), (0, x), (n - 1, x) })
            {
                var sample = new Vector3(corner.X + sx * cell, corner.Y + data.GetHeight(sx, sy), corner.Z + sy * cell);
                // Matching by nearest point in plan leaves the order of points within the ring
                // free.
                var nearest = inner.MinBy(p => Vector2.Distance(new(p.X, p.Z), new(sample.X, sample.Z)));
                // At a corner the point is tucked in along both axes, about 1.41 times Tuck away,
                // hence the factor of 1.5.
                Assert.InRange(Vector2.Distance(new(nearest.X, nearest.Z), new(sample.X, sample.Z)), 0f, FarGround.Tuck * 1.5f);
                Assert.Equal(sample.Y - FarGround.Tuck, nearest.Y, 3);
            }
        Assert.All(mesh.Colors.Take(rim), c => Assert.Equal(Near, c));

        // The outer ring lies level, far past any camera's far plane, in the sky's colour.
        var outer = mesh.Vertices.Skip(mesh.VertexCount - rim).ToArray();
        // Adding Tuck back turns the ring's lowest point into the lowest ground on the rim, from
        // which the outer ring's drop is measured.
        var lowest = inner.Min(p => p.Y) + FarGround.Tuck;
        Assert.All(outer, p => Assert.Equal(lowest - FarGround.PlaneDrop, p.Y, 3));
        // The larger of the two axis distances measures a square ring evenly, so the middle of a
        // side must reach as far as a corner.
        Assert.True(outer.Min(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z))) >= FarGround.Reach);
        foreach (var c in mesh.Colors.Skip(mesh.VertexCount - rim))
        {
            Assert.Equal(Sky.R, c.R, 2);
            Assert.Equal(Sky.G, c.G, 2);
            Assert.Equal(Sky.B, c.B, 2);
        }
        // Lighting would shade the outer ring away from the sky's colour and bring the horizon
        // line back.
        Assert.False(far.GetComponent<MeshRenderer>()!.SharedMaterial!.Lit);
    }

    [Fact]
    public void GroundCellsRoadsIntersectionsAndSideWalksEachHaveTheirOwnDepthStep()
    {
        // Lying centimetres over one another on graded ground, no two may share a depth, or they
        // fight over it from frame to frame when far off.
        using var rig = new DesignerRig(size: 200);
        var g = rig.Graph;
        Assert.True(g.ConnectNodes(g.NewMasterNode(new Vector3(-40, 0, 0), 1), g.NewMasterNode(new Vector3(40, 0, 0), 1), 8, 5, 2));
        var road = g.roads[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        var crossing = g.masterGraph[0].nodeObject!.Transform.Find(Loft.Game.Designer.KeloNode.IntersectionName)!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var cell = Loft.Engine.Resources.Assets.Load<Material>(Loft.Game.Designer.KeloCell.CellTransparencyPath)!;
        var walk = Loft.Engine.Resources.Assets.Load<Material>(Loft.Game.Designer.KeloGraph.SideWalkMaterialPath)!;
        float[] steps = [rig.Terrain!.Material.DepthOffset, cell.DepthOffset, road.DepthOffset, crossing.DepthOffset, walk.DepthOffset];
        // Listed from the ground upwards. Sorting alone would let equal neighbours through, as in
        // 0, -1, -1; the distinct count below makes the order strict.
        Assert.Equal(steps.OrderDescending(), steps);
        Assert.Equal(steps.Length, steps.Distinct().Count());
    }

    [Fact]
    public void TheDesignerSceneHasItsFarGroundAroundItsTerrain()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Designer");
        host.Step();
        var far = SceneObject.Find(FarGround.Name);
        Assert.NotNull(far);
        var bounds = far!.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        // Extents are half the size, so this asks for Reach beyond the terrain's edge, with 1 m to
        // spare.
        Assert.True(bounds.Extents.X > DesignerScene.TerrainSize / 2 + FarGround.Reach - 1f);
        Assert.NotNull(EngineObject.FindObjectOfType<Terrain>());
    }
}
