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

    /// <summary>The glTF model of the city as it stands (meshes without content are left out).</summary>
    public static ModelRoot Build(KeloGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var parts = new Dictionary<string, MeshBatch>();
        MeshBatch Part(string name) => parts.TryGetValue(name, out var b) ? b : parts[name] = new MeshBatch(name);

        var terrains = new List<Terrain>(Terrain.ActiveTerrains);
        if (graph.terrain.IsAlive() && !terrains.Contains(graph.terrain!))
            terrains.Add(graph.terrain!);
        foreach (var t in terrains)
        {
            var world = Matrix4x4.CreateTranslation(t.Transform.Position);
            foreach (var chunk in t.ChunkMeshes)
                Part(TerrainMesh).Add(chunk, t.Material, world);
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

        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Loft road designer";
        var scene = model.UseScene("City");
        var materials = new Dictionary<MaterialKey, GltfMaterial>();
        foreach (var name in new[] { TerrainMesh, RoadsMesh, IntersectionsMesh, CellsMesh, SideWalksMesh, BuildingsMesh, PropsMesh })
        {
            if (parts.TryGetValue(name, out var batch) && batch.HasTriangles)
                scene.CreateNode(name).Mesh = batch.Write(model, materials);
        }
        return model;
    }

    /// <summary>The mesh of one object (not its children), when it has a renderer.</summary>
    static void AddOne(MeshBatch batch, SceneObject obj)
    {
        var filter = obj.GetComponent<MeshFilter>();
        var renderer = obj.GetComponent<MeshRenderer>();
        if (filter?.SharedMesh is { } mesh && renderer is not null)
            batch.Add(mesh, renderer.SharedMaterial, obj.Transform.LocalToWorldMatrix);
    }

    /// <summary>The meshes of an object and all its active descendants.</summary>
    static void AddTree(MeshBatch batch, SceneObject root)
    {
        if (!root.ActiveInHierarchy)
            return;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            var renderer = filter.SceneObject.GetComponent<MeshRenderer>();
            if (filter.SharedMesh is { } mesh && renderer is not null)
                batch.Add(mesh, renderer.SharedMaterial, filter.Transform.LocalToWorldMatrix);
        }
    }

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

        public SharpGLTF.Schema2.Mesh Write(ModelRoot model, Dictionary<MaterialKey, GltfMaterial> materials)
        {
            var mesh = model.CreateMesh(name);
            foreach (var (key, g) in byMaterial)
            {
                if (g.IndexCount == 0)
                    continue;
                var prim = mesh.CreatePrimitive();
                prim.DrawPrimitiveType = SharpGLTF.Schema2.PrimitiveType.TRIANGLES;
                prim.Material = MaterialFor(model, materials, key, g.MaterialName);
                var (positions, normals, colours, indexBytes) = g.Buffers();
                prim.SetVertexAccessor("POSITION", Vertices(model, positions, g.VertexCount, SharpGLTF.Memory.AttributeFormat.Float3));
                prim.SetVertexAccessor("NORMAL", Vertices(model, normals, g.VertexCount, SharpGLTF.Memory.AttributeFormat.Float3));
                if (colours is not null)
                    prim.SetVertexAccessor("COLOR_0", Vertices(model, colours, g.VertexCount, SharpGLTF.Memory.AttributeFormat.Float4));
                var view = model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                var indices = model.CreateAccessor();
                indices.SetIndexData(view, 0, g.IndexCount, IndexEncodingType.UNSIGNED_INT);
                prim.SetIndexAccessor(indices);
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

    /// <summary>
    /// The meshes of one material in one glTF mesh, in the order they were added. The vertices are
    /// transformed when the buffers are written, straight into arrays of the final size.
    /// </summary>
    sealed class Geometry(string materialName)
    {
        readonly record struct Part(Vector3[] Vertices, Vector3[] Normals, Loft.Engine.Math.Color[] Colours, int[] Triangles, Matrix4x4 World, bool Coloured);

        public readonly string MaterialName = materialName;
        readonly List<Part> parts = new();
        bool coloured;

        public int VertexCount { get; private set; }
        public int IndexCount { get; private set; }

        public void Append(EngineMesh mesh, Matrix4x4 world)
        {
            var verts = mesh.Vertices;
            var colours = mesh.Colors;
            var tris = mesh.Triangles;
            // From the first mesh with a colour per vertex on, the geometry has colours; the meshes before it are white.
            if (colours.Length == verts.Length)
                coloured = true;
            parts.Add(new Part(verts, mesh.Normals, colours, tris, world, coloured));
            VertexCount += verts.Length;
            IndexCount += tris.Length / 3 * 3;
        }

        /// <summary>Positions, normals, colours (when there are any) and indices, in glTF's frame, as the bytes of the buffers.</summary>
        public (byte[] Positions, byte[] Normals, byte[]? Colours, byte[] Indices) Buffers()
        {
            var positionBytes = new byte[VertexCount * 12];
            var normalBytes = new byte[VertexCount * 12];
            var colourBytes = coloured ? new byte[VertexCount * 16] : null;
            var indexBytes = new byte[IndexCount * 4];
            var positions = MemoryMarshal.Cast<byte, Vector3>(positionBytes.AsSpan());
            var normalsOut = MemoryMarshal.Cast<byte, Vector3>(normalBytes.AsSpan());
            var coloursOut = colourBytes is null ? Span<Vector4>.Empty : MemoryMarshal.Cast<byte, Vector4>(colourBytes.AsSpan());
            var indices = MemoryMarshal.Cast<byte, int>(indexBytes.AsSpan());
            var start = 0;
            var k = 0;
            foreach (var p in parts)
            {
                var world = p.World;
                var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
                // A mirroring transform turns the faces round once more.
                var mirrored = world.GetDeterminant() < 0f;
                var verts = p.Vertices;
                var normals = p.Normals;
                var colours = p.Colours;
                for (var i = 0; i < verts.Length; i++)
                {
                    positions[start + i] = Mirror(Vector3.Transform(verts[i], world));
                    var n = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                    normalsOut[start + i] = Mirror(n);
                    if (colourBytes is not null)
                        coloursOut[start + i] = p.Coloured && i < colours.Length ? new Vector4(colours[i].R, colours[i].G, colours[i].B, colours[i].A) : Vector4.One;
                }
                var tris = p.Triangles;
                for (var t = 0; t + 2 < tris.Length; t += 3)
                {
                    indices[k++] = start + tris[t];
                    if (mirrored)
                    {
                        indices[k++] = start + tris[t + 1];
                        indices[k++] = start + tris[t + 2];
                    }
                    else
                    {
                        indices[k++] = start + tris[t + 2];
                        indices[k++] = start + tris[t + 1];
                    }
                }
                start += verts.Length;
            }
            return (positionBytes, normalBytes, colourBytes, indexBytes);
        }

        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
    }
}
