/*
 * Checks how static renderers reach the draw queue: those on a shared primitive mesh are drawn one
 * by one from the regions of StaticInstances, while a mesh of their own is merged through
 * StaticBatches. Each test opens a HeadlessHost, adds a camera and some spheres, collects a frame
 * and compares the queued draws by mesh, matrix or world-space centre. A change shows only in
 * draws collected after it, so the tests collect again after each one. Where rebuilding matters,
 * the region's Builds counter is compared before and after a frame.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class StaticRegionTests
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    static readonly Color Red = new(1, 0, 0);

    /// <summary>A static sphere (a shared shape) under a parent at <paramref name="position"/>.</summary>
    static MeshRenderer StaticSphere(string name, Vector3 position, Material? material = null)
    {
        // The parent carries the position and the sphere keeps its own local values (SetParent
        // with false), so the sphere sits exactly at the parent and a test can move it through
        // either transform.
        var parent = new SceneObject(name + " parent");
        parent.Transform.Position = position;
        var so = Primitives.Create(PrimitiveType.Sphere, name);
        so.Transform.SetParent(parent.Transform, false);
        var r = so.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material ?? new Material(name, Grey);
        // Set last, so whatever a test does afterwards to position, scale, mesh or material is a
        // change to a renderer that is already static.
        r.IsStatic = true;
        return r;
    }

    static MeshDraw[] Draws(HeadlessHost host)
    {
        // A new frame for each call keeps draws of an earlier collection out of the result. Single
        // throws unless there is exactly one pass, so a test must have made its one camera before
        // calling this.
        var frame = new RenderFrame();
        RenderPass.Collect(host, frame);
        return frame.Passes.Single().Queue.Meshes.ToArray();
    }

    /// <summary>
    /// Goes through the mesh bounds instead of reading the translation of Model, because a merged
    /// mesh can hold its placement in its vertices. A bounds centre of (0, 0, 60) under a model
    /// translated to z = -30 gives z = 30.
    /// </summary>
    static Vector3 Centre(MeshDraw d) => Vector3.Transform(d.Mesh.Bounds.Center, d.Model);

    /// <summary>
    /// The tolerance of a thousandth of a unit absorbs float rounding in the transform.
    /// </summary>
    static bool At(MeshDraw d, Vector3 p) => Vector3.Distance(Centre(d), p) < 1e-3f;

    /// <summary>
    /// Left at its default placement, from which objects at positive z are in view and those at
    /// negative z are behind it.
    /// </summary>
    static Camera Camera() => new SceneObject("Camera").AddComponent<Camera>();

    [Fact]
    public void SharedShapesAreDrawnOneByOneFromTheirRegionAndOneOffMeshesMerged()
    {
        using var host = new HeadlessHost();
        Camera();
        var material = new Material("Shared", Grey);
        // The x positions run 0, 2, ... 38, all different, which makes the sort by x below
        // unambiguous.
        var spheres = Enumerable.Range(0, 20).Select(i => StaticSphere("S" + i, new Vector3(i * 2, 0, 20), material)).ToList();
        var own = Primitives.Create(PrimitiveType.Cube, "Own");
        // A newly made cube mesh that no other renderer uses, which sends this renderer to the
        // batches and not to a region.
        own.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube();
        own.Transform.Position = new Vector3(0, 0, 20);
        own.GetComponent<MeshRenderer>()!.IsStatic = true;

        var draws = Draws(host);

        // One region renderable and one merged batch stand in for the 21 renderers.
        Assert.Equal(2, host.Registry<IRenderable>().Count);
        Assert.Single(StaticInstances.Of(host).Regions);
        Assert.Single(StaticBatches.Of(host).Batches);
        // Twenty sphere draws and one for the merged cube: the region is a single renderable but
        // still queues a draw for each member.
        Assert.Equal(21, draws.Length);
        var sphere = Primitives.GetSharedMesh(PrimitiveType.Sphere);
        // Sorted on both sides by M41, the x translation, because the order of the queue is not
        // what is tested here.
        Assert.Equal(spheres.Select(s => s.Transform.LocalToWorldMatrix).Order(Comparer<Matrix4x4>.Create((a, b) => a.M41.CompareTo(b.M41))),
            draws.Where(d => d.Mesh == sphere).Select(d => d.Model).Order(Comparer<Matrix4x4>.Create((a, b) => a.M41.CompareTo(b.M41))));
        Assert.All(draws.Where(d => d.Mesh == sphere), d => Assert.Same(material, d.Material));
    }

    /// <summary>
    /// The names must match the cases of both switches in the test below: neither has a default, so
    /// an unknown name would change nothing and check nothing about A.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "move parent", "disable", "deactivate parent", "destroy", "mesh", "one-off mesh", "material", "sorting order", "layer",
    };

    /// <summary>Each kind of change of one of two region-drawn renderers shows in the next frame's draws, and nothing else is rebuilt.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeOfAMemberShowsInTheNextFrame(string change)
    {
        using var host = new HeadlessHost();
        var camera = Camera();
        var a = StaticSphere("A", new Vector3(0, 0, 20));
        var b = StaticSphere("B", new Vector3(4, 0, 20));
        // Single also proves that A and B, four units apart, share a region. The object is kept so
        // that its Builds can be compared across frames.
        var region = StaticInstances.Of(host).Regions.Single();
        Assert.Equal(2, Draws(host).Length);
        // Read after the first collection, which may still build; a second frame with nothing
        // changed must leave the count as it is.
        var builds = region.Builds;
        Draws(host);
        Assert.Equal(builds, region.Builds);

        var cylinder = Primitives.GetSharedMesh(PrimitiveType.Cylinder);
        var oneOff = Primitives.Cube();
        switch (change)
        {
            case "move":
                a.Transform.Position = new Vector3(-3, 1, 20);
                break;
            case "move parent":
                a.Transform.Parent!.Position = new Vector3(-3, 1, 20);
                break;
            case "disable":
                a.Enabled = false;
                break;
            case "deactivate parent":
                a.Transform.Parent!.SceneObject.SetActive(false);
                break;
            case "destroy":
                EngineObject.DestroyImmediate(a.SceneObject);
                break;
            case "mesh":
                a.GetComponent<MeshFilter>()!.SharedMesh = cylinder;
                break;
            case "one-off mesh":
                a.GetComponent<MeshFilter>()!.SharedMesh = oneOff;
                break;
            case "material":
                a.SharedMaterial = new Material("Red", Red);
                break;
            case "sorting order":
                a.SortingOrder = 7;
                break;
            case "layer":
                a.SceneObject.Layer = 3;
                // Layer 3 is bit 3 of the mask. Clearing just that bit hides A, while B on its own
                // layer stays visible.
                camera.CullingMask = ~(1 << 3);
                break;
        }
        var draws = Draws(host);

        // B is recognised by its exact matrix, so whatever else was drawn must come from A. Its
        // sorting order of 0 shows that a change to A does not spill over to B.
        var ofB = Assert.Single(draws, d => d.Model == b.Transform.LocalToWorldMatrix);
        Assert.Equal(0, ofB.SortingOrder);
        var ofA = draws.Where(d => d != ofB).ToArray();
        switch (change)
        {
            case "move" or "move parent":
                Assert.True(At(Assert.Single(ofA), new Vector3(-3, 1, 20)));
                break;
            case "disable" or "deactivate parent" or "destroy" or "layer":
                Assert.Empty(ofA);
                break;
            case "mesh":
                Assert.Same(cylinder, Assert.Single(ofA).Mesh);
                break;
            case "one-off mesh":
                // Now merged: drawn from a batch of its own look.
                Assert.Equal(oneOff.TriangleCount, Assert.Single(ofA).Mesh.TriangleCount);
                // A merged mesh is another object than the one assigned, so it is known by its
                // triangle count and its centre instead of by reference.
                Assert.True(At(ofA[0], new Vector3(0, 0, 20)));
                Assert.Single(StaticBatches.Of(host).Batches);
                break;
            case "material":
                Assert.Equal(Red, Assert.Single(ofA).Material.Color);
                break;
            case "sorting order":
                Assert.Equal(7, Assert.Single(ofA).SortingOrder);
                break;
        }

        // Settled: the next frame draws the same without rebuilding.
        builds = region.Builds;
        Assert.Equal(draws.Length, Draws(host).Length);
        Assert.Equal(builds, region.Builds);
        // Being left out must not be final: activating the parent again brings A back in the very
        // next frame.
        if (change == "deactivate parent")
        {
            a.Transform.Parent!.SceneObject.SetActive(true);
            Assert.Equal(2, Draws(host).Length);
        }
    }

    [Fact]
    public void AMemberMovedIntoAnotherRegionIsDrawnInTheFrameOfTheMoveAndThenFromThere()
    {
        using var host = new HeadlessHost();
        Camera();
        // Regions meet at x = RegionSize: A starts two units below it and B six, both in the
        // region with key 0. Moving A four units takes it to key 1 and leaves B behind.
        var edge = StaticBatches.RegionSize;
        var a = StaticSphere("A", new Vector3(edge - 2, 0, 600));
        var b = StaticSphere("B", new Vector3(edge - 6, 0, 600));
        // Large enough to show from 600 units away; a unit ball there is under a pixel.
        a.Transform.LocalScale = b.Transform.LocalScale = new Vector3(4);
        Assert.Equal(2, Draws(host).Length);

        a.Transform.Parent!.Position = new Vector3(edge + 2, 0, 600);
        var moved = Draws(host);
        // For the frame of the move only A's new place and its absence from the old one are
        // checked; the exact count is left to the frame after.
        Assert.Contains(moved, d => At(d, new Vector3(edge + 2, 0, 600)));
        Assert.DoesNotContain(moved, d => At(d, new Vector3(edge - 2, 0, 600)));

        var draws = Draws(host);
        Assert.Equal(2, draws.Length);
        Assert.Single(draws, d => At(d, new Vector3(edge + 2, 0, 600)));
        // Key 0 still holds B and key 1 now holds A. They are sorted because the order of the
        // regions does not matter.
        Assert.Equal([0, 1], StaticInstances.Of(host).Regions.Select(r => r.Key.X).Order());
    }

    /// <summary>
    /// A region queues only the members the renderer's detail choice could draw: a far pebble is
    /// left out, while a far large shape, a far see-through pebble and, up close, the pebble itself are not.
    /// </summary>
    [Fact]
    public void AFarRegionLeavesOutTheMembersTooSmallToShow()
    {
        using var host = new HeadlessHost();
        var camera = Camera();
        var pebble = StaticSphere("Pebble", new Vector3(0, 0, 100));
        pebble.Transform.LocalScale = new Vector3(0.01f);
        // As small and nearly as far as the pebble, so that only the transparent blend can explain
        // why it is kept.
        var glass = StaticSphere("Glass", new Vector3(2, 0, 100), new Material("Glass", Red) { Blend = BlendMode.Transparent });
        glass.Transform.LocalScale = new Vector3(0.01f);
        var ball = StaticSphere("Ball", new Vector3(4, 0, 100));
        Assert.Single(StaticInstances.Of(host).Regions);

        var frame = new RenderFrame();
        // Collected by hand instead of through Draws, because the pass's View is needed to work
        // out the pixel scale.
        RenderPass.Collect(host, frame);
        var pass = frame.Passes.Single();
        var pixels = new PixelScale(pass.View);
        // Null means the detail choice would draw nothing at this size and distance. The region
        // has to agree with it for the opaque pebble.
        Assert.Null(MeshDetail.Choose(pebble.Mesh!, pebble.Transform.LocalToWorldMatrix, pixels));
        Assert.NotNull(MeshDetail.Choose(ball.Mesh!, ball.Transform.LocalToWorldMatrix, pixels));
        var far = pass.Queue.Meshes;
        Assert.Equal(2, far.Count);
        Assert.Contains(far, d => At(d, new Vector3(2, 0, 100)) && d.Material.Blend == BlendMode.Transparent);
        Assert.Contains(far, d => At(d, new Vector3(4, 0, 100)));

        // One unit from the pebble instead of a hundred. No member changed, so the choice has to
        // be made again for each view.
        camera.Transform.Position = new Vector3(0, 0, 99);
        var near = Draws(host);
        Assert.Equal(3, near.Length);
        Assert.Contains(near, d => At(d, new Vector3(0, 0, 100)));
    }

    [Fact]
    public void ARegionOutOfViewIsSkippedWholeAndItsBoundsFollowAMeshEditedInPlace()
    {
        using var host = new HeadlessHost();
        Camera();
        // A shape with a distant form of its own, behind the camera.
        var mesh = Primitives.CreateMesh(PrimitiveType.Sphere);
        mesh.SetDistantForm(Primitives.CreateMesh(PrimitiveType.Cube), new Vector3(0.1f));
        var a = StaticSphere("A", new Vector3(0, 0, -30));
        a.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        // The new mesh is not a shared primitive, yet its renderer belongs to a region; the draw
        // below, which uses this very mesh, shows that it was not merged.
        Assert.Single(StaticInstances.Of(host).Regions);
        // Collected before the edit, so that the region has already been judged by the old bounds
        // when the vertices move.
        Assert.Empty(Draws(host));

        // Its vertices moved in front of the camera without telling anyone.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 60)).ToArray();
        // The transform is still at z = -30 and the vertices moved by 60, which puts the centre at
        // z = 30. With stale bounds the region would still count as out of view.
        var draw = Assert.Single(Draws(host));
        Assert.Same(mesh, draw.Mesh);
        Assert.True(At(draw, new Vector3(0, 0, 30)));
    }
}
