using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Loft.Engine.Terrain;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// The ground a network was made on: the height map of its terrain (resolution² heights, 0 … 1
/// of the terrain's height, as little-endian floats, deflated, in Base64) and the terrain's size.
/// </summary>
public sealed class TerrainRecord
{
    /// <summary>Largest height-map side a document may carry.</summary>
    public const int MaxResolution = 4097;

    public int resolution;
    public Vector3 size;
    public string heights = "";

    /// <summary>The heights of <paramref name="data"/>, compressed.</summary>
    public static TerrainRecord Of(TerrainData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var n = data.HeightmapResolution;
        var all = data.GetHeights(0, 0, n, n);
        var raw = new byte[n * n * sizeof(float)];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan((y * n + x) * sizeof(float)), all[y, x]);
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(raw);
        return new TerrainRecord { resolution = n, size = data.Size, heights = Convert.ToBase64String(packed.ToArray()) };
    }

    /// <summary>
    /// The heights as [y, x], or null with the reason: a resolution out of range, text that is not
    /// Base64 or not deflated, a length that does not match the resolution (never decompressed past
    /// it), or a height outside 0 … 1.
    /// </summary>
    public float[,]? TryDecode(out string error)
    {
        if (resolution < 2 || resolution > MaxResolution)
        {
            error = "The saved ground has a bad resolution " + resolution.ToString(CultureInfo.InvariantCulture) + ".";
            return null;
        }
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z) || size.X <= 0 || size.Y <= 0 || size.Z <= 0)
        {
            error = "The saved ground has a bad size.";
            return null;
        }
        var expected = resolution * resolution * sizeof(float);
        var raw = new byte[expected];
        try
        {
            using var packed = new MemoryStream(Convert.FromBase64String(heights ?? ""));
            using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
            deflate.ReadExactly(raw);
            // One byte more would be a longer map than the resolution says.
            if (deflate.ReadByte() != -1)
            {
                error = "The saved ground holds more heights than its resolution.";
                return null;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException)
        {
            error = "The saved ground is damaged: " + e.Message;
            return null;
        }
        var result = new float[resolution, resolution];
        for (var y = 0; y < resolution; y++)
            for (var x = 0; x < resolution; x++)
            {
                var h = BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan((y * resolution + x) * sizeof(float)));
                if (!(h >= 0f && h <= 1f))
                {
                    error = "The saved ground has a height outside its range.";
                    return null;
                }
                result[y, x] = h;
            }
        error = "";
        return result;
    }
}
