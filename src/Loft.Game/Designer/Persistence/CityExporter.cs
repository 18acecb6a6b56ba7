using System.Numerics;
using System.Runtime.InteropServices;
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using SharpGLTF.Schema2;
using EngineMaterial = Loft.Engine.Rendering.Material;
using EngineMesh = Loft.Engine.Rendering.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// Writes the city of a road graph as one binary glTF 2.0 file: the terrain, the roads, the
/// intersections, the cell surfaces, the side walks, the buildings and the street furniture
/// (stop signs, lights, clutter), one mesh each, with one primitive per distinct material (its
/// base colour, transparency and sidedness). Vertices are baked into world space, in metres, y
/// up. The engine's world is left-handed (z forward) and glTF's right-handed, so z is mirrored
/// and every triangle's winding turned round: the file shows the city the right way round, with
/// the same faces in front. The node handles and road markers of the editor are left out.
/// </summary>
public static class CityExporter
{
    public const string TerrainMesh = "Terrain";
    public const string RoadsMesh = "Roads";
    public const string IntersectionsMesh = "Intersections";
    public const string CellsMesh = "Cells";
    public const string SideWalksMesh = "SideWalks";
    public const string BuildingsMesh = "Buildings";
    public const string PropsMesh = "StreetFurniture";

    /// <summary>Writes the city to <paramref name="path"/> (through a temporary file and a rename); false with the reason when it could not.</summary>
    public static bool TryExport(KeloGraph graph, string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(path);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var model = Build(graph);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                model.WriteGLB(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // Nothing more to do about a temporary file that cannot be removed.
            }
            error = "Could not export the city: " + e.Message;
            return false;
        }
    }

    /// <summary>The most vertices one primitive holds, so every index fits 16 bits (65,535 itself is left out: some viewers restart strips on it).</summary>
    public const int MaxPrimitiveVertices = 65535;

    /// <summary>A mesh placed this many times or more is written once and placed by nodes; fewer copies are baked into their part's mesh.</summary>
    public const int MinSharedCopies = 2;

    /// <summary>
    /// The glTF model of the city as it stands: one node a part (terrain, roads, ...; parts without
    /// content are left out), holding the part's mesh of what is drawn once, baked into world
    /// space, and a child node for each copy of a mesh the scene draws several times (street
    /// furniture, mostly), which is written once in its own space and placed by the node.
    /// </summary>
    public static ModelRoot Build(KeloGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var parts = new Dictionary<string, List<Drawn>>();
        List<Drawn> Part(string name) => parts.TryGetValue(name, out var b) ? b : parts[name] = new List<Drawn>();

        var terrains = new List<Terrain>(Terrain.ActiveTerrains);
        if (graph.terrain.IsAlive() && !terrains.Contains(graph.terrain!))
            terrains.Add(graph.terrain!);
        foreach (var t in terrains)
        {
            var world = Matrix4x4.CreateTranslation(t.Transform.Position);
            foreach (var chunk in t.ChunkMeshes)
                Part(TerrainMesh).Add(new Drawn(chunk, t.Material, world));
        }

        foreach (var node in graph.masterGraph)
        {
            if (node.nodeObject.IsAlive() && node.nodeObject!.Transform.Find(KeloNode.IntersectionName) is { } x)
                AddTree(Part(IntersectionsMesh), x.SceneObject);
        }

        foreach (var obj in graph.roads)
        {
            if (!obj.IsAlive() || !obj.ActiveInHierarchy)
                continue;
            AddOne(Part(RoadsMesh), obj);
            foreach (var child in obj.Transform.Children)
                AddTree(Part(PropsMesh), child.SceneObject);
        }

        foreach (var cell in graph.cells)
        {
            if (!cell.IsAlive() || !cell.SceneObject.ActiveInHierarchy)
                continue;
            AddOne(Part(CellsMesh), cell.SceneObject);
            var holder = cell.holder.IsAlive() ? cell.holder! : cell.SceneObject;
            foreach (var child in holder.Transform.Children)
            {
                var target = child.SceneObject.Name switch
                {
                    KeloCell.SideWalkName => SideWalksMesh,
                    KeloCell.BuildingsName => BuildingsMesh,
                    _ => PropsMesh,
                };
                AddTree(Part(target), child.SceneObject);
            }
        }

        var copies = new Dictionary<EngineMesh, int>(ReferenceEqualityComparer.Instance);
        foreach (var list in parts.Values)
        {
            foreach (var d in list)
                copies[d.Mesh] = copies.GetValueOrDefault(d.Mesh) + 1;
        }

        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Loft road designer";
        var scene = model.UseScene("City");
        var materials = new Dictionary<MaterialKey, GltfMaterial>();
        var shared = new Dictionary<(EngineMesh, MaterialKey), SharpGLTF.Schema2.Mesh>();
        var writer = new ChunkWriter();
        foreach (var name in new[] { TerrainMesh, RoadsMesh, IntersectionsMesh, CellsMesh, SideWalksMesh, BuildingsMesh, PropsMesh })
        {
            if (!parts.TryGetValue(name, out var list))
                continue;
            var baked = new MeshBatch(name);
            var placed = new List<(Drawn Drawn, SharpGLTF.Transforms.AffineTransform Place)>();
            foreach (var d in list)
            {
                if (copies[d.Mesh] >= MinSharedCopies && Placement(d.World) is { } place)
                    placed.Add((d, place));
                else
                    baked.Add(d.Mesh, d.Material, d.World);
            }
            if (!baked.HasTriangles && placed.Count == 0)
                continue;
            var node = scene.CreateNode(name);
            if (baked.HasTriangles)
                node.Mesh = baked.Write(model, materials, writer);
            foreach (var (d, place) in placed)
            {
                var key = (d.Mesh, MaterialKey.Of(d.Material ?? Primitives.DefaultMaterial));
                if (!shared.TryGetValue(key, out var mesh))
                {
                    var once = new MeshBatch(d.Mesh.Name);
                    once.Add(d.Mesh, d.Material, Matrix4x4.Identity);
                    shared[key] = mesh = once.Write(model, materials, writer);
                }
                var copy = node.CreateNode();
                copy.Mesh = mesh;
                copy.LocalTransform = place;
            }
        }
        return model;
    }

    /// <summary>A mesh drawn in the scene: with its material, where it stands.</summary>
    readonly record struct Drawn(EngineMesh Mesh, EngineMaterial? Material, Matrix4x4 World);

    /// <summary>
    /// The node transform in glTF's frame (z mirrored on both sides) that places a copy at
    /// <paramref name="world"/>, when it is a translation, rotation and scale; null for a skewed
    /// one, which is baked instead (a glTF node cannot hold it).
    /// </summary>
    static SharpGLTF.Transforms.AffineTransform? Placement(Matrix4x4 world)
    {
        var m = world;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M43 = -m.M43;
        if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation))
            return null;
        if (!float.IsFinite(scale.X + scale.Y + scale.Z) || MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) < 1e-6f)
            return null;
        rotation = Quaternion.Normalize(rotation);
        var again = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        var size = MathF.Max(1f, translation.Length());
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(again[r, c] - m[r, c]) > 1e-4f * (r == 3 ? size : MathF.Max(1f, MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z))))
                    return null;
            }
        }
        return new SharpGLTF.Transforms.AffineTransform(scale, rotation, translation);
    }

    /// <summary>The mesh of one object (not its children), when it has a renderer.</summary>
    static void AddOne(List<Drawn> part, SceneObject obj)
    {
        var filter = obj.GetComponent<MeshFilter>();
        var renderer = obj.GetComponent<MeshRenderer>();
        if (filter?.SharedMesh is { } mesh && renderer is not null && Drawable(mesh))
            part.Add(new Drawn(mesh, renderer.SharedMaterial, obj.Transform.LocalToWorldMatrix));
    }

    /// <summary>The meshes of an object and all its active descendants.</summary>
    static void AddTree(List<Drawn> part, SceneObject root)
    {
        if (!root.ActiveInHierarchy)
            return;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            var renderer = filter.SceneObject.GetComponent<MeshRenderer>();
            if (filter.SharedMesh is { } mesh && renderer is not null && Drawable(mesh))
                part.Add(new Drawn(mesh, renderer.SharedMaterial, filter.Transform.LocalToWorldMatrix));
        }
    }

    static bool Drawable(EngineMesh mesh) => mesh.Vertices.Length > 0 && mesh.Triangles.Length >= 3;

    /// <summary>
    /// What a glTF material keeps of an engine material. Engine materials that agree on it share one
    /// (cells, for one, are coloured copies of a single material), named after the first of them.
    /// </summary>
    readonly record struct MaterialKey(Vector4 Colour, bool Transparent, bool DoubleSided)
    {
        public static MaterialKey Of(EngineMaterial material)
        {
            var c = material.Color;
            return new MaterialKey(new Vector4(c.R, c.G, c.B, c.A), material.Blend != BlendMode.Opaque, material.DoubleSided);
        }
    }

    /// <summary>The triangles of one glTF mesh, gathered by material, already in glTF's frame.</summary>
    sealed class MeshBatch(string name)
    {
        readonly Dictionary<MaterialKey, Geometry> byMaterial = new();

        public bool HasTriangles => byMaterial.Values.Any(g => g.IndexCount > 0);

        public void Add(EngineMesh mesh, EngineMaterial? material, Matrix4x4 world)
        {
            var verts = mesh.Vertices;
            var tris = mesh.Triangles;
            if (verts.Length == 0 || tris.Length < 3)
                return;
            var m = material ?? Primitives.DefaultMaterial;
            var key = MaterialKey.Of(m);
            if (!byMaterial.TryGetValue(key, out var g))
                byMaterial[key] = g = new Geometry(m.Name);
            g.Append(mesh, world);
        }

        public SharpGLTF.Schema2.Mesh Write(ModelRoot model, Dictionary<MaterialKey, GltfMaterial> materials, ChunkWriter writer)
        {
            var mesh = model.CreateMesh(name);
            foreach (var (key, g) in byMaterial)
            {
                if (g.IndexCount == 0)
                    continue;
                var material = MaterialFor(model, materials, key, g.MaterialName);
                foreach (var chunk in g.Chunks(writer))
                {
                    var prim = mesh.CreatePrimitive();
                    prim.DrawPrimitiveType = SharpGLTF.Schema2.PrimitiveType.TRIANGLES;
                    prim.Material = material;
                    prim.SetVertexAccessor("POSITION", Vertices(model, chunk.Positions, chunk.VertexCount, SharpGLTF.Memory.AttributeFormat.Float3));
                    prim.SetVertexAccessor("NORMAL", Vertices(model, chunk.Normals, chunk.VertexCount, SharpGLTF.Memory.AttributeFormat.Float3));
                    if (chunk.Colours is not null)
                        prim.SetVertexAccessor("COLOR_0", Vertices(model, chunk.Colours, chunk.VertexCount, SharpGLTF.Memory.AttributeFormat.Float4));
                    var view = model.UseBufferView(chunk.Indices, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                    var indices = model.CreateAccessor();
                    indices.SetIndexData(view, 0, chunk.IndexCount, IndexEncodingType.UNSIGNED_SHORT);
                    prim.SetIndexAccessor(indices);
                }
            }
            return mesh;
        }

        static Accessor Vertices(ModelRoot model, byte[] bytes, int count, SharpGLTF.Memory.AttributeFormat format)
        {
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(view, 0, count, format);
            return accessor;
        }

        static GltfMaterial MaterialFor(ModelRoot model, Dictionary<MaterialKey, GltfMaterial> materials, MaterialKey key, string name)
        {
            if (materials.TryGetValue(key, out var existing))
                return existing;
            var m = model.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            var baseColour = m.FindChannel("BaseColor")!.Value;
            baseColour.Color = key.Colour;
            m.FindChannel("MetallicRoughness")!.Value.SetFactor("MetallicFactor", 0f);
            m.Alpha = key.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
            m.DoubleSided = key.DoubleSided;
            materials[key] = m;
            return m;
        }
    }

    /// <summary>The buffers of one primitive: at most <see cref="MaxPrimitiveVertices"/> vertices, 16-bit indices.</summary>
    readonly record struct Chunk(byte[] Positions, byte[] Normals, byte[]? Colours, byte[] Indices, int VertexCount, int IndexCount);

    /// <summary>
    /// The meshes of one material in one glTF mesh, in the order they were added. The vertices are
    /// transformed when the buffers are written, a primitive's worth at a time: whole meshes while
    /// they fit, and a mesh larger than a primitive split between triangles.
    /// </summary>
    sealed class Geometry(string materialName)
    {
        readonly record struct Part(Vector3[] Vertices, Vector3[] Normals, Loft.Engine.Math.Color[] Colours, int[] Triangles, Matrix4x4 World);

        public readonly string MaterialName = materialName;
        readonly List<Part> parts = new();

        public int IndexCount { get; private set; }

        public void Append(EngineMesh mesh, Matrix4x4 world)
        {
            parts.Add(new Part(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Triangles, world));
            IndexCount += mesh.Triangles.Length / 3 * 3;
        }

        /// <summary>The primitives' buffers, in glTF's frame; a primitive has colours when one of its meshes has a colour per vertex (the others are white).</summary>
        public List<Chunk> Chunks(ChunkWriter writer)
        {
            writer.Done.Clear();
            Span<int> corner = stackalloc int[3];
            foreach (var p in parts)
            {
                var world = p.World;
                var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
                // A mirroring transform turns the faces round once more.
                var mirrored = world.GetDeterminant() < 0f;
                var verts = p.Vertices;
                var tris = p.Triangles;
                if (verts.Length <= MaxPrimitiveVertices)
                {
                    if (writer.VertexCount + verts.Length > MaxPrimitiveVertices)
                        writer.Flush();
                    var start = writer.VertexCount;
                    for (var i = 0; i < verts.Length; i++)
                        writer.Vertex(p.Vertices, p.Normals, p.Colours, i, world, normalMatrix);
                    for (var t = 0; t + 2 < tris.Length; t += 3)
                        writer.Triangle(start + tris[t], start + tris[t + 1], start + tris[t + 2], mirrored);
                    continue;
                }
                // Larger than a primitive: triangle by triangle, each vertex written once per primitive it is in.
                var remap = new int[verts.Length];
                Array.Fill(remap, -1);
                var used = new List<int>();
                for (var t = 0; t + 2 < tris.Length; t += 3)
                {
                    if (writer.VertexCount + 3 > MaxPrimitiveVertices)
                    {
                        writer.Flush();
                        foreach (var u in used)
                            remap[u] = -1;
                        used.Clear();
                    }
                    for (var c = 0; c < 3; c++)
                    {
                        var v = tris[t + c];
                        if (remap[v] < 0)
                        {
                            remap[v] = writer.VertexCount;
                            used.Add(v);
                            writer.Vertex(p.Vertices, p.Normals, p.Colours, v, world, normalMatrix);
                        }
                        corner[c] = remap[v];
                    }
                    writer.Triangle(corner[0], corner[1], corner[2], mirrored);
                }
            }
            writer.Flush();
            return [.. writer.Done];
        }
    }

    /// <summary>Gathers one primitive's vertices and triangles in scratch space and copies them out at their final size.</summary>
    sealed class ChunkWriter
    {
        readonly Vector3[] positions = new Vector3[MaxPrimitiveVertices];
        readonly Vector3[] normals = new Vector3[MaxPrimitiveVertices];
        readonly Vector4[] colours = new Vector4[MaxPrimitiveVertices];
        ushort[] indices = new ushort[3 * MaxPrimitiveVertices];
        int indexCount;
        bool coloured;

        public readonly List<Chunk> Done = new();
        public int VertexCount { get; private set; }

        public void Vertex(Vector3[] verts, Vector3[] meshNormals, Loft.Engine.Math.Color[] meshColours, int i, Matrix4x4 world, Matrix4x4 normalMatrix)
        {
            var k = VertexCount++;
            positions[k] = Mirror(Vector3.Transform(verts[i], world));
            var n = i < meshNormals.Length ? Vector3.TransformNormal(meshNormals[i], normalMatrix) : Vector3.UnitY;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            normals[k] = Mirror(n);
            if (meshColours.Length == verts.Length)
            {
                if (!coloured)
                {
                    Array.Fill(colours, Vector4.One, 0, k);
                    coloured = true;
                }
                var c = meshColours[i];
                colours[k] = new Vector4(c.R, c.G, c.B, c.A);
            }
            else
            {
                colours[k] = Vector4.One;
            }
        }

        /// <summary>A triangle of the engine's winding, turned round for glTF's frame (unless the transform mirrors it back).</summary>
        public void Triangle(int a, int b, int c, bool mirrored)
        {
            if (indexCount + 3 > indices.Length)
                Array.Resize(ref indices, indices.Length * 2);
            indices[indexCount++] = (ushort)a;
            indices[indexCount++] = (ushort)(mirrored ? b : c);
            indices[indexCount++] = (ushort)(mirrored ? c : b);
        }

        public void Flush()
        {
            if (indexCount > 0)
            {
                var n = VertexCount;
                Done.Add(new Chunk(
                    MemoryMarshal.AsBytes(positions.AsSpan(0, n)).ToArray(),
                    MemoryMarshal.AsBytes(normals.AsSpan(0, n)).ToArray(),
                    coloured ? MemoryMarshal.AsBytes(colours.AsSpan(0, n)).ToArray() : null,
                    // Index views are padded to 4 bytes, as the vertex views after them must start aligned.
                    Padded(MemoryMarshal.AsBytes(indices.AsSpan(0, indexCount))),
                    n,
                    indexCount));
            }
            VertexCount = 0;
            indexCount = 0;
            coloured = false;
        }

        static byte[] Padded(ReadOnlySpan<byte> bytes)
        {
            var result = new byte[(bytes.Length + 3) & ~3];
            bytes.CopyTo(result);
            return result;
        }

        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
    }
}
