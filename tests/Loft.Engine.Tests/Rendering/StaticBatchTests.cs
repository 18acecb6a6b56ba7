/*
 * Checks that static renderers which look alike and stand in the same region are merged into one
 * draw, and that the merged mesh follows whatever happens to its members. Helpers place cubes or
 * tiled squares in the current host, then collect a frame through RenderPass and read the draws of
 * its only pass. Batches take note of changes while a frame is collected, so a test makes its
 * change first and then calls Draws. The last cases look at coarse forms: a batch is clustered
 * only after StaticBatch.SettleCollects collects without a change, within a budget for each frame.
 */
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
        // Each cube has a mesh of its own instead of the host's shared one, so a test can edit one
        // cube's vertices and leave the rest as they are.
        so.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.Cube());
        return so.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = new Material(name, color ?? Grey);
            r.IsStatic = true;
        });
    }

    /// <summary>
    /// Takes a new frame each time, so draws never pile up from one call to the next. It does not
    /// step the host.
    /// </summary>
    static RenderFrame Collect(HeadlessHost host)
    {
        var frame = new RenderFrame();
        RenderPass.Collect(host, frame);
        return frame;
    }

    /// <summary>
    /// Needs exactly one enabled camera in the host, since Single throws for none or for several.
    /// </summary>
    static MeshDraw[] Draws(HeadlessHost host) => Collect(host).Passes.Single().Queue.Meshes.ToArray();

    /// <summary>World positions of a draw's vertices.</summary>
    static Vector3[] World(MeshDraw d) => d.Mesh.Vertices.Select(v => Vector3.Transform(v, d.Model)).ToArray();

    static void Camera() => new SceneObject("Camera").AddComponent<Camera>();

    [Fact]
    public void AlikeStaticRenderersOfARegionAreDrawnAsOneMeshAndRegionsApart()
    {
        // Four draws are expected: the ten near cubes as one, the far cube in another region, the
        // red one for its different look, and the moving one because it is not static.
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
        // A cube has 12 triangles, so the count alone picks out the merge of all ten.
        var near = draws.Single(d => d.Mesh.TriangleCount == 10 * 12);
        Assert.Equal(Grey, near.Material.Color);
        // Every cube's corners are in the merged mesh where the cube stands.
        for (var i = 0; i < 10; i++)
            Assert.Contains(World(near), p => Vector3.Distance(p, new Vector3(i * 3 + 1.5f, 0.5f, 5.5f)) < 1e-3f);
        Assert.Single(draws, d => d.Mesh.TriangleCount == 12 && d.Material.Color == Grey && World(d).Any(p => p.X > StaticBatches.RegionSize * 3));
        Assert.Single(draws, d => d.Material.Color == new Color(1, 0, 0));
        Assert.Single(draws, d => d.Mesh == moving.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>
    /// Takes one batch of three cubes through each kind of change in turn. Every step builds on the
    /// state the last one left, so their order matters.
    /// </summary>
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
        // Read after the first draw, so the first build is already in the number that later counts
        // are compared with.
        var builds = batch.Builds;

        // Nothing changed: no rebuild.
        Draws(host);
        Assert.Equal(builds, batch.Builds);

        // Moved (through a parent).
        var parent = new SceneObject("Parent");
        // The parent is still at the origin here, so only the next line moves the cube, lifting
        // its corner from (3.5, 0.5, 5.5) to y = 10.5. Both changes come before one collect and
        // cost one rebuild.
        b.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 10, 0);
        var merged = Draws(host).Single();
        Assert.Contains(World(merged), p => Vector3.Distance(p, new Vector3(3.5f, 10.5f, 5.5f)) < 1e-3f);
        Assert.Equal(builds + 1, batch.Builds);

        // The mesh edited in place, then replaced.
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        // Doubled about the mesh's own origin, the corner (0.5, 0.5, 0.5) becomes (1, 1, 1), which
        // the cube's position (1, 0, 5) carries to (2, 1, 6).
        mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        Assert.Contains(World(Draws(host).Single()), p => Vector3.Distance(p, new Vector3(2, 1, 6)) < 1e-3f);
        a.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Quad();
        // The two untouched cubes keep 12 triangles each, and the quad brings 2.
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
        // A member entered twice would show here as four, and above as 12 extra triangles.
        Assert.Equal(3, batch.MemberCount);
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.Equal(12 + 2, Draws(host).Single().Mesh.TriangleCount);

        // No longer static: drawn on its own.
        a.IsStatic = false;
        var draws = Draws(host);
        // B is left alone in the batch, and A is drawn beside it with its own mesh.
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
        // With gloss, the one match has gloss 0.6 and still casts shadows. Without it, the match
        // has gloss 0 and casts none. The plain cube fits neither description, so Single finds
        // just the changed one.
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
        // In the first frame after the edit only the presence of both looks is checked, the grey
        // batch being down to B's 12 triangles. The exact number of draws is asked of the next
        // frame.
        Assert.Contains(draws, d => d.Material.Color == new Color(0, 0, 1));
        Assert.Contains(draws, d => d.Material.Color == Grey && d.Mesh.TriangleCount == 12);
        draws = Draws(host);
        Assert.Equal(2, draws.Length);
        Assert.Single(draws, d => d.Material.Color == new Color(0, 0, 1));

        // Swapped for another material: joins that look straight away.
        a.SharedMaterial = new Material("Grey again", Grey);
        draws = Draws(host);
        Assert.Single(draws);
        // The new material is another object with the same values. That is enough for A to share
        // B's batch again: 12 + 12 triangles.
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

        // Sorted before comparing, so the test does not depend on which batch is drawn first.
        Assert.Equal([0f, 0.5f], draws.Select(d => d.Material.AlphaCutoff).Order());
    }

    [Fact]
    public void AMirroredMemberKeepsItsFacesOutwards()
    {
        using var host = new HeadlessHost();
        Camera();
        var a = StaticCube("A", new Vector3(1, 0, 5));
        // A negative scale on one axis mirrors the cube and reverses the winding of its triangles.
        // The merge has to turn them back, or the faces would point inwards.
        a.Transform.LocalScale = new Vector3(-1, 1, 1);
        var merged = Draws(host).Single().Mesh;
        var v = merged.Vertices;
        var t = merged.Triangles;
        // In a convex shape, outwards at a face is the direction from the centre to the face.
        // Vertices and centre are both in the merged mesh's space, so the draw's model is not
        // needed.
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

    /// <summary>A static renderer of a fine flat square of tiles (see <see cref="MeshClusteringTests.Tiles"/>) in its own material.</summary>
    static MeshRenderer StaticTiles(string name, Vector3 position, Color color)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        // The square is 8 × 0.25 = 2 units wide with 128 triangles. The given colour goes into the
        // vertices while the material stays grey, so a test can follow the two separately.
        so.AddComponent<MeshFilter>(f => f.SharedMesh = MeshClusteringTests.Tiles(8, 0.25f, Vector3.Zero, color));
        return so.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = new Material(name, Grey);
            r.IsStatic = true;
        });
    }

    /// <summary>A camera looking straight down at the middle of the first region from <paramref name="height"/>.</summary>
    static Transform CameraAbove(float height)
    {
        var so = new SceneObject("Camera");
        so.AddComponent<Camera>();
        so.Transform.Position = new Vector3(StaticBatches.RegionSize / 2, height, StaticBatches.RegionSize / 2);
        // A quarter turn about x takes the camera's forward axis from +z to −y.
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return so.Transform;
    }

    /// <summary>The draws of the first region's batch after <paramref name="frames"/> frames.</summary>
    static MeshDraw BatchDraw(HeadlessHost host, int frames)
    {
        // Only the last frame's draws are kept; the earlier frames are there to let the batch
        // settle. At least one frame is needed, as Single throws on the empty array.
        MeshDraw[] draws = [];
        for (var i = 0; i < frames; i++)
            draws = Draws(host);
        return draws.Single();
    }

    [Fact]
    public void AFarBatchIsDrawnInACoarseFormWithinTwoPixelsAndANearOneInFull()
    {
        using var host = new HeadlessHost();
        var camera = CameraAbove(400);
        var blue = new Color(0, 0, 1);
        // A 4 × 4 grid spaced 10 apart: i % 4 gives the column and i / 4 the row, so the squares
        // start at 40 to 70 on both axes. Together they have 16 × 128 = 2,048 triangles.
        for (var i = 0; i < 16; i++)
            StaticTiles("Tiles " + i, new Vector3(40 + i % 4 * 10, 0.5f, 40 + i / 4 * 10), blue);
        var batch = StaticBatches.Of(host).Batches.Single();

        // New: drawn in full, nothing clustered yet.
        Assert.Same(batch.Merged, BatchDraw(host, 1).Mesh);
        Assert.Equal(0, batch.FormsMade);
        var full = batch.Merged.TriangleCount;

        var far = BatchDraw(host, StaticBatch.SettleCollects + 1);
        Assert.NotSame(batch.Merged, far.Mesh);
        Assert.InRange(far.Mesh.TriangleCount, 1, full / 4);
        Assert.All(far.Mesh.Colors, c => Assert.Equal(blue, c));
        Assert.Equal(Grey, far.Material.Color);
        // Its vertices stray no more than the bound allows where the camera sees it (2 px here).
        var pixels = new PixelScale(Collect(host).Passes.Single().View);
        // The sphere takes in all the tiles, and its nearest point is 400 − 0.5 − 64 = 335.5 below
        // the camera. The tiles lie 399.5 below, so the scale is overestimated and the check errs
        // on the strict side.
        var perUnit = pixels.PixelsPerUnit(new Vector3(64, 0.5f, 64), 64);
        var world = World(far);
        // The full and the coarse mesh share the draw's model, so both can be taken to the world
        // with it and compared there.
        var members = batch.Merged.Vertices.Select(v => Vector3.Transform(v, far.Model)).ToArray();
        Assert.All(world, v => Assert.True(members.Min(m => Vector3.Distance(m, v)) * perUnit <= MeshDetail.MaxErrorPixels));

        // Close by, the full mesh again.
        camera.Position = new Vector3(60, 3, 60);
        // One frame is enough: going back to the full mesh needs no settling, because the batch
        // itself has not changed.
        Assert.Same(batch.Merged, BatchDraw(host, 1).Mesh);
    }

    [Fact]
    public void ABatchThatChangesDropsItsCoarseFormsAndDrawsInFullUntilItSettles()
    {
        using var host = new HeadlessHost();
        CameraAbove(400);
        // ToList creates the objects now. A bare Select would run only when enumerated, so no
        // tiles would exist yet when the batches are read.
        var tiles = Enumerable.Range(0, 16).Select(i => StaticTiles("Tiles " + i, new Vector3(40 + i % 4 * 10, 0.5f, 40 + i / 4 * 10), Grey)).ToList();
        var batch = StaticBatches.Of(host).Batches.Single();
        BatchDraw(host, StaticBatch.SettleCollects + 1);
        Assert.True(batch.FormsMade > 0);

        tiles[0].Transform.Position += new Vector3(1, 0, 0);
        var moved = BatchDraw(host, 1);

        Assert.Same(batch.Merged, moved.Mesh);
        // The forms were clustered from the mesh as it was before the move, so a rebuild throws
        // them away and the count starts again at zero.
        Assert.Equal(0, batch.FormsMade);
        // The moved tile is where it now stands in the full mesh.
        Assert.Contains(World(moved), p => Vector3.Distance(p, new Vector3(41, 0.5f, 40)) < 1e-3f);
        // The frame drawn after the move counts as well: that one and these SettleCollects make
        // SettleCollects + 1, the first at which a coarse form can appear.
        Assert.NotSame(batch.Merged, BatchDraw(host, StaticBatch.SettleCollects).Mesh);
    }

    [Fact]
    public void BatchesThatSettleTogetherClusterWithinAFramesBudgetAndTheRestLater()
    {
        using var host = new HeadlessHost();
        CameraAbove(3000);
        // Nine regions of 40 × 40 fine tiles each (3,200 triangles a batch).
        for (var x = 0; x < 3; x++)
            for (var z = 0; z < 3; z++)
            {
                var so = new SceneObject($"Tiles {x},{z}");
                // The offsets are −0.8, 0.2 and 1.2 regions on each axis, so each square starts a
                // fifth of the way into a region of its own.
                so.Transform.Position = new Vector3((x - 1 + 0.2f) * StaticBatches.RegionSize, 0, (z - 1 + 0.2f) * StaticBatches.RegionSize);
                so.AddComponent<MeshFilter>(f => f.SharedMesh = MeshClusteringTests.Tiles(40, 1f, Vector3.Zero, Grey));
                so.AddComponent<MeshRenderer>(r => r.IsStatic = true);
            }
        var batches = StaticBatches.Of(host).Batches.ToList();
        Assert.Equal(9, batches.Count);
        // These collects only bring all nine batches to the brink of settling, so that they
        // compete for the same frame's budget in the next one.
        for (var i = 0; i < StaticBatch.SettleCollects; i++)
            Draws(host);

        // All settle in this frame: what they cluster stays within the budget (and one batch over it).
        Draws(host);
        var made = batches.Sum(b => b.FormsMade);
        // Each form made is charged the 3,200 triangles of its full mesh. The allowance of one
        // batch on top covers a clustering that starts within the budget and ends beyond it.
        Assert.InRange(made * 3200, 1, StaticBatches.ClusterBudget + 3200);
        Assert.Contains(batches, b => b.FormsMade == 0);

        // Later frames make the rest.
        for (var i = 0; i < 20; i++)
        {
            // Draws only collects, so the host has to be stepped for a new frame to begin, and
            // with it a new budget.
            host.Step();
            Draws(host);
        }
        Assert.All(batches, b => Assert.True(b.FormsMade > 0));
        // Having a form is not enough: at this height each batch must also be drawn with fewer
        // triangles than its full mesh.
        Assert.All(Draws(host), d => Assert.True(d.Mesh.TriangleCount < 3200));
    }
}
