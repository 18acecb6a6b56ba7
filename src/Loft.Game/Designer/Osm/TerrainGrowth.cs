using System.Numerics;
using Loft.Engine.Terrain;

namespace Loft.Game.Designer.Osm;

/// <summary>
/// Grows a terrain centred on the origin into a larger square, also centred on the origin: the
/// ground it had stays where it was, and beyond it each rim height runs on outwards. The map keeps
/// about the spacing of its samples, up to <see cref="MaxResolution"/> a side.
/// </summary>
public sealed class TerrainGrowth
{
    /// <summary>Most samples a side a grown map gets (about 4 m apart at 4 km).</summary>
    public const int MaxResolution = 1025;

    readonly Terrain terrain;
    readonly int resolution;
    readonly Vector3 size;
    readonly Vector3 position;
    readonly float[,] heights;

    TerrainGrowth(Terrain terrain)
    {
        this.terrain = terrain;
        var data = terrain.TerrainData!;
        resolution = data.HeightmapResolution;
        size = data.Size;
        position = terrain.Transform.Position;
        heights = data.GetHeights(0, 0, resolution, resolution);
    }

    /// <summary>
    /// Makes <paramref name="terrain"/> <paramref name="side"/> metres a side when it is smaller in x
    /// or z, its map <paramref name="resolution"/> samples a side when given (else about the
    /// spacing it had); what it was, to put back with <see cref="Undo"/>, or null when it was large
    /// enough (or has no height map).
    /// </summary>
    public static TerrainGrowth? Grow(Terrain terrain, float side, int? resolution = null)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        if (terrain.TerrainData is not { } data || !(side > MathF.Max(data.Size.X, data.Size.Z)) || !float.IsFinite(side))
            return null;
        var before = new TerrainGrowth(terrain);
        var spacing = MathF.Min(data.Size.X, data.Size.Z) / (data.HeightmapResolution - 1);
        var n = 33;
        while (n < MaxResolution && (n - 1) * spacing < side)
            n = (n - 1) * 2 + 1;
        if (resolution is { } asked)
            n = asked;
        var old = before.heights;
        var oldN = before.resolution;
        var grown = new float[n, n];
        var origin = -side / 2f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // The old map's place for this sample, held to its edge.
                var u = Math.Clamp((origin + x * side / (n - 1) - before.position.X) / before.size.X, 0f, 1f) * (oldN - 1);
                var v = Math.Clamp((origin + y * side / (n - 1) - before.position.Z) / before.size.Z, 0f, 1f) * (oldN - 1);
                grown[y, x] = Bilinear(old, oldN, u, v);
            }
        data.HeightmapResolution = n;
        data.Size = new Vector3(side, before.size.Y, side);
        data.SetHeights(0, 0, grown);
        terrain.Transform.Position = new Vector3(origin, before.position.Y, origin);
        return before;
    }

    /// <summary>The terrain's size, place and heights as they were before it grew.</summary>
    public void Undo()
    {
        var data = terrain.TerrainData!;
        data.HeightmapResolution = resolution;
        data.Size = size;
        data.SetHeights(0, 0, heights);
        terrain.Transform.Position = position;
    }

    static float Bilinear(float[,] h, int n, float u, float v)
    {
        var x0 = Math.Min((int)u, n - 2);
        var y0 = Math.Min((int)v, n - 2);
        var (fx, fy) = (u - x0, v - y0);
        var top = h[y0, x0] + (h[y0, x0 + 1] - h[y0, x0]) * fx;
        var bottom = h[y0 + 1, x0] + (h[y0 + 1, x0 + 1] - h[y0 + 1, x0]) * fx;
        return top + (bottom - top) * fy;
    }
}
