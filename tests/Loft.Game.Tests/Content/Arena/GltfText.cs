using System.Globalization;
using System.Numerics;
using System.Text;
using StbImageWriteSharp;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>
/// A glTF document written as JSON text, member by member, so a test can give it anything a file
/// may hold (extensions, skins, morph targets, image references): its one buffer is a data URI
/// or a .bin beside it. Every add returns the index the document's JSON refers to it by.
/// </summary>
sealed class GltfText
{
    readonly List<byte> bin = [];
    readonly List<string> views = [], accessors = [], meshes = [], nodes = [], materials = [], textures = [], images = [], skins = [];
    readonly List<int> roots = [];

    public List<string> Used { get; } = [];
    public List<string> Required { get; } = [];

    static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    static string List(IEnumerable<float> values) => "[" + string.Join(",", values.Select(F)) + "]";

    int View(byte[] bytes)
    {
        while (bin.Count % 4 != 0)
            bin.Add(0);
        var offset = bin.Count;
        bin.AddRange(bytes);
        views.Add($"{{\"buffer\":0,\"byteOffset\":{offset},\"byteLength\":{bytes.Length}}}");
        return views.Count - 1;
    }

    int Accessor(byte[] bytes, int componentType, int count, string type, string more = "")
    {
        accessors.Add($"{{\"bufferView\":{View(bytes)},\"componentType\":{componentType},\"count\":{count},\"type\":\"{type}\"{more}}}");
        return accessors.Count - 1;
    }

    static byte[] Bytes(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>Positions (with the bounds glTF asks of them) or any other VEC3.</summary>
    public int Vec3(IReadOnlyList<Vector3> v, bool bounds = true)
    {
        var more = "";
        if (bounds)
        {
            var min = v.Aggregate(Vector3.Min);
            var max = v.Aggregate(Vector3.Max);
            more = $",\"min\":{List([min.X, min.Y, min.Z])},\"max\":{List([max.X, max.Y, max.Z])}";
        }
        return Accessor(Bytes(v.SelectMany(p => new[] { p.X, p.Y, p.Z })), 5126, v.Count, "VEC3", more);
    }

    public int Vec2(IReadOnlyList<Vector2> v) => Accessor(Bytes(v.SelectMany(p => new[] { p.X, p.Y })), 5126, v.Count, "VEC2");

    public int Vec4(IReadOnlyList<Vector4> v) => Accessor(Bytes(v.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W })), 5126, v.Count, "VEC4");

    public int Matrices(IReadOnlyList<Matrix4x4> m) =>
        Accessor(Bytes(m.SelectMany(x => new[] { x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44 })), 5126, m.Count, "MAT4");

    /// <summary>Four joint indices a vertex, as unsigned bytes.</summary>
    public int Joints(IReadOnlyList<(byte, byte, byte, byte)> j) =>
        Accessor(j.SelectMany(x => new[] { x.Item1, x.Item2, x.Item3, x.Item4 }).ToArray(), 5121, j.Count, "VEC4");

    public int Indices(IReadOnlyList<int> i) => Accessor(i.SelectMany(x => BitConverter.GetBytes((uint)x)).ToArray(), 5125, i.Count, "SCALAR");

    public int Mesh(string json)
    {
        meshes.Add(json);
        return meshes.Count - 1;
    }

    /// <summary>A node; a root of the scene unless it is some other node's child.</summary>
    public int Node(string json, bool root = true)
    {
        nodes.Add(json);
        if (root)
            roots.Add(nodes.Count - 1);
        return nodes.Count - 1;
    }

    public int Material(string json)
    {
        materials.Add(json);
        return materials.Count - 1;
    }

    public int Skin(string json)
    {
        skins.Add(json);
        return skins.Count - 1;
    }

    /// <summary>A texture of an image given as its JSON ("uri" or "bufferView" and "mimeType").</summary>
    public int Texture(string imageJson)
    {
        images.Add(imageJson);
        textures.Add($"{{\"source\":{images.Count - 1}}}");
        return textures.Count - 1;
    }

    /// <summary>A texture of an image held in the buffer.</summary>
    public int EmbeddedTexture(byte[] image, string mime) => Texture($"{{\"bufferView\":{View(image)},\"mimeType\":\"{mime}\"}}");

    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/> as one primitive's JSON
    /// (counter-clockwise from outside, as glTF wants), its texture coordinates the corner's x and
    /// y across the box, and <paramref name="more"/> JSON members.
    /// </summary>
    public string Box(Vector3 min, Vector3 max, string more = "", bool uv = false)
    {
        var corners = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)).ToArray();
        var attributes = $"\"POSITION\":{Vec3(corners)}";
        if (uv)
            attributes += $",\"TEXCOORD_0\":{Vec2([.. Enumerable.Range(0, 8).Select(i => new Vector2(i & 1, (i & 2) >> 1))])}";
        return $"{{\"attributes\":{{{attributes}{more}}},\"indices\":{Indices(GltfFixture.BoxIndices)}}}";
    }

    /// <summary>The JSON, its buffer at <paramref name="bufferUri"/> (null: in a data URI).</summary>
    public string Json(string? bufferUri = null)
    {
        static string Array(string name, List<string> items) => items.Count == 0 ? "" : $",\"{name}\":[{string.Join(",", items)}]";
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0");
        json.Append(CultureInfo.InvariantCulture, $",\"scenes\":[{{\"nodes\":[{string.Join(",", roots)}]}}]");
        if (Used.Count + Required.Count > 0)
            json.Append(",\"extensionsUsed\":[").Append(string.Join(",", Used.Union(Required).Select(e => $"\"{e}\""))).Append(']');
        if (Required.Count > 0)
            json.Append(",\"extensionsRequired\":[").Append(string.Join(",", Required.Select(e => $"\"{e}\""))).Append(']');
        var uri = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(bin.ToArray());
        json.Append(CultureInfo.InvariantCulture, $",\"buffers\":[{{\"byteLength\":{bin.Count},\"uri\":\"{uri}\"}}]");
        json.Append(Array("bufferViews", views)).Append(Array("accessors", accessors)).Append(Array("meshes", meshes)).Append(Array("nodes", nodes))
            .Append(Array("materials", materials)).Append(Array("textures", textures)).Append(Array("images", images)).Append(Array("skins", skins));
        return json.Append('}').ToString();
    }

    /// <summary>Writes the document to <paramref name="path"/>, its buffer in a data URI.</summary>
    public void Save(string path) => File.WriteAllText(path, Json());

    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> pixels, each <paramref name="rgba"/>, or the four given ones of a 2 x 2 image.</summary>
    public static byte[] Png(int width, int height, params (byte R, byte G, byte B, byte A)[] rgba) => Encode(width, height, rgba, png: true);

    public static byte[] Jpeg(int width, int height, params (byte R, byte G, byte B, byte A)[] rgba) => Encode(width, height, rgba, png: false);

    static byte[] Encode(int width, int height, (byte R, byte G, byte B, byte A)[] rgba, bool png)
    {
        var data = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var (r, g, b, a) = rgba[rgba.Length == 1 ? 0 : i];
            (data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]) = (r, g, b, a);
        }
        using var stream = new MemoryStream();
        if (png)
            new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        else
            new ImageWriter().WriteJpg(data, width, height, ColorComponents.RedGreenBlueAlpha, stream, 95);
        return stream.ToArray();
    }
}
