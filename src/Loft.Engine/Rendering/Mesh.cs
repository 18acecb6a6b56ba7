using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// Triangle geometry built from code: vertices, triangle indices (three per triangle, clockwise
/// seen from the front), optional normals, colours and UVs. Every change bumps
/// <see cref="Version"/>, which the renderer uses to re-upload. Not thread-safe.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    int[] triangles = [];
    Vector3[] normals = [];
    Color[] colors = [];
    Vector2[] uv = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// Drawn turned to face the camera: the renderer replaces the rotation of its model with one
    /// whose +z points at the camera (see <see cref="PixelScale.Facing"/>), keeping its place and
    /// its largest axis scale. For flat stand-ins of round shapes (see <see cref="Primitives.SphereCard"/>).
    /// </summary>
    public bool FacesCamera { get; set; }

    /// <summary>Bumped on every change; renderers and colliders compare it to their copy.</summary>
    public int Version { get; private set; }

    /// <summary>Raised with <see cref="Version"/>'s every bump, so a watcher (a mesh collider) learns of an edit without polling.</summary>
    internal event Action? Edited;

    /// <summary>Set when the mesh is edited often (deformation); renderers may keep it in a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Vertex positions. Setting it with a different length clears the other channels if they no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            if (normals.Length != vertices.Length) normals = [];
            if (colors.Length != vertices.Length) colors = [];
            if (uv.Length != vertices.Length) uv = [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Triangle indices; a list with a wrong length or an index outside the vertices is refused with a log line.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0)
            {
                Log.Error($"Mesh '{Name}': {value.Length} triangle indices is not a multiple of 3; triangles kept.");
                return;
            }
            foreach (var i in value)
            {
                if ((uint)i >= (uint)vertices.Length)
                {
                    Log.Error($"Mesh '{Name}': triangle index {i} is out of range (vertices: {vertices.Length}); triangles kept.");
                    return;
                }
            }
            triangles = value;
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set => normals = Channel(value, "normals");
    }

    public Color[] Colors
    {
        get => colors;
        set => colors = Channel(value, "colours");
    }

    public Vector2[] UV
    {
        get => uv;
        set => uv = Channel(value, "UVs");
    }

    T[] Channel<T>(T[]? value, string what)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            Log.Error($"Mesh '{Name}': {value.Length} {what} for {vertices.Length} vertices were ignored.");
            return [];
        }
        Changed();
        return value;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed();
    }

    void Changed()
    {
        Version++;
        // A stand-in made for the old shape no longer matches.
        DistantForm = null;
        DistantFormError = Vector3.Zero;
        Edited?.Invoke();
    }

    /// <summary>
    /// A cheaper stand-in the renderer draws while this mesh is small on screen (see
    /// <see cref="MeshDetail"/>); it may have a cheaper one of its own. Null without one; any edit
    /// of this mesh drops it.
    /// </summary>
    public Mesh? DistantForm { get; private set; }

    /// <summary>
    /// How far, at most, the stand-in's surface strays along each of this mesh's axes from the
    /// shape the chain of forms stands for (the mesh that starts it).
    /// </summary>
    public Vector3 DistantFormError { get; private set; }

    /// <summary>Gives the mesh a cheaper stand-in (null removes it); <paramref name="error"/> as in <see cref="DistantFormError"/>.</summary>
    public void SetDistantForm(Mesh? form, Vector3 error)
    {
        if (form == this)
            throw new ArgumentException("A mesh cannot be its own distant form.", nameof(form));
        if (!(error.X >= 0 && error.Y >= 0 && error.Z >= 0) || !float.IsFinite(error.X + error.Y + error.Z))
            throw new ArgumentOutOfRangeException(nameof(error), error, "The error must be finite and not negative.");
        DistantForm = form;
        DistantFormError = form is null ? Vector3.Zero : error;
    }

    public void Clear()
    {
        vertices = [];
        triangles = [];
        normals = [];
        colors = [];
        uv = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Smooth normals: area-weighted sum of the face normals at each vertex (written into <see cref="Normals"/> when it has one per vertex).</summary>
    public void RecalculateNormals()
    {
        // Into the normals already there when they fit: a denting car recomputes them every frame.
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>An independent copy (for meshes that a component deforms).</summary>
    public Mesh Copy() => new(Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        triangles = (int[])triangles.Clone(),
        normals = (Vector3[])normals.Clone(),
        colors = (Color[])colors.Clone(),
        uv = (Vector2[])uv.Clone(),
        Bounds = Bounds,
        IsDynamic = IsDynamic,
    };
}
