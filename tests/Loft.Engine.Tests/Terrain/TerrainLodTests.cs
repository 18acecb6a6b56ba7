/*
 * Checks the terrain's levels of detail: their error figures, the skirts that hide gaps between
 * levels, the choice of level per chunk and the rebuild after an edit. Tests either build a
 * TerrainChunkLod straight from a chunk mesh or go through the terrain, where ChosenLevels has to
 * run for a view before LodOf is read. Chunks are numbered row by row, so chunk (cx, cy) has index
 * cy * 8 + cx. SurfaceHeight serves as an independent measure of what a level's triangles really
 * show.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using TerrainComponent = Loft.Engine.Terrain.Terrain;

namespace Loft.Engine.Tests.Terrain;

public class TerrainLodTests
{
    /// <summary>A 257 × 257 hilly (or gently rolling) terrain of 500 × 500 (8 × 8 chunks of 32 cells) with its corner at the origin.</summary>
    static TerrainComponent Hills(HeadlessHost host, bool rough = true)
    {
        TerrainComponent terrain = null!;
        host.Load(_ =>
        {
            var data = new TerrainData(257, new Vector3(500, 80, 500));
            // Heights in the block are fractions of the size's Y. The rough formula stays within
            // 0.5 ± 0.45, that is 0.05 to 0.95 or 4 to 76 units, so nothing is clamped and no
            // sample is 0.
            var block = new float[257, 257];
            for (var y = 0; y < 257; y++)
                for (var x = 0; x < 257; x++)
                    block[y, x] = rough
                        ? 0.5f + 0.3f * MathF.Sin(x * 0.11f) * MathF.Cos(y * 0.07f) + 0.15f * MathF.Sin((x + 2 * y) * 0.31f)
                        : 0.5f + 0.3f * MathF.Sin(x * 0.03f) * MathF.Cos(y * 0.02f);
            data.SetHeights(0, 0, block);
            terrain = new SceneObject("Terrain").AddComponent<TerrainComponent>(t => t.TerrainData = data);
        });
        return terrain;
    }

    /// <summary>
    /// Adds a camera through a further Load on the same host. The pose is set before GetView, so
    /// the returned view carries it.
    /// </summary>
    static CameraView ViewFrom(HeadlessHost host, Vector3 position, Vector3 target)
    {
        Camera camera = null!;
        host.Load(_ => camera = new SceneObject("Camera").AddComponent<Camera>(c => c.FarClipPlane = 5000));
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera.GetView();
    }

    /// <summary>The height of a level's surface over (x, z), from the triangle of its grid that holds the point.</summary>
    static float SurfaceHeight(Mesh level, float x, float z)
    {
        var v = level.Vertices;
        var t = level.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Works in the xz plane with barycentric weights; d is twice the triangle's signed
            // area there. For corners (x, y, z) a = (0, 5, 0), b = (2, 7, 0), c = (0, 9, 2), d is
            // 4; the point (1, 0) gets weights 0.5, 0.5 and 0, hence height 6.
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-6f)
                continue; // a skirt wall seen from above
            var wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            var wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            var wc = 1 - wa - wb;
            // The small negative allowance keeps a point on a shared edge from being rejected by
            // both triangles through rounding.
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f)
                return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        throw new InvalidOperationException($"({x}, {z}) is not over the level.");
    }

    [Fact]
    public void EachLevelKnowsHowFarTheFullSamplesLieOffItsSurface()
    {
        using var host = new HeadlessHost();
        var terrain = Hills(host);
        // Index 9 is chunk (1, 1), which has a neighbour on all four sides.
        var full = terrain.ChunkMeshes[9];
        var lod = TerrainChunkLod.Build(full, TerrainComponent.ChunkCells, TerrainChunkLod.Edges.All);
        Assert.Equal(4, lod.LevelCount);
        Assert.Equal(0f, lod.Error(0));
        for (var level = 1; level < lod.LevelCount; level++)
        {
            // The error may stay equal from one level to the next but must not shrink, while the
            // triangle count must strictly fall.
            Assert.True(lod.Error(level) >= lod.Error(level - 1));
            Assert.True(lod.Level(level).TriangleCount < lod.Level(level - 1).TriangleCount);
            // Measures the error afresh: each full-resolution vertex against the level's surface
            // straight above or below it. The reported error has to be an upper bound on the worst
            // distance, give or take rounding.
            var worst = full.Vertices.Max(p => MathF.Abs(p.Y - SurfaceHeight(lod.Level(level), p.X, p.Z)));
            Assert.True(worst <= lod.Error(level) + 1e-3f, $"level {level}: a sample lies {worst} off, error says {lod.Error(level)}");
        }
        // The hills are rough enough that the coarsest level strays noticeably.
        Assert.True(lod.Error(3) > 1f);
    }

    [Fact]
    public void NeighboursAtDifferentLevelsLeaveNoCrack()
    {
        using var host = new HeadlessHost();
        var terrain = Hills(host);
        // Chunks 9 and 10 share the edge at x = 2 × 32 cells; 9 is drawn fine, 10 at its coarsest.
        var left = TerrainChunkLod.Build(terrain.ChunkMeshes[9], 32, TerrainChunkLod.Edges.All);
        var right = TerrainChunkLod.Build(terrain.ChunkMeshes[10], 32, TerrainChunkLod.Edges.All);
        // The shared edge in units: 64 cells of 500 / 256 put it at x = 125, and it runs from z =
        // 62.5 to z = 125.
        var x = 2 * 32 * 500f / 256;
        var z0 = 32 * 500f / 256;
        foreach (var (fine, coarse) in new[] { (0, 3), (1, 3), (0, 2) })
        {
            Mesh a = left.Level(fine), b = right.Level(coarse);
            // Each side's skirt hangs to below both surfaces all along the edge.
            var skirtA = a.Vertices.Where(p => MathF.Abs(p.X - x) < 1e-3f).Min(p => p.Y);
            // The lowest vertex on the shared edge is the bottom of the skirt, as skirt vertices
            // sit under the edge vertices at the same x.
            var skirtB = b.Vertices.Where(p => MathF.Abs(p.X - x) < 1e-3f).Min(p => p.Y);
            // Ten steps per cell, so points between vertices are tested too; that is where two
            // levels differ.
            for (var s = 0; s <= 320; s++)
            {
                var z = z0 + s / 320f * (32 * 500f / 256);
                // Sampling a hair to either side of the edge keeps the point inside the mesh being
                // asked.
                float ha = SurfaceHeight(a, x - 1e-3f, z), hb = SurfaceHeight(b, x + 1e-3f, z);
                var lower = MathF.Min(ha, hb);
                // A gap opens beneath the higher surface, so the skirt hanging from that side is
                // the one that has to reach the lower surface.
                Assert.True((ha >= hb ? skirtA : skirtB) <= lower + 1e-3f, $"a crack at z = {z} between levels {fine} and {coarse}");
            }
        }
    }

    [Fact]
    public void SkirtsHangOnInnerEdgesOnlyAndFaceOutwards()
    {
        using var host = new HeadlessHost();
        var terrain = Hills(host);
        // Chunk 0 lies in the terrain's corner, so just its MaxX and MaxZ edges touch other
        // chunks.
        var full = terrain.ChunkMeshes[0];
        var none = TerrainChunkLod.Build(full, 32, TerrainChunkLod.Edges.None);
        var two = TerrainChunkLod.Build(full, 32, TerrainChunkLod.Edges.MaxX | TerrainChunkLod.Edges.MaxZ);
        // A skirt adds one vertex per edge vertex: 1089 without skirts, 1089 + 66 = 1155 with two,
        // and 25 + 10 = 35 at level 3.
        Assert.Equal(33 * 33, none.Level(0).VertexCount);
        Assert.Equal(33 * 33 + 2 * 33, two.Level(0).VertexCount);
        Assert.Equal(5 * 5 + 2 * 5, two.Level(3).VertexCount);

        var mesh = two.Level(1);
        var center = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var walls = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Clockwise front faces: (b − a) × (c − a) points out of the front.
            var n = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, and normalizing its zero vector would give
            // NaN.
            if (n.LengthSquared() < 1e-8f)
                continue;
            n = Vector3.Normalize(n);
            // A wall has all three corners on the chunk's outer x or z.
            bool OnEdge(Func<Vector3, float> axis, float edge) => MathF.Abs(axis(a) - edge) < 1e-3f && MathF.Abs(axis(b) - edge) < 1e-3f && MathF.Abs(axis(c) - edge) < 1e-3f;
            if (!OnEdge(p => p.X, mesh.Bounds.Max.X) && !OnEdge(p => p.Z, mesh.Bounds.Max.Z))
            {
                Assert.True(n.Y > 0, "a ground triangle faces down");
                continue;
            }
            walls++;
            Assert.True(MathF.Abs(n.Y) < 1e-3f, "a skirt is not vertical");
            // Horizontal direction from the chunk's centre to the triangle's centroid. A wall on
            // the MaxX edge has a normal along x, so the sign of the dot product tells outward
            // from inward.
            var outward = new Vector3((a.X + b.X + c.X) / 3 - center.X, 0, (a.Z + b.Z + c.Z) / 3 - center.Z);
            Assert.True(Vector3.Dot(n, outward) > 0, "a skirt faces into its chunk");
        }
        // Keeps the loop from passing without having met any walls.
        Assert.True(walls > 20);
    }

    [Fact]
    public void FarChunksAreDrawnCoarserWithinTheBound()
    {
        using var host = new HeadlessHost();
        var terrain = Hills(host, rough: false);
        // Low over the near corner, looking across the whole terrain.
        var view = ViewFrom(host, new Vector3(20, 90, 20), new Vector3(400, 0, 400));
        var levels = terrain.ChosenLevels(view);
        Assert.Equal(0, levels[0]);
        Assert.True(levels[63] >= 2, $"the far corner is drawn at level {levels[63]}");
        // Along the diagonal, further is never finer.
        for (var k = 1; k < 8; k++)
            Assert.True(levels[k * 9] >= levels[(k - 1) * 9]);

        var pixels = new PixelScale(view);
        for (var k = 0; k < levels.Length; k++)
        {
            var lod = terrain.LodOf(k)!;
            var b = terrain.ChunkMeshes[k].Bounds;
            // Screen pixels covered by one unit at this chunk; multiplied by a level's error it
            // gives the error on screen. An error of 0.2 units at 4 pixels per unit counts as 0.8
            // pixels.
            var perUnit = pixels.PixelsPerUnit(b.Center, b.Extents.Length());
            if (!float.IsFinite(perUnit))
            {
                // The camera is over the chunk.
                Assert.Equal(0, levels[k]);
                continue;
            }
            // Together the two checks say that the chosen level is the coarsest one allowed: it
            // keeps the bound and the next one breaks it. Looking one level ahead is enough
            // because errors do not shrink with the level.
            Assert.True(lod.Error(levels[k]) * perUnit <= TerrainComponent.MaxErrorPixels);
            if (levels[k] + 1 < lod.LevelCount)
                Assert.True(lod.Error(levels[k] + 1) * perUnit > TerrainComponent.MaxErrorPixels);
        }
    }

    [Fact]
    public void SkirtsAreDrawnOnlyWhereANeighbourIsAtAnotherLevel()
    {
        using var host = new HeadlessHost();
        var terrain = Hills(host, rough: false);
        // The low camera yields a mix of levels; the one 20000 up sees every chunk at the
        // coarsest, so no skirts are expected there.
        foreach (var from in new[] { new Vector3(20, 90, 20), new Vector3(250, 20000, 250) })
        {
            var view = ViewFrom(host, from, new Vector3(251, 0, 251));
            var levels = terrain.ChosenLevels(view);
            var queue = new RenderQueue();
            terrain.Collect(queue, view);
            // Both views queue all chunks in index order, which lets entry k be compared with
            // chunk k.
            Assert.Equal(64, queue.Meshes.Count);
            for (var k = 0; k < 64; k++)
            {
                int cx = k % 8, cy = k / 8;
                // Neighbours beyond the terrain's border drop out, so an outer edge alone does not
                // call for skirts.
                var mixed = new[] { (cx - 1, cy), (cx + 1, cy), (cx, cy - 1), (cx, cy + 1) }
                    .Any(p => p.Item1 is >= 0 and < 8 && p.Item2 is >= 0 and < 8 && levels[p.Item2 * 8 + p.Item1] != levels[k]);
                Assert.Same(terrain.LodOf(k)!.Level(levels[k], skirts: mixed), queue.Meshes[k].Mesh);
            }
            if (from.Y > 1000)
                Assert.All(levels, l => Assert.Equal(3, l));
            else
                Assert.Contains(levels, l => l != levels[0]);
        }
        var bare = terrain.LodOf(9)!.Level(1, skirts: false);
        Assert.Equal(17 * 17, bare.VertexCount);
    }

    [Fact]
    public void AnEditRebuildsTheLevelsOfTheTouchedChunksOnly()
    {
        using var host = new HeadlessHost();
        var terrain = Hills(host);
        var view = ViewFrom(host, new Vector3(250, 400, 250), new Vector3(250, 0, 251));
        // Called for its side effect: it builds the levels that LodOf then returns.
        terrain.ChosenLevels(view);
        var before = Enumerable.Range(0, 64).Select(terrain.LodOf).ToArray();
        Assert.All(before, Assert.NotNull);

        // Samples 100..103 lie inside chunk (3, 3) only, away from its edges.
        terrain.TerrainData!.SetHeights(100, 100, new float[4, 4]);
        // Applies the edit to the meshes and drops the touched chunk's levels; LodOf gives null
        // for it until ChosenLevels builds them again.
        terrain.RefreshMeshes();
        for (var k = 0; k < 64; k++)
        {
            if (k == 3 * 8 + 3)
                Assert.Null(terrain.LodOf(k));
            else
                Assert.Same(before[k], terrain.LodOf(k));
        }
        terrain.ChosenLevels(view);
        // The hills never come below 4 units, so a vertex at height 0 can only stem from the edit.
        var rebuilt = terrain.LodOf(27)!;
        Assert.NotSame(before[27], rebuilt);
        // The new levels follow the new heights: the flattened samples sit on the full level.
        Assert.Contains(rebuilt.Level(0).Vertices, p => p.Y == 0);
    }
}
