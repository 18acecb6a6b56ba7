using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Engine.Terrain;

/// <summary>
/// A square height map of normalised heights (0 is the terrain's base, 1 its base plus
/// <see cref="Size"/>.y) with a resolution of 2^n + 1 samples per side, and the terrain's size in
/// world units. Sample (x, y) lies at x × Size.x / (resolution − 1) along the terrain's x axis and
/// y × Size.z / (resolution − 1) along its z axis. Blocks are arrays [row, column] = [y, x].
/// Every cell is split into two triangles along its diagonal from (x, y) to (x + 1, y + 1);
/// interpolation, the terrain mesh and the collider all use that split. Not thread-safe.
/// </summary>
public sealed class TerrainData
{
    int resolution;
    float[] heights;
    Vector3 size;

    /// <summary>A flat map; a resolution that is not 2^n + 1 (33 to 4097) is logged and replaced by the nearest valid one.</summary>
    public TerrainData(int resolution = 257, Vector3? size = null)
    {
        this.resolution = ValidResolution(resolution);
        heights = new float[this.resolution * this.resolution];
        this.size = size ?? new Vector3(500, 100, 500);
        if (!ValidSize(this.size))
            this.size = new Vector3(500, 100, 500);
    }

    /// <summary>Raised after every change, with the samples touched (the whole map for a resize).</summary>
    public event Action<TerrainRegion>? Changed;

    /// <summary>Samples per side.</summary>
    public int HeightmapResolution
    {
        get => resolution;
        set
        {
            var r = ValidResolution(value);
            if (r == resolution)
                return;
            var old = heights;
            var oldR = resolution;
            resolution = r;
            heights = new float[r * r];
            // Keep the landscape: resample the old map.
            for (var y = 0; y < r; y++)
                for (var x = 0; x < r; x++)
                    heights[y * r + x] = SampleNormalised(old, oldR, x / (float)(r - 1), y / (float)(r - 1));
            Changed?.Invoke(Whole);
        }
    }

