using System.Globalization;
using System.Numerics;
using System.Text;
using SharpGLTF.Schema2;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>Small glTF files written with SharpGLTF for the user-car tests: a low-poly car of two boxes, and broken ones.</summary>
static class GltfFixture
{
    /// <summary>
    /// A car 3.6 m long along x (glTF's frame): a red body box on wheels' height and a narrower,
    /// shorter dark cabin box on top, each a box of 12 triangles, as two primitives of one mesh.
    /// </summary>
    public static ModelRoot LowPolyCar()
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("Car");
        Box(model, mesh, new Vector3(0, 0.55f, 0), new Vector3(3.6f, 0.5f, 1.6f), new Vector4(0.8f, 0.1f, 0.1f, 1));
        Box(model, mesh, new Vector3(-0.2f, 1.05f, 0), new Vector3(1.8f, 0.5f, 1.3f), new Vector4(0.1f, 0.12f, 0.2f, 1));
        model.UseScene("Scene").CreateNode("Car").Mesh = mesh;
        return model;
    }

    /// <summary>A car of boxes, one node a box, named as a modeller might: a body, a door, a wheel, a windscreen and a trim strip.</summary>
    public static ModelRoot NamedParts()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        (string Node, Vector3 Centre, Vector3 Size)[] boxes =
        [
            ("Body", new Vector3(0, 0.55f, 0), new Vector3(3.6f, 0.5f, 1.6f)),
            ("Door_FL.001", new Vector3(0.2f, 0.55f, 0.82f), new Vector3(1.0f, 0.4f, 0.04f)),
            ("Wheel_RR", new Vector3(-1.2f, 0.3f, -0.8f), new Vector3(0.6f, 0.6f, 0.25f)),
            ("WindScreen", new Vector3(0.6f, 1.0f, 0), new Vector3(0.1f, 0.4f, 1.3f)),
            ("Trim", new Vector3(0, 0.82f, 0), new Vector3(3.5f, 0.04f, 1.5f)),
        ];
        foreach (var (node, centre, size) in boxes)
        {
            var mesh = model.CreateMesh(node);
            Box(model, mesh, centre, size, new Vector4(0.5f, 0.5f, 0.5f, 1));
            scene.CreateNode(node).Mesh = mesh;
        }
        return model;
    }

    /// <summary>A model whose only node has no mesh.</summary>
    public static ModelRoot NoMesh()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode("Empty");
        return model;
    }

    /// <summary>The low-poly car with <paramref name="count"/> small images in it.</summary>
    public static ModelRoot WithImages(int count)
    {
        var model = LowPolyCar();
        for (var i = 0; i < count; i++)
        {
            var image = model.CreateImage($"Image {i}");
            image.Content = new SharpGLTF.Memory.MemoryImage(TinyPng);
        }
        return model;
    }

    /// <summary>
    /// A .glb written byte by byte, so it can be anything a hostile file is: <paramref name="positions"/>
    /// and <paramref name="triangles"/> as one primitive of mesh 0 (none when there are no positions),
    /// the node list given as JSON (or one node showing mesh 0), and <paramref name="extra"/> JSON
    /// members added to the document.
    /// </summary>
    public static byte[] Glb(Vector3[] positions, int[] triangles, string? nodes = null, string? extra = null)
    {
        var bin = new MemoryStream();
        using (var w = new BinaryWriter(bin, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var p in positions)
            {
                w.Write(p.X);
                w.Write(p.Y);
                w.Write(p.Z);
            }
            foreach (var i in triangles)
                w.Write((uint)i);
        }
        static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],");
        json.Append("\"nodes\":").Append(nodes ?? "[{\"mesh\":0}]");
        if (positions.Length > 0)
        {
            var min = positions.Aggregate(Vector3.Min);
            var max = positions.Aggregate(Vector3.Max);
            var vertexBytes = positions.Length * 12;
            json.Append(CultureInfo.InvariantCulture, $",\"buffers\":[{{\"byteLength\":{bin.Length}}}]")
                .Append(CultureInfo.InvariantCulture, $",\"bufferViews\":[{{\"buffer\":0,\"byteLength\":{vertexBytes}}},{{\"buffer\":0,\"byteOffset\":{vertexBytes},\"byteLength\":{Math.Max(4, triangles.Length * 4)}}}]")
                .Append(CultureInfo.InvariantCulture, $",\"accessors\":[{{\"bufferView\":0,\"componentType\":5126,\"count\":{positions.Length},\"type\":\"VEC3\",")
                .Append(CultureInfo.InvariantCulture, $"\"min\":[{F(min.X)},{F(min.Y)},{F(min.Z)}],\"max\":[{F(max.X)},{F(max.Y)},{F(max.Z)}]}},")
                .Append(CultureInfo.InvariantCulture, $"{{\"bufferView\":1,\"componentType\":5125,\"count\":{triangles.Length},\"type\":\"SCALAR\"}}]")
                .Append(",\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1}]}]");
            if (triangles.Length == 0)
                bin.Write(new byte[4]);
        }
        if (extra is not null)
            json.Append(',').Append(extra);
        json.Append('}');
        return Container(Encoding.UTF8.GetBytes(json.ToString()), bin.ToArray());
    }

    /// <summary>The binary container: header, the JSON chunk, the binary chunk, each padded to 4 bytes.</summary>
    static byte[] Container(byte[] json, byte[] bin)
    {
        static byte[] Pad(byte[] b, byte with) => [.. b, .. Enumerable.Repeat(with, (4 - b.Length % 4) % 4)];
        json = Pad(json, (byte)' ');
        bin = Pad(bin, 0);
        var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + json.Length + (bin.Length > 0 ? 8 + bin.Length : 0)));
        w.Write((uint)json.Length);
        w.Write(0x4E4F534Au);
        w.Write(json);
        if (bin.Length > 0)
        {
            w.Write((uint)bin.Length);
            w.Write(0x004E4942u);
            w.Write(bin);
        }
        w.Flush();
        return file.ToArray();
    }

    /// <summary>The corners of a box <paramref name="size"/> long in x (glTF's frame), and its 12 triangles, counter-clockwise from outside.</summary>
    public static (Vector3[] Positions, int[] Triangles) BoxMesh(float size = 3.6f)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? 0 : size, (i & 2) == 0 ? 0 : size / 3, (i & 4) == 0 ? 0 : size / 2);
        return (corners, BoxIndices);
    }

    // Counter-clockwise from outside, as glTF wants.
    public static readonly int[] BoxIndices =
    [
        0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
        2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
    ];

    // A valid 1 x 1 PNG.
    static readonly byte[] TinyPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    static void Box(ModelRoot model, Mesh mesh, Vector3 centre, Vector3 size, Vector4 colour)
    {
        var h = size / 2;
        var corners = new List<Vector3>();
        for (var i = 0; i < 8; i++)
            corners.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        var indices = BoxIndices;
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        var positions = corners.SelectMany(c => new[] { c.X, c.Y, c.Z }).SelectMany(BitConverter.GetBytes).ToArray();
        var vertexView = model.UseBufferView(positions, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var vertexAccessor = model.CreateAccessor();
        vertexAccessor.SetVertexData(vertexView, 0, corners.Count, SharpGLTF.Memory.AttributeFormat.Float3);
        primitive.SetVertexAccessor("POSITION", vertexAccessor);
        var indexView = model.UseBufferView(indices.SelectMany(i => BitConverter.GetBytes((uint)i)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);
        var material = model.CreateMaterial("Paint");
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = colour;
        primitive.Material = material;
    }
}
