using System.Numerics;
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

    // A valid 1 x 1 PNG.
    static readonly byte[] TinyPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    static void Box(ModelRoot model, Mesh mesh, Vector3 centre, Vector3 size, Vector4 colour)
    {
        var h = size / 2;
        var corners = new List<Vector3>();
        for (var i = 0; i < 8; i++)
            corners.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        // Counter-clockwise from outside, as glTF wants.
        int[] indices =
        [
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
            2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        ];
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
