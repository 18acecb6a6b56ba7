/*
 * Checks the export of a city graph to a binary glTF model by reading the result back with
 * SharpGLTF and comparing it with the scene it came from. One test goes through TryExport and a
 * real file, one calls Build for a model in memory, and one covers a path that cannot be written.
 * Part gathers a node's primitives together with those of its descendants, and Triangles turns
 * them into world-space corners, so baked meshes and placed copies are compared in the same way.
 * Game positions are expected in the file with z negated.
 */
using System.Numerics;
using Loft.Engine.Rendering;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;
using SharpGLTF.Schema2;

namespace Loft.Game.Tests.Designer.Persistence;

public sealed class CityExporterTests
{
    [Fact]
    public void TheExportedCityReadsBackWithEveryPartInWorldSpaceMirroredIntoGltfAndFacingTheSameWay()
    {
        using var rig = new PersistenceRig();
        rig.GridCity(3, 3);
        Directory.CreateDirectory(rig.Folder);
        var path = Path.Combine(rig.Folder, "city.glb");

        // The reason for a failure doubles as the assertion's message.
        Assert.True(CityExporter.TryExport(rig.Graph, path, out var error), error);
        // The finished file must be alone in the folder, with no temporary file left beside it.
        Assert.Equal(["city.glb"], Directory.GetFiles(rig.Folder).Select(Path.GetFileName));
        var model = ModelRoot.Load(path);

        // One node a part; a part's triangles are its own mesh's and those of the copies placed under it.
        var meshes = model.DefaultScene.VisualChildren.ToDictionary(n => n.Name, Part);
        // Both sides are sorted because the order of nodes does not matter. A part split over two
        // nodes of one name would already have failed in ToDictionary, which rejects duplicate
        // keys.
        Assert.Equal(
            new[] { CityExporter.TerrainMesh, CityExporter.RoadsMesh, CityExporter.IntersectionsMesh, CityExporter.CellsMesh, CityExporter.SideWalksMesh, CityExporter.BuildingsMesh, CityExporter.PropsMesh }.Order(),
            meshes.Keys.Order());
        Assert.All(model.DefaultScene.VisualChildren.Where(n => n.Mesh is not null), n => Assert.Equal(n.Name, n.Mesh.Name));
        // Sidewalks and buildings are left out because they are exported as parts of their own.
        // The holder's other children count as props.
        var cellFurniture = rig.Graph.cells.SelectMany(c => c.holder!.Transform.Children).Where(c => c.SceneObject.Name is not (KeloCell.SideWalkName or KeloCell.BuildingsName));
        var furniture = rig.Graph.roads.SelectMany(r => r.Transform.Children).Concat(cellFurniture).SelectMany(c => c.SceneObject.GetComponentsInChildren<MeshFilter>()).ToList();
        Assert.Equal(furniture.Sum(f => f.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.PropsMesh]).Count);
        // Furniture of one kind is one mesh in the file, placed by a node a copy, where the copy stands.
        var props = model.DefaultScene.VisualChildren.Single(n => n.Name == CityExporter.PropsMesh);
        Assert.Equal(furniture.Count, props.VisualChildren.Count());
        // Two copies are one kind when they share the mesh and their materials agree in colour,
        // blending and double-sidedness, even if the material objects differ. A missing material
        // counts as a default look.
        var kinds = furniture.Select(f => (f.SharedMesh, f.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial is { } m ? (m.Color, m.Blend, m.DoubleSided) : default)).Distinct().Count();
        // There must be at least two copies per kind on average, or the sharing check below would
        // prove little.
        Assert.InRange(kinds, 1, furniture.Count / 2);
        Assert.Equal(kinds, props.VisualChildren.Select(n => n.Mesh).Distinct().Count());
        var pole = furniture[^1];
        // The vertex goes through the copy's own transform and is then sought with z negated,
        // which checks the placing node and the mirroring together. It may be any corner of a
        // triangle, so A, B and C are tried.
        var poleTop = Vector3.Transform(pole.SharedMesh!.Vertices[0], pole.Transform.LocalToWorldMatrix);
        Assert.Contains(Triangles(meshes[CityExporter.PropsMesh]), t => Vector3.Distance(t.A, new Vector3(poleTop.X, poleTop.Y, -poleTop.Z)) < 1e-3f
            || Vector3.Distance(t.B, new Vector3(poleTop.X, poleTop.Y, -poleTop.Z)) < 1e-3f || Vector3.Distance(t.C, new Vector3(poleTop.X, poleTop.Y, -poleTop.Z)) < 1e-3f);