    /// <summary>Width (x), height extent (y) and length (z) in world units.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!ValidSize(value))
            {
                Log.Error($"Terrain size {value} must be finite and positive; kept {size}.");
                return;
            }
            size = value;
            Changed?.Invoke(Whole);
        }
    }

    internal TerrainRegion Whole => new(0, 0, resolution, resolution);

    /// <summary>Normalised height of a sample (indices clamped to the map).</summary>
    public float GetNormalizedHeight(int x, int y) => heights[Clamp(y) * resolution + Clamp(x)];

    /// <summary>Height of a sample above the terrain's base, in world units (indices clamped to the map).</summary>
    public float GetHeight(int x, int y) => GetNormalizedHeight(x, y) * size.Y;

    /// <summary>
    /// A block of normalised heights, [row, column] = [y, x]. Parts of the block outside the map
    /// repeat the nearest edge sample (logged), so writing the block back at the same origin
    /// changes only samples inside the map.
    /// </summary>
    public float[,] GetHeights(int x, int y, int width, int height)
    {
        if (width < 0 || height < 0)
        {
            Log.Error($"TerrainData.GetHeights: block size {width}×{height} is negative; returned an empty block.");
            return new float[0, 0];
        }
        if (x < 0 || y < 0 || x + width > resolution || y + height > resolution)
            Log.Warning($"TerrainData.GetHeights: block at ({x}, {y}) of {width}×{height} reaches past the edge of the {resolution}×{resolution} height map; edge samples repeat there.");
        var block = new float[height, width];
        for (var row = 0; row < height; row++)
        {
            var sy = Clamp(y + row) * resolution;
            for (var col = 0; col < width; col++)
                block[row, col] = heights[sy + Clamp(x + col)];
        }
        return block;
    }

    /// <summary>
    /// Writes a block of normalised heights ([row, column] = [y, x]) at an integer origin. Values are
    /// clamped to 0..1; a block that reaches past the edge is clipped to the map (logged); a block
    /// holding NaN or infinity is refused (logged) and nothing changes.
    /// </summary>
    public void SetHeights(int x, int y, float[,] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        int rows = block.GetLength(0), cols = block.GetLength(1);
        foreach (var v in block)
        {
            if (!float.IsFinite(v))
            {
                Log.Error($"TerrainData.SetHeights: block at ({x}, {y}) holds {v}; nothing was written.");
                return;
            }
        }
        int x0 = System.Math.Max(x, 0), y0 = System.Math.Max(y, 0);
        int x1 = System.Math.Min(x + cols, resolution), y1 = System.Math.Min(y + rows, resolution);
        if (x0 != x || y0 != y || x1 != x + cols || y1 != y + rows)
            Log.Warning($"TerrainData.SetHeights: block at ({x}, {y}) of {cols}×{rows} reaches past the edge of the {resolution}×{resolution} height map; clipped to it.");
        if (x1 <= x0 || y1 <= y0)
            return;
        for (var sy = y0; sy < y1; sy++)
        {
            var row = sy - y;
            var dst = sy * resolution;
            for (var sx = x0; sx < x1; sx++)
                heights[dst + sx] = System.Math.Clamp(block[row, sx - x], 0f, 1f);
        }
        Changed?.Invoke(new TerrainRegion(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Height above the base, in world units, at normalised coordinates (0..1 across x and z), on the terrain's triangles.</summary>
    public float GetInterpolatedHeight(float u, float v) => SampleNormalised(heights, resolution, u, v) * size.Y;

    /// <summary>Upward surface normal at normalised coordinates (the normal of the triangle there).</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        var n = resolution - 1;
        var gx = System.Math.Clamp(u, 0f, 1f) * n;
        var gz = System.Math.Clamp(v, 0f, 1f) * n;
        var i = System.Math.Min((int)gx, n - 1);
        var j = System.Math.Min((int)gz, n - 1);
        float fx = gx - i, fz = gz - j;
        float cw = size.X / n, cl = size.Z / n, sy = size.Y;
        var h00 = heights[j * resolution + i] * sy;
        var h10 = heights[j * resolution + i + 1] * sy;
        var h01 = heights[(j + 1) * resolution + i] * sy;
        var h11 = heights[(j + 1) * resolution + i + 1] * sy;
        // Slopes of the triangle that holds the point (see the class remarks for the split).
        float dx, dz;
        if (fz >= fx)
        {
            dx = h11 - h01;
            dz = h01 - h00;
        }
        else
        {
            dx = h10 - h00;
            dz = h11 - h10;
        }
        return Vector3.Normalize(new Vector3(-dx / cw, 1f, -dz / cl));
    }

    /// <summary>Slope in degrees (0 flat, 90 vertical) at normalised coordinates.</summary>
    public float GetSteepness(float u, float v)
    {
        var ny = System.Math.Clamp(GetInterpolatedNormal(u, v).Y, -1f, 1f);
        return MathF.Acos(ny) * Math.MathUtil.Rad2Deg;
    }

    /// <summary>The raw samples, row-major (y × resolution + x). Read only; write through <see cref="SetHeights"/>.</summary>
    internal float[] Samples => heights;

    int Clamp(int i) => System.Math.Clamp(i, 0, resolution - 1);

    static float SampleNormalised(float[] h, int r, float u, float v)
    {
        var n = r - 1;
        var gx = System.Math.Clamp(u, 0f, 1f) * n;
        var gz = System.Math.Clamp(v, 0f, 1f) * n;
        var i = System.Math.Min((int)gx, n - 1);
        var j = System.Math.Min((int)gz, n - 1);
        float fx = gx - i, fz = gz - j;
        var h00 = h[j * r + i];
        var h10 = h[j * r + i + 1];
        var h01 = h[(j + 1) * r + i];
        var h11 = h[(j + 1) * r + i + 1];
        return fz >= fx
            ? h00 + fz * (h01 - h00) + fx * (h11 - h01)
            : h00 + fx * (h10 - h00) + fz * (h11 - h10);
    }

    static int ValidResolution(int r)
    {
        var best = 33;
        for (var p = 33; p <= 4097; p = (p - 1) * 2 + 1)
            if (System.Math.Abs(p - r) < System.Math.Abs(best - r))
                best = p;
        if (best != r)
            Log.Error($"Height-map resolution {r} is not 2^n + 1 between 33 and 4097; using {best}.");
        return best;
    }

    static bool ValidSize(Vector3 s) => Math.MathUtil.IsFinite(s) && s.X > 0 && s.Y > 0 && s.Z > 0;
}
