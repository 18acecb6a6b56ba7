/*
 * Checks the heightmap data, the rendered chunk meshes and the physics collider against one
 * another, so that an edit or a query through one shows up correctly in the others. Hills builds a
 * terrain with its collider at an offset corner, and SamplePosition turns sample indices into
 * world positions for aiming rays. Blocks passed to SetHeights hold fractions of the terrain's
 * height and are indexed [y, x], with y running along world z, whereas GetHeight answers in units
 * above the terrain's base.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Terrain;
using Phys = Loft.Engine.Physics.Physics;
using TerrainComponent = Loft.Engine.Terrain.Terrain;

namespace Loft.Engine.Tests.Terrain;

public class TerrainTests
{
    /// <summary>
    /// Being off the origin on all axes, it makes a mix-up of local and world coordinates show as a
    /// wrong result.
    /// </summary>
    static readonly Vector3 Corner = new(-120, -7, 35);

    /// <summary>A hilly 257×257 terrain at <see cref="Corner"/>.</summary>
    static (TerrainComponent Terrain, TerrainData Data) Hills(Vector3? size = null)
    {
        // The default is longer in x than in z, so swapped axes do not go unnoticed.
        var data = new TerrainData(257, size ?? new Vector3(500, 80, 400));
        var r = data.HeightmapResolution;
        var block = new float[r, r];
        for (var y = 0; y < r; y++)
            for (var x = 0; x < r; x++)
                block[y, x] = 0.5f + 0.3f * MathF.Sin(x * 0.11f) * MathF.Cos(y * 0.07f) + 0.15f * MathF.Sin((x + 2 * y) * 0.31f);
        data.SetHeights(0, 0, block);
        var o = new SceneObject("Terrain");
        o.Transform.Position = Corner;
        var terrain = o.AddComponent<TerrainComponent>(t => t.TerrainData = data);
        o.AddComponent<TerrainCollider>();
        return (terrain, data);
    }

    /// <summary>
    /// Takes fractional samples as well. The y is the terrain's base, not its surface: sample (128,
    /// 128) of the default size gives Corner + (250, 0, 200) = (130, -7, 235).
    /// </summary>
    static Vector3 SamplePosition(TerrainData data, float sx, float sy)
    {
        var n = data.HeightmapResolution - 1;
        return Corner + new Vector3(sx * data.Size.X / n, 0, sy * data.Size.Z / n);
    }

    [Fact]
    public void VerticalRaysOnEveryGridVertexAndEdgeHitAtTheRightHeight()
    {
        using var host = new HeadlessHost();
        TerrainData data = null!;
        host.Load(_ => data = Hills().Data);
        var r = data.HeightmapResolution;
        var misses = new List<string>();
        var wrong = new List<string>();
        // With 257 samples a side this comes to 66049 vertices, 131584 edge midpoints and 65536
        // diagonal midpoints, 263169 rays in all.
        var rays = 0;

        // Casts one ray straight down and notes a failure instead of asserting, so the final
        // message can list up to ten places of each kind.
        void Check(float sx, float sy, float expected)
        {
            rays++;
            var p = SamplePosition(data, sx, sy);
            if (!Phys.Raycast(new Vector3(p.X, 500, p.Z), -Vector3.UnitY, out var hit))
            {
                if (misses.Count < 10)
                    misses.Add($"({sx}, {sy})");
                return;
            }
            // The expected height is relative to the terrain, so its base is added before
            // comparing with the world-space hit.
            if (MathF.Abs(hit.Point.Y - (Corner.Y + expected)) > 2e-3f && wrong.Count < 10)
                wrong.Add($"({sx}, {sy}): {hit.Point.Y} instead of {Corner.Y + expected}");
        }

        for (var y = 0; y < r; y++)
            for (var x = 0; x < r; x++)
            {
                var h = data.GetHeight(x, y);
                Check(x, y, h);
                // Midpoints of the cell edges that start here: along x, along z and the diagonal.
                if (x + 1 < r)
                    Check(x + 0.5f, y, (h + data.GetHeight(x + 1, y)) / 2);
                if (y + 1 < r)
                    Check(x, y + 0.5f, (h + data.GetHeight(x, y + 1)) / 2);
                // The average of these two corners is right only if the cell is split from (x, y)
                // to (x + 1, y + 1). With 0 and 2 there and 4 at both other corners, this split
                // gives 1 and the opposite one 4.
                if (x + 1 < r && y + 1 < r)
                    Check(x + 0.5f, y + 0.5f, (h + data.GetHeight(x + 1, y + 1)) / 2);
            }
        // Misses are reported first: a hole in the collider is a different failure from a wrong
        // height.
        Assert.True(misses.Count == 0, $"missed of {rays}: " + string.Join(", ", misses));
        Assert.True(wrong.Count == 0, "wrong heights: " + string.Join(", ", wrong));
    }

    [Fact]
    public void SlantedRaysAndSampleHeightAgreeWithTheSurface()
    {
        using var host = new HeadlessHost();
        TerrainComponent terrain = null!;
        host.Load(_ => terrain = Hills().Terrain);
        Assert.Equal(terrain, TerrainComponent.Active);
        // The fixed seed repeats the same rays on each run, so a reported ray number can be
        // reproduced.
        var random = new Random(7);
        for (var k = 0; k < 2000; k++)
        {
            // Start above the terrain, not beside it: a ray entering through the side under the surface
            // meets only back faces.
            var target = Corner + new Vector3(20 + (float)random.NextDouble() * 460, 0, 20 + (float)random.NextDouble() * 360);
            // SampleHeight is measured from the terrain's base, hence the added Corner.Y;
            // SampleWorldHeight below already includes it.
            target.Y = Corner.Y + terrain.SampleHeight(target);
            // The start is 60 units from the target. The upward part is 0.8 against at most 0.5 on
            // each horizontal axis, so it lies at least about 45 units higher.
            var from = target + Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 0.8f, (float)random.NextDouble() - 0.5f)) * 60f;
            // The direction passed is 60 long, yet the hit distance is compared in world units
            // below.
            Assert.True(Phys.Raycast(from, target - from, out var hit), $"ray {k} to {target}");
            // A slanted ray may meet a hill in front of the target first, never go past it.
            Assert.True(hit.Distance <= Vector3.Distance(from, target) + 2e-3f, $"ray {k} from {from} to {target} hit {hit.Point} at {hit.Distance}, target at {Vector3.Distance(from, target)}");
            Assert.InRange(hit.Point.Y - terrain.SampleWorldHeight(hit.Point), -2e-3f, 2e-3f);
            Assert.True(hit.Normal.Y > 0);
        }
        // Rays from below and rays past the edge see nothing.
        Assert.False(Phys.Raycast(Corner + new Vector3(50, -100, 50), Vector3.UnitY, out _));
        Assert.False(Phys.Raycast(Corner + new Vector3(-1, 500, 50), -Vector3.UnitY, out _));
    }

    [Fact]
    public void BlocksPastTheEdgeAreClippedAndNaNBlocksRefused()
    {
        using var host = new HeadlessHost();
        // 33 samples over 32 units make one unit per cell, and with a height of 10 a fraction of
        // 0.5 reads back as 5.
        var data = new TerrainData(33, new Vector3(32, 10, 32));
        var changes = new List<TerrainRegion>();
        data.Changed += changes.Add;
        // Asks for x -1 to 1 and y 31 to 33, of which only x 0 to 1 and y 31 to 32 exist. The
        // result keeps the requested 3 × 3 size and a warning is logged.
        var block = data.GetHeights(-1, 31, 3, 3);
        Assert.Equal(3, block.GetLength(0));
        Assert.True(host.Logger.Contains(LogLevel.Warning, "reaches past the edge"));
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                block[y, x] = 0.5f;
        data.SetHeights(-1, 31, block);
        // The event reports the clipped region, not the requested one; the neighbours just outside
        // it stay at 0.
        Assert.Equal([new TerrainRegion(0, 31, 2, 2)], changes);
        Assert.Equal(5f, data.GetHeight(0, 31));
        Assert.Equal(5f, data.GetHeight(1, 32));
        Assert.Equal(0f, data.GetHeight(2, 31));
        Assert.Equal(0f, data.GetHeight(0, 30));

        // A block wholly outside raises no event, and one NaN refuses the whole block, including
        // the valid 0.1 beside it.
        data.SetHeights(40, 40, block);
        data.SetHeights(4, 4, new float[,] { { 0.1f, float.NaN } });
        Assert.Single(changes);
        Assert.Equal(0f, data.GetHeight(4, 4));
        Assert.True(host.Logger.Contains(LogLevel.Error, "holds NaN"));

        // Values beyond the range are clamped rather than refused: 2 becomes 1, hence 10 units,
        // and -1 becomes 0.
        data.SetHeights(4, 4, new float[,] { { 2f, -1f } });
        Assert.Equal(10f, data.GetHeight(4, 4));
        Assert.Equal(0f, data.GetHeight(5, 4));
        // Resolution 300 is replaced by 257 with an error logged. The conditional then compares 33
        // with 33; any other resolution would compare 33 with 0 and fail.
        Assert.Equal(33, new TerrainData(300).HeightmapResolution == 257 ? 33 : 0);
        Assert.True(host.Logger.Contains(LogLevel.Error, "resolution 300"));
    }

    [Fact]
    public void AnEditRebuildsOnlyTheTouchedMeshChunksAndTheRaysSeeIt()
    {
        using var host = new HeadlessHost();
        TerrainComponent terrain = null!;
        TerrainData data = null!;
        host.Load(_ => (terrain, data) = Hills());
        // A mesh's version changes when it is rebuilt, so comparing versions shows which chunks
        // were touched.
        var before = terrain.ChunkMeshes.Select(m => m.Version).ToArray();
        Assert.Equal(64, before.Length);
        // Samples 100..102 lie inside chunk (3, 3) (cells 96..127 of 32 per chunk).
        var block = new float[3, 3];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                block[y, x] = 1f;
        data.SetHeights(100, 100, block);
        var after = terrain.ChunkMeshes.Select(m => m.Version).ToArray();
        var changed = Enumerable.Range(0, 64).Where(k => after[k] != before[k]).ToArray();
        Assert.Equal([3 * 8 + 3], changed);
        var mesh = terrain.ChunkMeshes[3 * 8 + 3];
        // Finds the vertex of sample (101, 101), the middle of the raised block, in terrain-local
        // coordinates: x is about 197.27 and z about 157.81.
        var local = Array.FindIndex(mesh.Vertices, v => MathF.Abs(v.X - 101 * 500f / 256) < 1e-3f && MathF.Abs(v.Z - 101 * 400f / 256) < 1e-3f);
        Assert.Equal(80f, mesh.Vertices[local].Y, 3);
        var top = SamplePosition(data, 101, 101);
        Assert.True(Phys.Raycast(top + new Vector3(0, 500, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(Corner.Y + 80f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0.35f, 0.55f, 0.23f)]  // low and flat: green
    [InlineData(0.9f, 0f, 0.95f, 0.96f, 0.98f)]  // high and flat: snow
    [InlineData(0.3f, 50f, 0.47f, 0.43f, 0.39f)] // steep: rock
    public void TerrainColourShowsHeightAndSlope(float height, float slopeDegrees, float r, float g, float b)
    {
        // The second argument is the cosine of the slope, 1 for flat ground and about 0.64 at 50
        // degrees.
        var c = TerrainComponent.ColorFor(height, MathF.Cos(slopeDegrees * MathF.PI / 180));
        Assert.True(Vector3.Distance(new Vector3(c.R, c.G, c.B), new Vector3(r, g, b)) < 0.05f, c.ToString());
    }

    [Fact]
    public void BodiesRestOnTheTerrainAndRiseWithIt()
    {
        using var host = new HeadlessHost();
        TerrainData data = null!;
        TerrainCollider collider = null!;
        SceneObject ball = null!;
        host.Load(_ =>
        {
            (var terrain, data) = Hills();
            collider = terrain.GetComponent<TerrainCollider>()!;
            ball = new SceneObject("Ball");
            // Starts at y = 73, clear of the hills, whose tops reach 69 at most.
            ball.Transform.Position = SamplePosition(data, 128, 128) + new Vector3(0, 80, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>(r => r.AngularDrag = 2f);
        });
        // Six simulated seconds, enough to fall and settle.
        host.Step(300, 0.02f);
        // The ball may roll down the hill; wherever it is, it lies on the surface.
        Assert.True(Phys.Raycast(ball.Transform.Position, -Vector3.UnitY, out var below));
        Assert.IsType<TerrainCollider>(below.Collider);
        // The ray runs straight down, so on a slope it is longer than the ball's radius;
        // projecting onto the normal gives the true distance. At 30 degrees, 0.577 times 0.866 is
        // 0.5.
        Assert.InRange(Vector3.Dot(ball.Transform.Position - below.Point, below.Normal), 0.45f, 0.52f);
        // Contact shapes exist only where a body came near.
        Assert.InRange(collider.BuiltChunkCount, 1, 40);

        // Raise the ground under the ball by 0.3 m: the rebuilt chunk lifts it.
        var p = ball.Transform.Position - Corner;
        // Nearest sample to the ball, from its offset within the 500 × 400 terrain of 256 cells a
        // side.
        var sx = (int)MathF.Round(p.X / 500 * 256);
        var sy = (int)MathF.Round(p.Z / 400 * 256);
        // Six samples to each side raise about 11.7 units in x and 9.4 in z, so the ball stays on
        // the lifted patch while it moves.
        var block = data.GetHeights(sx - 6, sy - 6, 13, 13);
        for (var y = 0; y < 13; y++)
            for (var x = 0; x < 13; x++)
                block[y, x] += 0.3f / 80f;
        var heightBefore = ball.Transform.Position.Y;
        data.SetHeights(sx - 6, sy - 6, block);
        // In these 0.4 seconds the ball may also roll a little, hence a range around 0.3.
        host.Step(20, 0.02f);
        Assert.InRange(ball.Transform.Position.Y - heightBefore, 0.2f, 0.4f);
    }
}