        // Every triangle of the scene's parts is there.
        Assert.Equal(rig.Graph.roads.Sum(r => r.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.RoadsMesh]).Count);
        Assert.Equal(rig.Graph.cells.Sum(c => c.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.CellsMesh]).Count);
        var walks = rig.Graph.cells.Select(c => c.holder!.Transform.Find(KeloCell.SideWalkName)!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!);
        Assert.Equal(walks.Sum(m => m.TriangleCount), Triangles(meshes[CityExporter.SideWalksMesh]).Count);
        var buildings = rig.Graph.cells.SelectMany(c => c.holder!.Transform.Find(KeloCell.BuildingsName)!.SceneObject.GetComponentsInChildren<MeshFilter>());
        Assert.Equal(buildings.Sum(f => f.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.BuildingsMesh]).Count);
        // Each graph node needs its intersection child, or the intersections part would not stand
        // for the whole graph.
        Assert.Equal(rig.Graph.masterGraph.Count, rig.Graph.masterGraph.Count(n => n.nodeObject!.Transform.Find(KeloNode.IntersectionName) is not null));

        // A road's first vertex, baked into world space, comes out with z mirrored.
        var road = rig.Graph.roads[0];
        var local = road.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[0];
        var world = Vector3.Transform(local, road.Transform.LocalToWorldMatrix);
        // These positions are read without applying a node's transform, so they match only if the
        // road's place was baked into the vertices.
        var positions = meshes[CityExporter.RoadsMesh].SelectMany(p => p.Primitive.GetVertexAccessor("POSITION").AsVector3Array()).ToList();
        Assert.Contains(positions, p => Vector3.Distance(p, new Vector3(world.X, world.Y, -world.Z)) < 1e-4f);
        // Negating z again gives the game's range, 0 to 120 plus half a road width on either side.
        // Positions left unmirrored would fall on the negative side and fail.
        Assert.All(positions, p => Assert.InRange(-p.Z, -GraphRig.Width / 2f - 0.01f, 120f + GraphRig.Width / 2f + 0.01f));

        // glTF faces are counter-clockwise in its right-handed frame: the flat ground, the roads and
        // the roofs face up, as they do in the game.
        foreach (var name in new[] { CityExporter.TerrainMesh, CityExporter.RoadsMesh, CityExporter.IntersectionsMesh, CityExporter.CellsMesh })
            Assert.All(Triangles(meshes[name]), t => Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0f, name + " has a triangle facing down"));
        var normals = meshes[CityExporter.TerrainMesh][0].Primitive.GetVertexAccessor("NORMAL").AsVector3Array();
        // Normals are stored apart from the winding and could be wrong while the faces are right.
        Assert.All(normals, n => Assert.True(n.Y > 0.99f));

        // Materials carry the scene's colours.
        var roadColour = road.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        var roadMaterial = meshes[CityExporter.RoadsMesh][0].Primitive.Material;
        Assert.Equal(new Vector4(roadColour.R, roadColour.G, roadColour.B, roadColour.A), roadMaterial.FindChannel("BaseColor")!.Value.Color);
        Assert.Equal(AlphaMode.BLEND, meshes[CityExporter.CellsMesh][0].Primitive.Material.Alpha);
        // The buildings need more than one primitive, so they were not merged into a single one.
        Assert.True(meshes[CityExporter.BuildingsMesh].Count > 1);
    }

    [Fact]
    public void AMeshLargerThanAPrimitiveIsSplitIntoPrimitivesWith16BitIndicesKeepingEveryTriangle()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        // A strip of 40,000 quads: 80,002 vertices, more than 16-bit indices reach.
        const int quads = 40_000;
        var vertices = new Vector3[2 * (quads + 1)];
        for (var i = 0; i <= quads; i++)
        {
            // Vertices alternate between the edges z = 0 and z = 1, so quad i uses 2i to 2i + 3.
            // The last one ends at vertex 80,001.
            vertices[2 * i] = new Vector3(i * 0.01f, 0f, 0f);
            vertices[2 * i + 1] = new Vector3(i * 0.01f, 0f, 1f);
        }
        var triangles = new int[6 * quads];
        for (var i = 0; i < quads; i++)
            new[] { 2 * i, 2 * i + 1, 2 * i + 2, 2 * i + 1, 2 * i + 3, 2 * i + 2 }.CopyTo(triangles, 6 * i);
        var big = new Loft.Engine.Rendering.Mesh("Strip") { Vertices = vertices, Triangles = triangles };
        big.RecalculateNormals();
        var road = rig.Graph.roads[0];
        // Replacing the mesh on an existing road sends the strip through the same path as the
        // other roads.
        road.GetComponent<MeshFilter>()!.SharedMesh = big;

        var model = CityExporter.Build(rig.Graph);

        Assert.All(model.LogicalMeshes.SelectMany(m => m.Primitives), p =>
        {
            // An empty primitive is refused as well as one that is too large.
            Assert.InRange(p.GetVertexAccessor("POSITION").Count, 1, CityExporter.MaxPrimitiveVertices);
            Assert.Equal(EncodingType.UNSIGNED_SHORT, p.IndexAccessor.Encoding);
        });
        var roads = Triangles(Part(model.DefaultScene.VisualChildren.Single(n => n.Name == CityExporter.RoadsMesh)));
        // Splitting may duplicate vertices but must neither lose nor repeat a triangle, so the
        // strip's 80,000 are in this sum.
        Assert.Equal(rig.Graph.roads.Sum(r => r.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount), roads.Count);
        // The strip's last quad, moved to the road's place and mirrored, is there and faces up.
        var world = road.Transform.LocalToWorldMatrix;
        // The last vertex has the highest index, so it would be the first to suffer from indices
        // cut to 16 bits.
        var corner = Vector3.Transform(vertices[^1], world);
        Assert.Contains(roads, t => Vector3.Distance(t.A, new Vector3(corner.X, corner.Y, -corner.Z)) < 1e-3f
            || Vector3.Distance(t.B, new Vector3(corner.X, corner.Y, -corner.Z)) < 1e-3f || Vector3.Distance(t.C, new Vector3(corner.X, corner.Y, -corner.Z)) < 1e-3f);
        Assert.All(roads, t => Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0f));
    }

    [Fact]
    public void AnExportToAPlaceThatCannotBeWrittenIsRefusedWithAReason()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        Directory.CreateDirectory(rig.Folder);
        // A plain file stands where the path needs a folder, so the city cannot be written beneath
        // it.
        var blocker = Path.Combine(rig.Folder, "file");
        File.WriteAllText(blocker, "");
        Assert.False(CityExporter.TryExport(rig.Graph, Path.Combine(blocker, "city.glb"), out var error));
        // Only the start of the message is fixed; what follows is left open.
        Assert.StartsWith("Could not export the city", error);
    }

    /// <summary>The primitives of a part's node and of the copies under it, each with the node's place in the scene.</summary>
    static List<(MeshPrimitive Primitive, Matrix4x4 World)> Part(Node node) =>
        [.. (node.Mesh?.Primitives ?? []).Select(p => (p, node.WorldMatrix)).Concat(node.VisualChildren.SelectMany(Part))];

    /// <summary>The triangles of a part in the file's world space.</summary>
    static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(List<(MeshPrimitive Primitive, Matrix4x4 World)> part)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        foreach (var (p, world) in part)
        {
            var pos = p.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                var (x, y, z) = (Vector3.Transform(pos[a], world), Vector3.Transform(pos[b], world), Vector3.Transform(pos[c], world));
                // A transform with a negative determinant mirrors the mesh and reverses its
                // winding. Swapping the last two corners restores the order, so the facing checks
                // hold for mirrored copies too.
                result.Add(world.GetDeterminant() < 0f ? (x, z, y) : (x, y, z));
            }
        }
        return result;
    }
}
