/*
 * Casts rays at a sloping grid mesh and compares hits with positions computed from its plane, y =
 * Slope·x. Strip builds the mesh and AddStrip puts it on an object inside HeadlessHost.Load; the
 * tests then vary the ray, the pose, the layers or the neighbouring colliders. Grid coordinates
 * are chosen so that many rays fall exactly on edges and vertices, where a ray could slip between
 * two triangles.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using static Loft.Engine.Tests.Physics.PhysicsFixture;
using Phys = Loft.Engine.Physics.Physics;

namespace Loft.Engine.Tests.Physics;

/// <summary>Raycasts against mesh colliders: exact on shared edges and vertices, both faces, any pose.</summary>
public class MeshRaycastTests
{
    const int CellsX = 4;
    const int CellsZ = 8;
    const float Slope = 0.5f;

    /// <summary>A road-like strip of unit cells, two triangles each, rising along x (y = Slope·x).</summary>
    static Mesh Strip()
    {
        // A row of 4 cells has 5 vertices, so vertex (i, j) is at index j * 5 + i.
        var side = CellsX + 1;
        var vertices = new Vector3[side * (CellsZ + 1)];
        for (var j = 0; j <= CellsZ; j++)
            for (var i = 0; i <= CellsX; i++)
                vertices[j * side + i] = new Vector3(i, Slope * i, j);
        var triangles = new List<int>();
        for (var j = 0; j < CellsZ; j++)
            for (var i = 0; i < CellsX; i++)
            {
                // The digits are the x and z offsets of the cell's corners. For i = 1, j = 2 they
                // are v00 = 11, v10 = 12, v01 = 16 and v11 = 17, giving triangles (11, 16, 17) and
                // (11, 17, 12). Both share the diagonal 11–17 and are wound alike, so neighbouring
                // faces agree on their normal.
                int v00 = j * side + i, v10 = v00 + 1, v01 = v00 + side, v11 = v01 + 1;
                triangles.AddRange([v00, v01, v11, v00, v11, v10]);
            }
        var mesh = new Mesh("Strip") { Vertices = vertices };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>
    /// The object keeps its default pose, so unless a test moves it, mesh coordinates serve
    /// directly as world coordinates from x = 0 to 4 and z = 0 to 8.
    /// </summary>
    static MeshCollider AddStrip(string name = "Road")
    {
        var o = new SceneObject(name);
        return o.AddComponent<MeshCollider>(m => m.SharedMesh = Strip());
    }

    [Fact]
    public void RaysExactlyOnSharedEdgesAndVerticesHitFromAboveAndBelow()
    {
        using var host = new HeadlessHost();
        MeshCollider road = null!;
        host.Load(_ => road = AddStrip());
        // The plane y = Slope·x has the normal (-Slope, 1, 0) before scaling to unit length; a hit
        // from below must report its opposite, facing the ray.
        var up = Vector3.Normalize(new Vector3(-Slope, 1, 0));
        var failures = new List<string>();
        // Every vertex, the middle of every grid edge and of every diagonal, inside and on the rim.
        for (var j = 0f; j <= CellsZ; j += 0.5f)
            for (var i = 0f; i <= CellsX; i += 0.5f)
            {
                // Steps of 0.5 are exact in floating point, so the rays really lie on the edges:
                // 17 × 9 = 153 targets, each shot from two sides. At (0.5, 0.5) the target is the
                // middle of a cell's diagonal.
                var target = new Vector3(i, Slope * i, j);
                foreach (var fromAbove in new[] { true, false })
                {
                    var dir = fromAbove ? -Vector3.UnitY : Vector3.UnitY;
                    var origin = new Vector3(i, fromAbove ? 10f : -10f, j);
                    // The surface height shifts the distance: at i = 4 the target is at y = 2, so
                    // it is 8 from above and 12 from below.
                    var expected = MathF.Abs(origin.Y - target.Y);
                    if (!Phys.Raycast(origin, dir, out var hit, 100f))
                        failures.Add($"miss at ({i}, {j}) from {(fromAbove ? "above" : "below")}");
                    else if (hit.Collider != road || Vector3.Distance(hit.Point, target) > 1e-4f || MathF.Abs(hit.Distance - expected) > 1e-4f
                             || Vector3.Distance(hit.Normal, fromAbove ? up : -up) > 1e-4f)
                        failures.Add($"wrong hit at ({i}, {j}) from {(fromAbove ? "above" : "below")}: {hit.Point} {hit.Normal} {hit.Distance}");
                }
            }
        // A slanted ray in the plane x = 2 crosses the strip exactly on the edge line x = 2.
        var slanted = Vector3.Normalize(new Vector3(0, -1, 1));
        // The ray sinks as fast as it advances: from (2, 5, -1) it drops 4 to the surface at y = 1
        // and reaches z = 3, a length of 4√2.
        Assert.True(Phys.Raycast(new Vector3(2, 5, -1), slanted, out var h, 100f));
        Assert.Equal(new Vector3(2, 1, 3), h.Point, new Vec3Comparer(1e-4f));
        Assert.Equal(4f * MathF.Sqrt(2f), h.Distance, 4);
        Assert.Empty(failures);

        // Off the rim, and short of the surface, nothing is hit.
        Assert.False(Phys.Raycast(new Vector3(CellsX + 0.01f, 10, 2), -Vector3.UnitY, 100f));
        // At x = 1 the surface is at y = 0.5, which is 9.5 away and beyond the limit of 9.
        Assert.False(Phys.Raycast(new Vector3(1, 10, 2), -Vector3.UnitY, 9f));
    }

    [Fact]
    public void ScaledAndRotatedMeshIsHitWhereItsTransformPutsIt()
    {
        using var host = new HeadlessHost();
        MeshCollider road = null!;
        host.Load(_ =>
        {
            road = AddStrip();
            road.Transform.Position = new Vector3(5, 2, -3);
            road.Transform.Rotation = MathUtil.Euler(70, 30, 10);
            road.Transform.LocalScale = new Vector3(2, 1, 3);
        });
        var t = road.Transform;
        // Normals scale by the inverse of the scale. Dividing by its squares (4, 1, 9) first
        // leaves exactly that once TransformVector has multiplied by (2, 1, 3): (-0.5, 1, 0) ends
        // as (-0.25, 1, 0) before rotation, matching a slope halved by the doubled width.
        var normal = Vector3.Normalize(t.TransformVector(new Vector3(-Slope, 1, 0) / new Vector3(4, 1, 9)));
        // Vertices far out in the scaled strip: outside it if the scale were ignored.
        foreach (var local in new[] { new Vector3(3, 3 * Slope, 7), new Vector3(2, 2 * Slope, 4), new Vector3(1.5f, 1.5f * Slope, 6.5f) })
        {
            var target = t.TransformPoint(local);
            // Starts 10 out along the normal on each side in turn and shoots back, so the distance
            // must be 10 and the reported normal must face the start.
            foreach (var side in new[] { 1f, -1f })
            {
                Assert.True(Phys.Raycast(target + side * 10 * normal, -side * normal, out var hit, 100f), $"miss at {local} side {side}");
                Assert.Equal(target, hit.Point, new Vec3Comparer(1e-3f));
                Assert.Equal(10f, hit.Distance, 3);
                Assert.Equal(side * normal, hit.Normal, new Vec3Comparer(1e-4f));
            }
        }
        // Continues the sloping plane 0.3 cells past the rim, so the ray would hit an unbounded
        // plane but must miss the mesh.
        var beyond = t.TransformPoint(new Vector3(CellsX + 0.3f, (CellsX + 0.3f) * Slope, 4));
        Assert.False(Phys.Raycast(beyond + 10 * normal, -normal, 100f));
    }

    [Fact]
    public void LayerMaskFiltersMeshHits()
    {
        using var host = new HeadlessHost();
        MeshCollider road = null!;
        host.Load(_ => road = AddStrip());
        // Falls inside a triangle, away from edges, so only layers and the enabled flag decide the
        // result.
        var origin = new Vector3(1.3f, 10, 1.7f);
        road.SceneObject.Layer = LayerMask.NameToLayer("Water");
        Assert.True(Phys.Raycast(origin, -Vector3.UnitY, 100f, LayerMask.GetMask("Water")));
        Assert.False(Phys.Raycast(origin, -Vector3.UnitY, 100f, LayerMask.GetMask("Default")));
        Assert.Empty(Phys.RaycastAll(origin, -Vector3.UnitY, 100f, LayerMask.GetMask("Default")));
        // No mask is passed to the next ray, so it shows that the default mask leaves this layer
        // out.
        road.SceneObject.Layer = LayerMask.NameToLayer("Ignore Raycast");
        Assert.False(Phys.Raycast(origin, -Vector3.UnitY, 100f));
        // A disabled collider must be missed even when the mask admits every layer.
        road.Enabled = false;
        Assert.False(Phys.Raycast(origin, -Vector3.UnitY, 100f, LayerMask.Everything));
    }

    [Theory]
    [InlineData("Default", "Default")]
    [InlineData("Default", "Water")]
    [InlineData("Water", "Default")]
    public void OfCoincidentMeshesTheLastAddedIsHitWhateverTheirLayers(string firstLayer, string secondLayer)
    {
        using var host = new HeadlessHost();
        MeshCollider first = null!, second = null!;
        host.Load(_ =>
        {
            first = AddStrip("First");
            second = AddStrip("Second");
            // Meshes on other layers in between, as in a city of roads and cells.
            for (var i = 0; i < 20; i++)
                AddStrip("Other" + i).SceneObject.Layer = LayerMask.NameToLayer("UI");
        });
        // Swaps the two layers and then puts them back. The final layers match the start, but a
        // collider that is re-registered on each change could lose its place, and the tie must
        // still go by order of adding.
        first.SceneObject.Layer = LayerMask.NameToLayer(secondLayer);
        second.SceneObject.Layer = LayerMask.NameToLayer(firstLayer);
        first.SceneObject.Layer = LayerMask.NameToLayer(firstLayer);
        second.SceneObject.Layer = LayerMask.NameToLayer(secondLayer);
        var mask = LayerMask.GetMask("Default", "Water");
        Assert.True(Phys.Raycast(new Vector3(1.3f, 10, 1.7f), -Vector3.UnitY, out var hit, 100f, mask));
        Assert.Same(second, hit.Collider);
        // The full list runs in order of adding, while the single ray above returns the last; the
        // UI strips lie in the same place but the mask drops them.
        Assert.Equal(["First", "Second"], Phys.RaycastAll(new Vector3(1.3f, 10, 1.7f), -Vector3.UnitY, 100f, mask).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void NearestOfMeshAndBoxWinsAndRaycastAllReportsBoth()
    {
        using var host = new HeadlessHost();
        MeshCollider road = null!;
        SceneObject box = null!;
        host.Load(_ =>
        {
            road = AddStrip();
            // The unit box spans y = 3.5 to 4.5 and the strip is at y = 1 where x = 2. That gives
            // 10 - 4.5 = 5.5 to the box, 10 - 1 = 9 to the strip from above, and 11 to the strip
            // from below.
            box = Box("Box", new Vector3(2, 4, 2), Vector3.One);
        });
        // The box is above the strip at (2, 2): a ray from above meets it first, one from below the strip.
        Assert.True(Phys.Raycast(new Vector3(2, 10, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(box, hit.SceneObject);
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.True(Phys.Raycast(new Vector3(2, -10, 2), Vector3.UnitY, out hit));
        Assert.Equal(road, hit.Collider);
        Assert.Equal(11f, hit.Distance, 3);

        var all = Phys.RaycastAll(new Vector3(2, 10, 2), -Vector3.UnitY, 100f);
        Assert.Equal(2, all.Length);
        // Hits are looked up by object, so this test does not depend on the order of the array.
        Assert.Equal(5.5f, all.Single(x => x.SceneObject == box).Distance, 3);
        Assert.Equal(9f, all.Single(x => x.Collider == road).Distance, 3);

        // Moved below the strip, the box is behind it.
        box.Transform.Position = new Vector3(2, -3, 2);
        host.Step(1, Step);
        Assert.True(Phys.Raycast(new Vector3(2, 10, 2), -Vector3.UnitY, out hit));
        Assert.Equal(road, hit.Collider);
    }
}
