using System.Numerics;
using System.Runtime.CompilerServices;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// Low-poly meshes with normals and UVs, triangles clockwise seen from outside, centred on the
/// origin: a unit cube; a 10 × 10 plane facing up (10 × 10 quads); a sphere of diameter 1; a
/// cylinder and a capsule of diameter 1 and height 2; a cone of diameter 1 and height 1; a unit
/// quad facing -z (towards a camera that looks along +z).
/// </summary>
public static class Primitives
{
    sealed class HostAssets
    {
        public readonly Mesh?[] Meshes = new Mesh?[Enum.GetValues<PrimitiveType>().Length];
        public Material? DefaultMaterial;
    }

    static readonly ConditionalWeakTable<GameHost, HostAssets> PerHost = new();
    static readonly HostAssets NoHost = new();

    static HostAssets Assets => GameHost.Current is { } host ? PerHost.GetValue(host, _ => new HostAssets()) : NoHost;

    /// <summary>The running host's default material: light grey, lit, opaque. Shared; copy it to change it.</summary>
    public static Material DefaultMaterial => Assets.DefaultMaterial ??= new Material("Default-Material", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>
    /// A new scene object with a <see cref="MeshFilter"/> holding the shape (shared by every
    /// primitive of that shape in this host) and a <see cref="MeshRenderer"/> with the default material.
    /// </summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var so = new SceneObject(name ?? type.ToString());
        so.AddComponent<MeshFilter>(f => f.SharedMesh = GetSharedMesh(type));
        so.AddComponent<MeshRenderer>(r => r.SharedMaterial = DefaultMaterial);
        return so;
    }

    /// <summary>
    /// The running host's shared mesh of a shape (do not edit it; <see cref="CreateMesh"/> makes a
    /// fresh one). The round shapes come with coarser distant forms for when they are small on screen.
    /// </summary>
    public static Mesh GetSharedMesh(PrimitiveType type) => Assets.Meshes[(int)type] ??= WithDistantForms(CreateMesh(type), type);

    /// <summary>Whether the mesh is one of the running host's shared shapes.</summary>
    internal static bool IsShared(Mesh mesh) => Array.IndexOf(Assets.Meshes, mesh) >= 0;

