/*
 * Checks what rays and overlap spheres report in scenes whose answers can be worked out by hand.
 * Apart from the layer-name test, the tests build objects inside Load on a HeadlessHost and then
 * call the static physics queries, stepping the host first where a change has to reach the
 * simulation. They cover hit data and order, layer and trigger filtering, mesh edits and objects
 * carried from one load to the next. Vec3Comparer lets the assertions compare points and normals
 * within a tolerance.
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

public class RaycastTests
{
    [Fact]
    public void NearestHitCarriesPointNormalDistanceAndObject()
    {
        using var host = new HeadlessHost();
        SceneObject near = null!, far = null!;
        host.Load(_ =>
        {
            far = Box("Far", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
            near = Box("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2), dynamic: true);
            near.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        // Right after building the scene, before any step: the colliders are already there.
        Assert.True(Phys.Raycast(new Ray(new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(near, hit.SceneObject);
        Assert.Equal(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(near.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The near box is centred at z = 5 and is 2 deep, so its front face is at 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0.3f, 0.2f, 4f), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Comparer(1e-3f));

        // The face at 4 lies just beyond the 3.9 limit, so the ray has to miss.
        Assert.False(Phys.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out _, maxDistance: 3.9f));
        var all = Phys.RaycastAll(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ));
        // The order matters: hits come nearest first, the far box's front face being at 10 - 1 =
        // 9.
        Assert.Equal([near, far], all.Select(h => h.SceneObject));
        Assert.Equal(9f, all[1].Distance, 3);
    }

    [Fact]
    public void LayerMasksAndTriggersFilterHits()
    {
        using var host = new HeadlessHost();
        SceneObject ignored = null!, trigger = null!, water = null!, back = null!;
        host.Load(_ =>
        {
            ignored = Box("Ignored", new Vector3(0, 0, 2), Vector3.One);
            ignored.Layer = LayerMask.NameToLayer("Ignore Raycast");
            trigger = Box("Trigger", new Vector3(0, 0, 4), Vector3.One);
            trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
            water = Box("Water", new Vector3(0, 0, 6), Vector3.One);
            water.Layer = LayerMask.NameToLayer("Water");
            back = Box("Back", new Vector3(0, 0, 8), Vector3.One);
        });
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // With triggers left null, Phys.QueriesHitTriggers decides; a value overrides it for this
        // one cast.
        SceneObject? Cast(int mask, bool? triggers = null) => Phys.Raycast(ray, out var h, 100f, mask, triggers) ? h.SceneObject : null;

        // The boxes stand in a row at z = 2, 4, 6 and 8, so the result is the first one the filter
        // lets through. The default mask drops the Ignore Raycast box and the trigger is skipped,
        // which leaves the water box.
        Assert.Equal(water, Cast(Phys.DefaultRaycastLayers));
        Assert.Equal(ignored, Cast(Phys.AllLayers));
        Assert.Equal(trigger, Cast(Phys.DefaultRaycastLayers, triggers: true));
        Assert.Equal(back, Cast(LayerMask.GetMask("Default")));
        // Nothing in the row is on UI, so the combined mask finds the water box through its Water
        // bit alone.
        Assert.Equal(water, Cast(LayerMask.GetMask("Water", "UI")));
        Assert.Null(Cast(LayerMask.GetMask("UI")));
        Phys.QueriesHitTriggers = true;
        Assert.Equal(trigger, Cast(Phys.DefaultRaycastLayers));
    }

    [Fact]
    public void LayerNamesBelongToTheirHost()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        // Layer names are looked up in the current host, so MakeCurrent decides which names the
        // static LayerMask calls read and write.
        a.MakeCurrent();
        LayerMask.SetLayerName(8, "Terrain");
        LayerMask.SetLayerName(40, "Road");
        // Layer 8 already holds this name, so the call is refused with an error and the lookup
        // below still gives 8.
        LayerMask.SetLayerName(9, "Terrain");
        Assert.Equal(8, LayerMask.NameToLayer("Terrain"));
        Assert.Equal("Terrain", LayerMask.LayerToName(8));
        Assert.Equal((1 << 8) | (1 << 0), LayerMask.GetMask("Terrain", "Default"));
        Assert.True(a.Logger.Contains(LogLevel.Error, "Layer index 40"));
        Assert.True(a.Logger.Contains(LogLevel.Error, "already used by layer 8"));
        b.MakeCurrent();
        Assert.Equal(-1, LayerMask.NameToLayer("Terrain"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        // An unknown name adds no bit to the mask and logs a warning.
        Assert.Equal(0, LayerMask.GetMask("Terrain"));
        Assert.True(b.Logger.Contains(LogLevel.Warning, "no layer is named 'Terrain'"));
    }

    [Fact]
    public void MeshColliderIsHitAndFollowsMeshEdits()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
        };
        // The winding makes the quad face up: (0, 0, 2) x (2, 0, 2), the first triangle's edges
        // from vertex 0, is (0, 4, 0).
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        MeshCollider collider = null!;
        host.Load(_ =>
        {
            var o = new SceneObject("Ground");
            o.Transform.Position = new Vector3(0, 1, 0);
            o.Transform.LocalScale = new Vector3(5, 1, 5);
            collider = o.AddComponent<MeshCollider>(m => m.SharedMesh = mesh);
        });
        // Scaled by 5, the quad reaches from -5 to 5, so x = 3, z = -2 lies on it although it is
        // outside the unscaled mesh.
        Assert.True(Phys.Raycast(new Vector3(3, 10, -2), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Comparer(1e-4f));

        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
            v[i].Y = 2;
        // Writing to array elements bypasses the Vertices setter, so the mesh has to be told that
        // it changed.
        mesh.MarkChanged();
        host.Step(1, Step);
        Assert.True(Phys.Raycast(new Vector3(3, 10, -2), -Vector3.UnitY, out hit));
        // Object height 1 plus vertex height 2, at a y scale of 1, gives 3.
        Assert.Equal(3f, hit.Point.Y, 4);

        // An empty mesh leaves nothing to hit, so the earlier shape has to vanish.
        collider.SharedMesh = new Mesh("Empty");
        host.Step(1, Step);
        Assert.False(Phys.Raycast(new Vector3(3, 10, -2), -Vector3.UnitY, out _));
        Assert.True(host.Logger.Contains(LogLevel.Warning, "without triangles"));
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsStayInTheSimulation()
    {
        using var host = new HeadlessHost();
        SceneObject kept = null!;
        host.Load(_ =>
        {
            kept = Box("Kept", new Vector3(0, 0, 5), Vector3.One);
            EngineObject.DontDestroyOnLoad(kept);
            Ball("Falling", new Vector3(0, 5, 5));
        });
        host.Step(2, Step);
        host.Load(_ => Box("Fresh", new Vector3(0, 0, 10), Vector3.One), "Second");
        var hits = Phys.RaycastAll(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ));
        Assert.Equal(["Kept", "Fresh"], hits.Select(h => h.SceneObject.Name));
        var ball = Ball("Dropped", new Vector3(0, 3, 5));
        EngineObject.DontDestroyOnLoad(ball);
        // The ball gets 100 x 0.02 = 2 s to fall and settle with its centre at 0.5 + 0.5 = 1.
        host.Step(100, Step);
        // It rests on the kept box (top at 0.5), in the kept scene's world.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.01f);
    }

    [Fact]
    public void OverlapSphereFindsTouchingColliders()
    {
        using var host = new HeadlessHost();
        SceneObject a = null!;
        host.Load(_ =>
        {
            a = Box("A", new Vector3(0, 0, 0), Vector3.One);
            Box("B", new Vector3(5, 0, 0), Vector3.One);
        });
        // A's face is at x = 0.5, which is 0.7 from the sphere's centre and so within the radius
        // of 0.75.
        Assert.Equal([a.GetComponent<BoxCollider>()!], Phys.OverlapSphere(new Vector3(1.2f, 0, 0), 0.75f));
        // Midway between the boxes, the nearest faces at 0.5 and 4.5 are both 2 away.
        Assert.Empty(Phys.OverlapSphere(new Vector3(2.5f, 0, 0), 0.75f));
    }
}

sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal without being identical, so a single shared hash
    /// is what keeps equal values from hashing differently.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
