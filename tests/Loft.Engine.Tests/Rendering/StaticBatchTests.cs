using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class StaticBatchTests
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>A static unit cube at <paramref name="position"/> with its own grey material (alike to every other grey one).</summary>
    static MeshRenderer StaticCube(string name, Vector3 position, Color? color = null)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.Cube());
        return so.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = new Material(name, color ?? Grey);
            r.IsStatic = true;
        });
    }

    static RenderFrame Collect(HeadlessHost host)
    {
        var frame = new RenderFrame();
        RenderPass.Collect(host, frame);
        return frame;
    }

    static MeshDraw[] Draws(HeadlessHost host) => Collect(host).Passes.Single().Queue.Meshes.ToArray();

    /// <summary>World positions of a draw's vertices.</summary>
    static Vector3[] World(MeshDraw d) => d.Mesh.Vertices.Select(v => Vector3.Transform(v, d.Model)).ToArray();

    static void Camera() => new SceneObject("Camera").AddComponent<Camera>();

    [Fact]
    public void AlikeStaticRenderersOfARegionAreDrawnAsOneMeshAndRegionsApart()
    {
        using var host = new HeadlessHost();
        Camera();
        for (var i = 0; i < 10; i++)
            StaticCube("Near " + i, new Vector3(i * 3 + 1, 0, 5));
        StaticCube("Far", new Vector3(StaticBatches.RegionSize * 3 + 5, 0, 5));
        StaticCube("Red", new Vector3(2, 0, 5), new Color(1, 0, 0));
        var moving = Primitives.Create(PrimitiveType.Cube, "Moving");
        moving.Transform.Position = new Vector3(4, 0, 5);

        var draws = Draws(host);

        Assert.Equal(4, draws.Length);
        var near = draws.Single(d => d.Mesh.TriangleCount == 10 * 12);
        Assert.Equal(Grey, near.Material.Color);
        // Every cube's corners are in the merged mesh where the cube stands.
        for (var i = 0; i < 10; i++)
            Assert.Contains(World(near), p => Vector3.Distance(p, new Vector3(i * 3 + 1.5f, 0.5f, 5.5f)) < 1e-3f);
        Assert.Single(draws, d => d.Mesh.TriangleCount == 12 && d.Material.Color == Grey && World(d).Any(p => p.X > StaticBatches.RegionSize * 3));
        Assert.Single(draws, d => d.Material.Color == new Color(1, 0, 0));
        Assert.Single(draws, d => d.Mesh == moving.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void TheMergedMeshFollowsEditsMovesAndRemovals()
    {
        using var host = new HeadlessHost();
        Camera();
        var a = StaticCube("A", new Vector3(1, 0, 5));
        var b = StaticCube("B", new Vector3(3, 0, 5));
        var c = StaticCube("C", new Vector3(5, 0, 5));
        var batch = StaticBatches.Of(host).Batches.Single();
        Draws(host);
        var builds = batch.Builds;

        // Nothing changed: no rebuild.
        Draws(host);
        Assert.Equal(builds, batch.Builds);

        // Moved (through a parent).
        var parent = new SceneObject("Parent");
        b.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 10, 0);
        var merged = Draws(host).Single();
        Assert.Contains(World(merged), p => Vector3.Distance(p, new Vector3(3.5f, 10.5f, 5.5f)) < 1e-3f);
        Assert.Equal(builds + 1, batch.Builds);

        // The mesh edited in place, then replaced.
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        Assert.Contains(World(Draws(host).Single()), p => Vector3.Distance(p, new Vector3(2, 1, 6)) < 1e-3f);
        a.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Quad();
        Assert.Equal(12 + 12 + 2, Draws(host).Single().Mesh.TriangleCount);

        // Disabled, then destroyed.
        c.Enabled = false;
        Assert.Equal(12 + 2, Draws(host).Single().Mesh.TriangleCount);
        c.Enabled = true;
        Assert.Equal(12 + 12 + 2, Draws(host).Single().Mesh.TriangleCount);
        // Out and back in between two frames: in once.
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal(12 + 12 + 2, Draws(host).Single().Mesh.TriangleCount);
        Assert.Equal(3, batch.MemberCount);
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.Equal(12 + 2, Draws(host).Single().Mesh.TriangleCount);

        // No longer static: drawn on its own.
        a.IsStatic = false;
        var draws = Draws(host);
        Assert.Equal(2, draws.Length);
        Assert.Contains(draws, d => d.Mesh == a.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PaintShineAndShadowCastingAreMadeLooksOfTheirOwn(bool gloss)
    {
        using var host = new HeadlessHost();
        Camera();
        StaticCube("Matt", new Vector3(1, 0, 5));
        var other = StaticCube("Other", new Vector3(3, 0, 5));
        if (gloss)
            other.SharedMaterial!.Gloss = 0.6f;
        else
            other.SharedMaterial!.CastsShadows = false;

        var draws = Draws(host);

        Assert.Equal(2, draws.Length);
        Assert.Single(draws, d => d.Material.Gloss == (gloss ? 0.6f : 0f) && d.Material.CastsShadows == gloss);
    }

    [Fact]
    public void AMemberWhoseLookChangesIsDrawnEveryFrameAndJoinsItsNewLook()
    {
        using var host = new HeadlessHost();
        Camera();
        var a = StaticCube("A", new Vector3(1, 0, 5));
        StaticCube("B", new Vector3(3, 0, 5));
        Draws(host);

        // Edited in place: the batch only sees it when it checks.
        a.SharedMaterial!.Color = new Color(0, 0, 1);
        var draws = Draws(host);
        Assert.Contains(draws, d => d.Material.Color == new Color(0, 0, 1));
        Assert.Contains(draws, d => d.Material.Color == Grey && d.Mesh.TriangleCount == 12);
        draws = Draws(host);
        Assert.Equal(2, draws.Length);
        Assert.Single(draws, d => d.Material.Color == new Color(0, 0, 1));

        // Swapped for another material: joins that look straight away.
        a.SharedMaterial = new Material("Grey again", Grey);
        draws = Draws(host);
        Assert.Single(draws);
        Assert.Equal(24, draws[0].Mesh.TriangleCount);
    }

    [Fact]
    public void ACutOutMemberIsNotMergedWithAnOpaqueOneOfItsColour()
    {
        using var host = new HeadlessHost();
        Camera();
        StaticCube("Opaque", new Vector3(1, 0, 5));
        StaticCube("Cut out", new Vector3(3, 0, 5)).SharedMaterial!.AlphaCutoff = 0.5f;

        var draws = Draws(host);

        Assert.Equal([0f, 0.5f], draws.Select(d => d.Material.AlphaCutoff).Order());
    }

    [Fact]
    public void AMirroredMemberKeepsItsFacesOutwards()
    {
        using var host = new HeadlessHost();
        Camera();
        var a = StaticCube("A", new Vector3(1, 0, 5));
        a.Transform.LocalScale = new Vector3(-1, 1, 1);
        var merged = Draws(host).Single().Mesh;
        var v = merged.Vertices;
        var t = merged.Triangles;
        var center = merged.Bounds.Center;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Clockwise front faces: (b − a) × (c − a) points out of the front.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n, mid - center) > 0);
            Assert.True(Vector3.Dot(merged.Normals[t[i]], mid - center) > 0);
        }
    }
}
