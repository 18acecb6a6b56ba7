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

        Assert.True(CityExporter.TryExport(rig.Graph, path, out var error), error);
        Assert.Equal(["city.glb"], Directory.GetFiles(rig.Folder).Select(Path.GetFileName));
        var model = ModelRoot.Load(path);

        var meshes = model.LogicalMeshes.ToDictionary(m => m.Name);
        Assert.Equal(
            new[] { CityExporter.TerrainMesh, CityExporter.RoadsMesh, CityExporter.IntersectionsMesh, CityExporter.CellsMesh, CityExporter.SideWalksMesh, CityExporter.BuildingsMesh, CityExporter.PropsMesh }.Order(),
            meshes.Keys.Order());
        Assert.Equal(meshes.Keys.Order(), model.DefaultScene.VisualChildren.Select(n => n.Mesh.Name).Order());

        // Every triangle of the scene's parts is there.
        Assert.Equal(rig.Graph.roads.Sum(r => r.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.RoadsMesh]).Count);
        Assert.Equal(rig.Graph.cells.Sum(c => c.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.CellsMesh]).Count);
        var walks = rig.Graph.cells.Select(c => c.holder!.Transform.Find(KeloCell.SideWalkName)!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!);
        Assert.Equal(walks.Sum(m => m.TriangleCount), Triangles(meshes[CityExporter.SideWalksMesh]).Count);
        var buildings = rig.Graph.cells.SelectMany(c => c.holder!.Transform.Find(KeloCell.BuildingsName)!.SceneObject.GetComponentsInChildren<MeshFilter>());
        Assert.Equal(buildings.Sum(f => f.SharedMesh!.TriangleCount), Triangles(meshes[CityExporter.BuildingsMesh]).Count);
        Assert.Equal(rig.Graph.masterGraph.Count, rig.Graph.masterGraph.Count(n => n.nodeObject!.Transform.Find(KeloNode.IntersectionName) is not null));

        // A road's first vertex, baked into world space, comes out with z mirrored.
        var road = rig.Graph.roads[0];
        var local = road.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[0];
        var world = Vector3.Transform(local, road.Transform.LocalToWorldMatrix);
        var positions = meshes[CityExporter.RoadsMesh].Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).ToList();
        Assert.Contains(positions, p => Vector3.Distance(p, new Vector3(world.X, world.Y, -world.Z)) < 1e-4f);
        Assert.All(positions, p => Assert.InRange(-p.Z, -GraphRig.Width / 2f - 0.01f, 120f + GraphRig.Width / 2f + 0.01f));

        // glTF faces are counter-clockwise in its right-handed frame: the flat ground, the roads and
        // the roofs face up, as they do in the game.
        foreach (var name in new[] { CityExporter.TerrainMesh, CityExporter.RoadsMesh, CityExporter.IntersectionsMesh, CityExporter.CellsMesh })
            Assert.All(Triangles(meshes[name]), t => Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0f, name + " has a triangle facing down"));
        var normals = meshes[CityExporter.TerrainMesh].Primitives[0].GetVertexAccessor("NORMAL").AsVector3Array();
        Assert.All(normals, n => Assert.True(n.Y > 0.99f));

        // Materials carry the scene's colours.
        var roadColour = road.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        var roadMaterial = meshes[CityExporter.RoadsMesh].Primitives[0].Material;
        Assert.Equal(new Vector4(roadColour.R, roadColour.G, roadColour.B, roadColour.A), roadMaterial.FindChannel("BaseColor")!.Value.Color);
        Assert.Equal(AlphaMode.BLEND, meshes[CityExporter.CellsMesh].Primitives[0].Material.Alpha);
        Assert.True(meshes[CityExporter.BuildingsMesh].Primitives.Count > 1);
    }

    [Fact]
    public void AnExportToAPlaceThatCannotBeWrittenIsRefusedWithAReason()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        Directory.CreateDirectory(rig.Folder);
        var blocker = Path.Combine(rig.Folder, "file");
        File.WriteAllText(blocker, "");
        Assert.False(CityExporter.TryExport(rig.Graph, Path.Combine(blocker, "city.glb"), out var error));
        Assert.StartsWith("Could not export the city", error);
    }

    static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(SharpGLTF.Schema2.Mesh mesh)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in mesh.Primitives)
        {
            var pos = p.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in p.GetTriangleIndices())
                result.Add((pos[a], pos[b], pos[c]));
        }
        return result;
    }
}