    static Mesh WithDistantForms(Mesh mesh, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Sphere:
                // A facet strays from the sphere by at most r (1 − cos(π / slices) cos(π / 2 stacks)).
                // The flat card's outline strays by r (1 − cos(π / 8)), less than that, but it has
                // no depth and nine normals for its shading: it counts as straying as far as a
                // 6 × 4 sphere, so it stands in only for spheres under about twenty pixels.
                Chain(mesh, [(Sphere(0.5f, 8, 5), SphereError(8, 5)), (SphereCard(0.5f), SphereError(6, 4))]);
                break;
            case PrimitiveType.Cylinder:
                // A side strays from the circle by at most r (1 − cos(π / slices)); the height is kept.
                Chain(mesh, [(Cylinder(slices: 8), RoundError(8)), (Cylinder(slices: 5), RoundError(5)), (Cylinder(slices: 3), RoundError(3))]);
                break;
            case PrimitiveType.Cone:
                Chain(mesh, [(Cone(slices: 8), RoundError(8)), (Cone(slices: 4), RoundError(4))]);
                break;
        }
        return mesh;
    }

    static Vector3 SphereError(int slices, int stacks) => new(0.5f * (1 - MathF.Cos(MathF.PI / slices) * MathF.Cos(MathF.PI / (2 * stacks))));

    static Vector3 RoundError(int slices)
    {
        var e = 0.5f * (1 - MathF.Cos(MathF.PI / slices));
        return new Vector3(e, 0, e);
    }

    static void Chain(Mesh head, (Mesh Form, Vector3 Error)[] forms)
    {
        var m = head;
        foreach (var (form, error) in forms)
        {
            m.SetDistantForm(form, error);
            m = form;
        }
    }

    public static Mesh CreateMesh(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Cone => Cone(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder("Cube");
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Screen-up of a viewer facing the side: +y, except for the top and bottom.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            b.Face(n * h, Vector3.Cross(n, up) * h, up * h, n, 1, 1);
        }
        return b.Build();
    }

    /// <summary>A flat square in the xz plane facing +y, <paramref name="size"/> wide, split into cells.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        subdivisions = System.Math.Clamp(subdivisions, 1, 256);
        var b = new Builder("Plane");
        b.Face(Vector3.Zero, Vector3.UnitX * (size / 2), Vector3.UnitZ * (size / 2), Vector3.UnitY, subdivisions, subdivisions);
        return b.Build();
    }

    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder("Quad");
        b.Face(Vector3.Zero, Vector3.UnitX * (size / 2), Vector3.UnitY * (size / 2), -Vector3.UnitZ, 1, 1);
        return b.Build();
    }

    /// <summary>A flat disc in the xz plane facing +y, <paramref name="height"/> above the origin: a fan of <paramref name="slices"/> triangles.</summary>
    public static Mesh Disc(float radius = 0.5f, int slices = 16, float height = 0f)
    {
        var b = new Builder("Disc");
        b.Disc(Vector3.UnitY * height, radius, System.Math.Max(3, slices), up: true);
        return b.Build();
    }

    /// <summary>A UV sphere: 10 slices around, 7 stacks from pole to pole (120 triangles).</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 10, int stacks = 7)
    {
        var b = new Builder("Sphere");
        slices = System.Math.Max(3, slices);
        stacks = System.Math.Max(2, stacks);
        var rings = new (float Theta, float YOffset, float V)[stacks + 1];
        for (var i = 0; i <= stacks; i++)
            rings[i] = (MathF.PI * i / stacks, 0f, 1f - (float)i / stacks);
        b.Revolve(rings, radius, slices);
        return b.Build();
    }

    /// <summary>
    /// A sphere's flat stand-in: a fan of <paramref name="sides"/> triangles (6 by default: the
    /// outline of the 6-slice sphere whose error it is given in the sphere's chain), its corners
    /// set out so it covers as much as the outline of the 8-slice sphere before it in the chain (a
    /// sea of far nodes keeps its share of the ground), in the xy plane at z = r, the sphere's
    /// front, drawn facing the camera (<see cref="Mesh.FacesCamera"/>); its
    /// centre's normal points at the camera and its rim's out sideways, as the sphere's do where it
    /// is seen face on and at its outline, so light falls on it as on the sphere.
    /// </summary>
    public static Mesh SphereCard(float radius = 0.5f, int sides = 6)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var b = new Builder("Sphere card");
        var front = new Vector3(0, 0, radius);
        var c = b.Vertex(front, Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        var ring = new int[sides];
        var corner = radius * MathF.Sqrt(PolygonArea(8) / PolygonArea(sides));
        for (var s = 0; s < sides; s++)
        {
            var a = MathF.Tau * s / sides;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            ring[s] = b.Vertex(front + d * corner, d, new Vector2(0.5f + d.X / 2, 0.5f + d.Y / 2));
        }
        // Seen from +z the angle runs counter-clockwise: the cross of each fan triangle points at +z.
        for (var s = 0; s < sides; s++)
            b.Triangle(c, ring[s], ring[(s + 1) % sides]);
        var mesh = b.Build();
        mesh.FacesCamera = true;
        return mesh;
    }

    // The area of a regular polygon of that many sides round a unit circle's points.
    static float PolygonArea(int sides) => sides / 2f * MathF.Sin(MathF.Tau / sides);

    /// <summary>A capsule along y: a cylinder of height <paramref name="height"/> − 2r between two half spheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 12, int stacksPerCap = 4)
    {
        var b = new Builder("Capsule");
        var half = System.Math.Max(0f, height / 2 - radius);
        var rings = new List<(float, float, float)>();
        for (var i = 0; i <= stacksPerCap; i++)
            rings.Add((MathF.PI / 2 * i / stacksPerCap, half, 0));
        for (var i = 0; i <= stacksPerCap; i++)
            rings.Add((MathF.PI / 2 + MathF.PI / 2 * i / stacksPerCap, -half, 0));
        var total = height;
        var arr = rings.ToArray();
        for (var i = 0; i < arr.Length; i++)
        {
            var y = MathF.Cos(arr[i].Item1) * radius + arr[i].Item2;
            arr[i].Item3 = 0.5f + y / total;
        }
        b.Revolve(arr, radius, slices);
        return b.Build();
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 16)
    {
        var b = new Builder("Cylinder");
        slices = System.Math.Max(3, slices);
        var h = height / 2;
        for (var s = 0; s < slices; s++)
        {
            float a0 = MathF.Tau * s / slices, a1 = MathF.Tau * (s + 1) / slices;
            Vector3 n0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), n1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            float u0 = (float)s / slices, u1 = (float)(s + 1) / slices;
            // Seen from outside, the angle grows to the right: top-left, top-right, bottom-right, bottom-left.
            b.Quad(
                b.Vertex(n0 * radius + Vector3.UnitY * h, n0, new Vector2(u0, 1)),
                b.Vertex(n1 * radius + Vector3.UnitY * h, n1, new Vector2(u1, 1)),
                b.Vertex(n1 * radius - Vector3.UnitY * h, n1, new Vector2(u1, 0)),
                b.Vertex(n0 * radius - Vector3.UnitY * h, n0, new Vector2(u0, 0)));
        }
        b.Disc(Vector3.UnitY * h, radius, slices, up: true);
        b.Disc(-Vector3.UnitY * h, radius, slices, up: false);
        return b.Build();
    }

    /// <summary>A cone along y: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 16)
    {
        var b = new Builder("Cone");
        slices = System.Math.Max(3, slices);
        var h = height / 2;
        var slant = MathF.Sqrt(radius * radius + height * height);
        Vector3 SideNormal(float a) => new(MathF.Cos(a) * height / slant, radius / slant, MathF.Sin(a) * height / slant);
        for (var s = 0; s < slices; s++)
        {
            float a0 = MathF.Tau * s / slices, a1 = MathF.Tau * (s + 1) / slices, am = (a0 + a1) / 2;
            var tip = b.Vertex(Vector3.UnitY * h, SideNormal(am), new Vector2((s + 0.5f) / slices, 1));
            var right = b.Vertex(new Vector3(MathF.Cos(a1) * radius, -h, MathF.Sin(a1) * radius), SideNormal(a1), new Vector2((float)(s + 1) / slices, 0));
            var left = b.Vertex(new Vector3(MathF.Cos(a0) * radius, -h, MathF.Sin(a0) * radius), SideNormal(a0), new Vector2((float)s / slices, 0));
            b.Triangle(tip, right, left);
        }
        b.Disc(-Vector3.UnitY * h, radius, slices, up: false);
        return b.Build();
    }

    /// <summary>Collects vertices and clockwise triangles.</summary>
    sealed class Builder(string name)
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> triangles = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(Vector3.Normalize(n));
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) => triangles.AddRange([a, b, c]);

        /// <summary>A quad given clockwise as seen from its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>
        /// A flat grid centred at <paramref name="center"/> spanning ±<paramref name="right"/> and
        /// ±<paramref name="up"/>, where right and up are the screen axes of a viewer facing the front.
        /// </summary>
        public void Face(Vector3 center, Vector3 right, Vector3 up, Vector3 normal, int cellsX, int cellsY)
        {
            var first = positions.Count;
            for (var y = 0; y <= cellsY; y++)
            {
                for (var x = 0; x <= cellsX; x++)
                {
                    float u = (float)x / cellsX, v = (float)y / cellsY;
                    Vertex(center + right * (u * 2 - 1) + up * (v * 2 - 1), normal, new Vector2(u, v));
                }
            }
            var row = cellsX + 1;
            for (var y = 0; y < cellsY; y++)
            {
                for (var x = 0; x < cellsX; x++)
                {
                    var bottomLeft = first + y * row + x;
                    var topLeft = bottomLeft + row;
                    Quad(topLeft, topLeft + 1, bottomLeft + 1, bottomLeft);
                }
            }
        }

        /// <summary>A disc in the xz plane facing up (+y) or down.</summary>
        public void Disc(Vector3 center, float radius, int slices, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var c = Vertex(center, n, new Vector2(0.5f, 0.5f));
            var ring = new int[slices + 1];
            for (var s = 0; s <= slices; s++)
            {
                var a = MathF.Tau * s / slices;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                ring[s] = Vertex(center + d * radius, n, new Vector2(0.5f + d.X / 2, 0.5f + d.Z / 2));
            }
            // Seen from above the angle runs counter-clockwise, so the top walks it backwards.
            for (var s = 0; s < slices; s++)
            {
                if (up)
                    Triangle(c, ring[s + 1], ring[s]);
                else
                    Triangle(c, ring[s], ring[s + 1]);
            }
        }

        /// <summary>
        /// A surface of revolution around y: rings at polar angles theta (0 at the top) of a sphere
        /// of <paramref name="radius"/>, each moved up by its offset; v is the texture row.
        /// </summary>
        public void Revolve((float Theta, float YOffset, float V)[] rings, float radius, int slices)
        {
            var first = positions.Count;
            foreach (var (theta, yOffset, v) in rings)
            {
                for (var s = 0; s <= slices; s++)
                {
                    var phi = MathF.Tau * s / slices;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    Vertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)s / slices, v));
                }
            }
            var row = slices + 1;
            for (var i = 0; i + 1 < rings.Length; i++)
            {
                var topPole = MathF.Sin(rings[i].Theta) < 1e-5f;
                var bottomPole = MathF.Sin(rings[i + 1].Theta) < 1e-5f;
                for (var s = 0; s < slices; s++)
                {
                    // a, b on the upper ring (b one step further round), c, d below them; from outside
                    // the angle grows to the right, so a, b, d, c runs clockwise.
                    var a = first + i * row + s;
                    var b = a + 1;
                    var c = a + row;
                    var d = c + 1;
                    if (!topPole)
                        Triangle(a, b, d);
                    if (!bottomPole)
                        Triangle(a, d, c);
                }
            }
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name) { Vertices = positions.ToArray() };
            mesh.Triangles = triangles.ToArray();
            mesh.Normals = normals.ToArray();
            mesh.UV = uvs.ToArray();
            return mesh;
        }
    }
}
