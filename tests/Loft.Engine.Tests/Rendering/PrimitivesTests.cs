/*
 * Checks the geometry of the built-in shapes: which way normals and triangles face, how far the
 * sphere's cheaper forms stray from it, and how a disc is made up. Most checks work on raw vertex
 * and index arrays and read a triangle's front from the cross product of two of its edges. Shared
 * meshes belong to the current host, so cases that ask for one open a HeadlessHost first, and the
 * last case opens a second to show that hosts do not share.
 */
using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// Taken from the enum itself, so a shape added there is tested without a change here.
    /// </summary>
    public static TheoryData<PrimitiveType> Types => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(Types))]
    public void NormalsPointOutwardAndClockwiseTrianglesFaceTheSameWay(PrimitiveType type)
    {
        using var host = new HeadlessHost();
        // The shape and each of its cheaper distant forms.
        for (var mesh = Primitives.GetSharedMesh(type); mesh is not null; mesh = mesh.DistantForm)
            AssertFacesOut(type, mesh);
    }

    /// <summary>
    /// Checks one form of a shape: a normal and a UV for each vertex, normals that point outward,
    /// and triangles that have an area and wind to the same side as their normals.
    /// </summary>
    static void AssertFacesOut(PrimitiveType type, Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.UV.Length);
        // A flat shape has one known normal and is compared exactly. The others are null here and
        // are judged by the dot product of normal and position, which works only for a shape built
        // around its origin.
        Vector3? flat = type switch
        {
            PrimitiveType.Plane => Vector3.UnitY,
            PrimitiveType.Quad => -Vector3.UnitZ,
            _ => null,
        };

        for (var i = 0; i < v.Length; i++)
        {
            if (flat is { } expected)
                Assert.Equal(expected, n[i]);
            else
                Assert.True(Vector3.Dot(n[i], v[i]) > 0, $"{type} normal {n[i]} at {v[i]} points inward");
        }
        for (var i = 0; i < t.Length; i += 3)
        {
            // Clockwise from the front in a left-handed frame: (b - a) × (c - a) points out of the front.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area. This comes before the
            // facing checks because a triangle without area has no side to face.
            Assert.True(face.Length() > 1e-6f, $"{type} triangle {i / 3} is degenerate");
            if (mesh.FacesCamera)
                // A card's rim normals lie in its plane; its front is +z, towards the camera.
                Assert.True(face.Z > 0, $"{mesh.Name} triangle {i / 3} does not face +z");
            else
                for (var k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0, $"{type} triangle {i / 3} winds against its normals");
        }
    }

    [Fact]
    public void EachDistantFormOfTheSphereIsCheaperAndStaysWithinItsErrorOfTheSphere()
    {
        using var host = new HeadlessHost();
        var mesh = Primitives.GetSharedMesh(PrimitiveType.Sphere);
        var forms = 0;
        // mesh trails one step behind form, because the error of a form is stored on the mesh it
        // replaces. After the loop mesh is the last and cheapest form, which the checks at the end
        // rely on.
        for (var form = mesh.DistantForm; form is not null; form = form.DistantForm, forms++)
        {
            Assert.True(form.TriangleCount < mesh.TriangleCount, $"{form.Name} has {form.TriangleCount} triangles, no fewer than {mesh.TriangleCount}");
            var v = form.Vertices;
            var t = form.Triangles;
            var worst = 0f;
            if (form.FacesCamera)
            {
                // A card's outline, at the sphere's front, against the sphere's outline: the
                // middles of its rim's edges fall short of the radius, its corners stand out.
                for (var i = 0; i < t.Length; i += 3)
                {
                    worst = MathF.Max(worst, 0.5f - (new Vector2(v[t[i + 1]].X + v[t[i + 2]].X, v[t[i + 1]].Y + v[t[i + 2]].Y) / 2).Length());
                    // Both directions count towards worst: an edge that cuts inside the radius and
                    // a corner that sticks out of it.
                    worst = MathF.Max(worst, new Vector2(v[t[i + 1]].X, v[t[i + 1]].Y).Length() - 0.5f);
                }
                Assert.All(v, p => Assert.Equal(0.5f, p.Z, 5));
            }
            else
            {
                // The deepest a facet sinks below the sphere, near enough: at its centre.
                for (var i = 0; i < t.Length; i += 3)
                    worst = MathF.Max(worst, 0.5f - ((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3).Length());
                // With the corners exactly on the sphere, a facet can only sink inwards, so its
                // depth is the whole error.
                Assert.All(v, p => Assert.Equal(0.5f, p.Length(), 4));
            }
            // One axis speaks for the error here. Since worst starts at zero and only grows, the
            // upper end is the one that can fail.
            Assert.InRange(worst, 0f, mesh.DistantFormError.X + 1e-4f);
            mesh = form;
        }
        Assert.True(forms >= 2);
        Assert.True(mesh.FacesCamera, "the cheapest form is not a card");
        Assert.Equal(6, mesh.TriangleCount);
        // It covers what the sphere's 8-sided outline does: 2√2 r².
        var cover = 0f;
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]);
            // Half the cross product's length is the triangle's area. The sum should come to 2√2 ×
            // 0.25 ≈ 0.707, against 0.785 for a full circle of radius 0.5.
            cover += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        Assert.Equal(2 * MathF.Sqrt(2) * 0.25f, cover, 4);
    }

    [Fact]
    public void TheSphereIsLowPoly()
    {
        Assert.InRange(Primitives.Sphere().TriangleCount, 80, 160);
    }

    /// <summary>
    /// The second case asks for two slices, which is raised to three, and for a height below zero.
    /// </summary>
    [Theory]
    [InlineData(6, 0.25f)]
    [InlineData(2, -1f)]
    public void ADiscFacesUpAtItsHeightAsAFanOfItsSlices(int slices, float height)
    {
        var mesh = Primitives.Disc(0.4f, slices, height);
        var v = mesh.Vertices;
        var t = mesh.Triangles;

        // Fewer than three slices make a triangle.
        Assert.Equal(System.Math.Max(3, slices), mesh.TriangleCount);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(v, p => Assert.Equal(height, p.Y, 5));
        // The farthest vertex is exactly at the radius, so none lies outside it, while a vertex at
        // the middle is still allowed.
        Assert.Equal(0.4f, v.Max(p => new Vector2(p.X, p.Z).Length()), 5);
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 1e-6f, $"triangle {i / 3} does not face up");
    }

    [Fact]
    public void CreatedPrimitivesOfOneShapeShareTheHostMesh()
    {
        using var host = new HeadlessHost();

        var a = Primitives.Create(PrimitiveType.Sphere);
        var b = Primitives.Create(PrimitiveType.Sphere, "Ball");

        Assert.Equal("Sphere", a.Name);
        Assert.Same(a.GetComponent<MeshFilter>()!.SharedMesh, b.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotNull(b.GetComponent<MeshRenderer>()!.SharedMaterial);
        // From here the second host is the current one, so GetSharedMesh answers with its sphere.
        // The first host stays open, as locals declared with using are disposed in reverse order.
        using var other = new HeadlessHost();
        Assert.NotSame(a.GetComponent<MeshFilter>()!.SharedMesh, Primitives.GetSharedMesh(PrimitiveType.Sphere));
    }
}
