/*
 * Checks the choice between a mesh's full form, a coarser one and not drawing it, as its size on
 * screen shrinks. A headless host supplies a real CameraView, PixelScale turns that view into
 * pixels per world unit at a given depth, and MeshDetail.Choose weighs each form's error, scaled
 * by the model, against MeshDetail.MaxErrorPixels. Other cases cover the matrix that turns a flat
 * card towards the camera and the rules a mesh keeps for its chain of distant forms. Each case has
 * a host of its own, which must be alive before a camera or a shared mesh is asked for.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class MeshDetailTests
{
    /// <summary>The view of a 60° camera at the origin looking along +z, in a 1280 × 720 headless screen.</summary>
    static CameraView View(HeadlessHost host, bool orthographic = false)
    {
        // The null lasts only until the callback given to Load assigns the camera, which the
        // return below relies on.
        Camera camera = null!;
        host.Load(_ => camera = new SceneObject("Camera").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.FarClipPlane = 5000;
            c.Orthographic = orthographic;
            c.OrthographicSize = 10;
        }));
        return camera.GetView();
    }

    /// <summary>
    /// Scale comes first in the product, so it sizes the mesh about its own origin and leaves the
    /// distance alone: At(300, (0.1, 2, 0.1)) stands at z = 300, not at 30.
    /// </summary>
    static Matrix4x4 At(float z, Vector3? scale = null) => Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(0, 0, z);

    [Fact]
    public void PixelsPerUnitFollowTheProjectionAndDepth()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        var pixels = new PixelScale(view);
        // cot(30°) × half the viewport's height, over the depth of the sphere's nearest point.
        var expected = 1 / MathF.Tan(MathF.PI / 6) * view.Viewport.Height / 2 / 90;
        // The nearest point is at 100 − 10 = 90, so at 720 px high this is 1.732 × 360 / 90 ≈ 6.93
        // px per unit.
        Assert.Equal(expected, pixels.PixelsPerUnit(new Vector3(0, 0, 100), 10), 3);
        // The sphere reaches from z = −5 to 15, around the camera. No finite scale holds there,
        // and infinity makes any error above zero too large. A sphere wholly behind the camera
        // gets the same answer.
        Assert.Equal(float.PositiveInfinity, pixels.PixelsPerUnit(new Vector3(0, 0, 5), 10));
        Assert.Equal(float.PositiveInfinity, pixels.PixelsPerUnit(new Vector3(0, 0, -50), 1));
    }

    [Fact]
    public void OrthographicScaleIsTheSameAtEveryDepth()
    {
        using var host = new HeadlessHost();
        var view = View(host, orthographic: true);
        var pixels = new PixelScale(view);
        // OrthographicSize is half the height of the view, so its 20 units share the viewport's
        // height: 720 / 20 = 36 px per unit, with no depth in the sum.
        Assert.Equal(view.Viewport.Height / 20, pixels.PixelsPerUnit(new Vector3(0, 0, 10), 1), 3);
        Assert.Equal(view.Viewport.Height / 20, pixels.PixelsPerUnit(new Vector3(0, 0, 4000), 1), 3);
    }

    [Theory]
    // At 720 px over a 60° view a unit square covers 2 px at about 440 units.
    [InlineData(1f, 1f, 100f, true)]
    [InlineData(1f, 1f, 400f, true)]
    [InlineData(1f, 1f, 500f, false)]
    [InlineData(1f, 1f, 3000f, false)]
    // A pole 0.1 wide and 2 tall: about a pixel's worth at 300 units, though 4 px tall.
    [InlineData(0.1f, 2f, 150f, true)]
    [InlineData(0.1f, 2f, 300f, false)]
    public void MeshesBelowAPixelOrTwoAreSkipped(float width, float height, float distance, bool drawn)
    {
        using var host = new HeadlessHost();
        var pixels = new PixelScale(View(host));
        var cube = Primitives.GetSharedMesh(PrimitiveType.Cube);
        // Null is the answer for a mesh too small to draw. The unit face covers about (623.5 /
        // 400)² ≈ 2.4 px at 400 units and 1.6 px at 500, where it goes.
        Assert.Equal(drawn, MeshDetail.Choose(cube, At(distance, new Vector3(width, height, width)), pixels) is not null);
    }

    /// <summary>
    /// Walks a sphere away from the camera and checks at each distance that the chosen form is the
    /// coarsest one whose error still fits.
    /// </summary>
    [Fact]
    public void TheCheapestFormWithinTheErrorBoundIsDrawn()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        var pixels = new PixelScale(view);
        var full = Primitives.GetSharedMesh(PrimitiveType.Sphere);
        var forms = new List<Mesh> { full };
        // The forms make a linked list from fine to coarse, ended by a null DistantForm, so an
        // index in this list doubles as a level of coarseness.
        for (var m = full; m.DistantForm is { } next; m = next)
            forms.Add(next);
        Assert.True(forms.Count >= 3);
        Assert.True(forms.Zip(forms.Skip(1)).All(p => p.First.TriangleCount > p.Second.TriangleCount));

        var scale = new Vector3(6);
        var seen = new HashSet<Mesh>();
        var previous = 0;
        // Steps grow with the distance because the size on screen falls as one over it. The loop
        // normally ends at the break, once the sphere is too small to be drawn.
        for (var z = 5f; z < 2000; z *= 1.2f)
        {
            var chosen = MeshDetail.Choose(full, At(z, scale), pixels);
            if (chosen is null)
                break;
            var index = forms.IndexOf(chosen);
            Assert.True(index >= previous, $"at {z} the form went back to a finer one");
            previous = index;
            seen.Add(chosen);
            // The chosen form's error fits the bound; the next coarser one's would not.
            var perUnit = pixels.PixelsPerUnit(new Vector3(0, 0, z), full.Bounds.Extents.Length() * 6);
            // DistantFormError sits on the finer mesh and tells how far its next form strays, so
            // the chosen form's own error is read from the form before it. The full mesh has none.
            var form = index == 0 ? null : forms[index - 1];
            if (form is not null)
                Assert.True((form.DistantFormError * scale).Length() * perUnit <= MeshDetail.MaxErrorPixels);
            if (index + 1 < forms.Count)
                Assert.True((chosen.DistantFormError * scale).Length() * perUnit > MeshDetail.MaxErrorPixels);
        }
        // Every form had its turn, so none is dead weight in the chain and no step jumped over
        // one.
        Assert.Equal(forms.Count, seen.Count);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 50f)]
    [InlineData(false, 30f, -20f, 80f)]
    // Straight along the camera's up: no upright from it, another is taken.
    [InlineData(false, 0f, 40f, 0f)]
    [InlineData(true, 30f, -20f, 80f)]
    public void ACardIsTurnedToFaceTheCameraWithoutMirroring(bool orthographic, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var view = View(host, orthographic);
        var pixels = new PixelScale(view);
        var center = new Vector3(x, y, z);
        var card = Primitives.SphereCard(0.5f);

        var model = pixels.Facing(center, 3);

        // Orthographic rays are parallel, so a card faces against the view direction wherever it
        // stands. In perspective it faces the camera's position.
        var toward = orthographic ? -view.Forward : Vector3.Normalize(view.Position - center);
        Assert.Equal(center, model.Translation);
        // The model also scales by 3, so the turned axis is normalised before the dot product is
        // read as a cosine.
        Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, model)), toward) > 0.9999f);
        Assert.True(model.GetDeterminant() > 0, "the turn mirrors the card, which would wind its triangles backwards");
        foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
            Assert.Equal(3f, Vector3.TransformNormal(axis, model).Length(), 4);
        // The card stands at the sphere's front, half a width nearer the camera than its centre.
        var front = Vector3.Transform(card.Vertices[0], model);
        // Only the part along the line to the camera is measured, so it does not matter which
        // vertex of the card is taken: 0.5 × 3 = 1.5.
        Assert.Equal(1.5f, Vector3.Dot(front - center, toward), 3);
    }

    [Fact]
    public void AThinPoleTakesItsCoarseFormsNearerThanAFatOne()
    {
        using var host = new HeadlessHost();
        var pixels = new PixelScale(View(host));
        var cylinder = Primitives.GetSharedMesh(PrimitiveType.Cylinder);
        // The forms keep the height, so a tall thin pole is judged by its width alone.
        var pole = MeshDetail.Choose(cylinder, At(20, new Vector3(0.1f, 2f, 0.1f)), pixels);
        // Same height and distance, but the width is 20 times the pole's, and so is the sideways
        // error on screen. That is enough to keep the full cylinder.
        var drum = MeshDetail.Choose(cylinder, At(20, new Vector3(2f, 2f, 2f)), pixels);
        Assert.NotNull(pole);
        Assert.Same(cylinder, drum);
        Assert.True(pole!.TriangleCount < cylinder.TriangleCount);
    }

    [Fact]
    public void AnEditDropsTheDistantFormsAndBadFormsAreRefused()
    {
        var mesh = Primitives.Cylinder();
        var form = Primitives.Cylinder(slices: 4);
        mesh.SetDistantForm(form, new Vector3(0.1f, 0, 0.1f));
        Assert.Same(form, mesh.DistantForm);
        // The clone holds the same positions, so assigning a new array is enough to drop the form
        // and its error, without any value changing.
        mesh.Vertices = (Vector3[])mesh.Vertices.Clone();
        Assert.Null(mesh.DistantForm);
        Assert.Equal(Vector3.Zero, mesh.DistantFormError);

        // A mesh that was its own distant form would make a walk along the chain endless.
        Assert.Throws<ArgumentException>(() => mesh.SetDistantForm(mesh, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetDistantForm(form, new Vector3(-1, 0, 0)));
        // NaN needs its own case, since it fails every ordered comparison and a plain test for
        // below zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetDistantForm(form, new Vector3(float.NaN, 0, 0)));
    }
}
