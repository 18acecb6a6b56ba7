using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using SharpGLTF.Schema2;
using Color = Loft.Engine.Math.Color;
using Mesh = Loft.Engine.Rendering.Mesh;

namespace Loft.Game.Content.Arena;

/// <summary>
/// The player's own cars: every .glb or .gltf file in the "cars" folder of the game's data folder
/// (a .gltf may bring .bin and image files beside it). Each is read with SharpGLTF, its meshes
/// are gathered in the file's own frame (mirrored into ours), turned so its length runs along z,
/// scaled to <see cref="CarLength"/>, stood on the floor and subdivided until no edge is longer
/// than <see cref="MaxEdge"/>. A file that is damaged, has no triangles or passes a limit is
/// refused with one line saying why; the other files still load. Cost is linear in the files'
/// size, which the limits bound.
/// </summary>
public static class UserCars
{
    public const string FolderName = "cars";

    /// <summary>Largest file (with everything a .gltf refers to) read, in bytes.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Most vertices a file's meshes may have, before subdivision.</summary>
    public const int MaxVertices = 200_000;

    /// <summary>Most vertices a car may have after subdivision; past it the car keeps its coarser triangles.</summary>
    public const int MaxDentVertices = 120_000;

    /// <summary>Most images a file may hold, and the largest one, in bytes (images are checked, not drawn: parts take their base colour).</summary>
    public const int MaxTextures = 16;

    public const long MaxTextureBytes = 8L * 1024 * 1024;

    /// <summary>Most car files read from the folder (in name order).</summary>
    public const int MaxCars = 16;

    /// <summary>Length, in metres, every car is scaled to.</summary>
    public const float CarLength = 4.4f;

    /// <summary>Longest triangle edge, in metres, after subdivision: short enough for a pistol's dent to show.</summary>
    public const float MaxEdge = 0.15f;

    /// <summary>What reading the folder gave: the cars, and a line for each file refused.</summary>
    public sealed record Result(IReadOnlyList<UserCar> Cars, IReadOnlyList<string> Refused);

    /// <summary>The cars folder of a host's data folder, or null when the host has none (tests, benchmarks).</summary>
    public static string? FolderOf(GameHost host) =>
        host.Options.DataFolder is { Length: > 0 } data ? Path.Combine(data, FolderName) : null;

    /// <summary>Reads every car file in <paramref name="folder"/> (none when it is null or missing), logging each refusal.</summary>
    public static Result Load(string? folder)
    {
        var cars = new List<UserCar>();
        var refused = new List<string>();
        if (folder is null || !Directory.Exists(folder))
            return new Result(cars, refused);
        string[] files;
        try
        {
            files = Directory.EnumerateFiles(folder)
                .Where(f => f.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(refused, Path.GetFileName(folder), $"the folder cannot be read ({e.Message})");
            return new Result(cars, refused);
        }
        foreach (var file in files.Skip(MaxCars))
            Refuse(refused, Path.GetFileName(file), $"only the first {MaxCars} car files are read");
        foreach (var file in files.Take(MaxCars))
        {
            var (car, why, detail) = ReadWithDetail(file);
            if (car is not null)
            {
                cars.Add(car);
                Log.Info($"Your car '{car.Name}' loaded from {file} ({car.VertexCount} vertices).");
            }
            else
                Refuse(refused, Path.GetFileName(file), why!, detail);
        }
        return new Result(cars, refused);
    }

    /// <summary>The short line goes to the carousel; the log has the reader's own words as well.</summary>
    static void Refuse(List<string> refused, string file, string why, string? detail = null)
    {
        var line = $"{file}: {why}";
        refused.Add(line);
        Log.Warning($"Your car {line}{(detail is null ? "" : $" ({detail})")}; not loaded.");
    }

    /// <summary>Why a file is refused, thrown from inside the reader (a reference outside the folder, too many bytes).</summary>
    sealed class RefusedFile(string why) : Exception(why);

    /// <summary>One file as a car, or why it is refused.</summary>
    public static (UserCar? Car, string? Why) Read(string path)
    {
        var (car, why, _) = ReadWithDetail(path);
        return (car, why);
    }

    static (UserCar? Car, string? Why, string? Detail) ReadWithDetail(string path)
    {
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
                return (null, $"the file is too large ({Megabytes(size)}; the limit is {Megabytes(MaxFileBytes)})", null);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            long read = 0;
            var inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
            var context = ReadContext.Create(name =>
            {
                // Only files in the model's folder or below it: a model never reaches elsewhere on the disk.
                var full = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(name)));
                if (!full.StartsWith(inside, StringComparison.Ordinal))
                    throw new RefusedFile($"it refers to '{name}', which is outside its folder");
                read += new FileInfo(full).Length;
                if (read > MaxFileBytes)
                    throw new RefusedFile($"it and the files it refers to pass {Megabytes(MaxFileBytes)}");
                return new ArraySegment<byte>(File.ReadAllBytes(full));
            });
            context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
            var model = context.ReadSchema2(Path.GetFileName(path));
            var (car, why) = Build(Path.GetFileNameWithoutExtension(path), model);
            return (car, why, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged file makes the reader throw almost anything: each is this file's refusal, never the game's end.
            for (var inner = e; inner is not null; inner = inner.InnerException)
                if (inner is RefusedFile refused)
                    return (null, refused.Message, null);
            return (null, "the file is damaged or not glTF", $"{e.GetType().Name}: {FirstLine(e.Message)}");
        }
    }

    static string FirstLine(string s)
    {
        var line = s.Split('\n')[0].Trim();
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";

    static (UserCar? Car, string? Why) Build(string name, ModelRoot model)
    {
        if (model.LogicalImages.Count > MaxTextures)
            return (null, $"it has {model.LogicalImages.Count} textures (the limit is {MaxTextures})");
        foreach (var image in model.LogicalImages)
            if (image.Content.Content.Length > MaxTextureBytes)
                return (null, $"a texture is too large ({Megabytes(image.Content.Content.Length)}; the limit is {Megabytes(MaxTextureBytes)})");

        var parts = new List<(List<Vector3> Vertices, List<int> Triangles, Color Colour)>();
        var vertices = 0;
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var nodes = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        foreach (var node in nodes.SelectMany(Flatten))
        {
            if (node.Mesh is null)
                continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES || primitive.GetVertexAccessor("POSITION") is not { } positions)
                    continue;
                vertices += positions.Count;
                if (vertices > MaxVertices)
                    return (null, $"it has more than {MaxVertices} vertices");
                var points = positions.AsVector3Array();
                var part = (Vertices: new List<Vector3>(points.Count), Triangles: new List<int>(), Colour: ColourOf(primitive.Material));
                foreach (var p in points)
                {
                    // glTF is right-handed: mirroring z brings it into our left-handed frame.
                    var w = Vector3.Transform(p, world);
                    part.Vertices.Add(new Vector3(w.X, w.Y, -w.Z));
                }
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if ((uint)a >= (uint)points.Count || (uint)b >= (uint)points.Count || (uint)c >= (uint)points.Count)
                        return (null, "a triangle refers to a vertex the mesh does not have");
                    // The mirror turns the winding round: swapping two corners keeps the front faces in front.
                    part.Triangles.AddRange([a, c, b]);
                }
                if (part.Triangles.Count > 0 && part.Vertices.All(v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)))
                    parts.Add(part);
            }
        }
        if (parts.Count == 0)
            return (null, "it has no mesh with triangles");
        return Normalise(name, parts);
    }

    static IEnumerable<Node> Flatten(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Flatten));

    static Color ColourOf(SharpGLTF.Schema2.Material? material)
    {
        var c = material?.FindChannel("BaseColor")?.Color ?? new Vector4(0.7f, 0.7f, 0.72f, 1f);
        return new Color(Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1), 1f);
    }

    /// <summary>Turns the length along z, scales it to <see cref="CarLength"/>, stands it on the floor at the origin, subdivides.</summary>
    static (UserCar? Car, string? Why) Normalise(string name, List<(List<Vector3> Vertices, List<int> Triangles, Color Colour)> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
            foreach (var v in p.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        var size = max - min;
        var length = MathF.Max(size.X, size.Z);
        if (!(length > 1e-6f) || !(size.Y > 1e-6f))
            return (null, "its meshes are flat or empty");
        var turn = size.X > size.Z;
        var scale = CarLength / length;
        var centre = (min + max) / 2;
        var budget = MaxDentVertices;
        var meshes = new List<(Mesh, Color)>();
        foreach (var (verts, tris, colour) in parts)
        {
            var placed = verts.Select(v =>
            {
                var q = new Vector3(v.X - centre.X, v.Y - min.Y, v.Z - centre.Z) * scale;
                // A quarter turn about y lays a car that is longer in x along z.
                return turn ? new Vector3(q.Z, q.Y, -q.X) : q;
            }).ToList();
            var mesh = Subdivided(placed, tris, MaxEdge, budget / parts.Count, $"{name} Part");
            meshes.Add((mesh, colour));
        }
        return (new UserCar(name, meshes), null);
    }

    /// <summary>
    /// Splits every edge longer than <paramref name="maxEdge"/> at its middle (once per edge, so
    /// neighbouring triangles stay joined) until none is, or until the vertex budget is spent
    /// (a car that reaches it keeps some coarser triangles).
    /// </summary>
    public static Mesh Subdivided(List<Vector3> vertices, List<int> triangles, float maxEdge, int maxVertices, string name)
    {
        var verts = new List<Vector3>(vertices);
        var tris = new List<int>(triangles);
        var max2 = maxEdge * maxEdge;
        for (var pass = 0; pass < 16; pass++)
        {
            var middles = new Dictionary<(int, int), int>();
            int Middle(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!middles.TryGetValue(key, out var m))
                {
                    m = verts.Count;
                    verts.Add((verts[a] + verts[b]) / 2);
                    middles[key] = m;
                }
                return m;
            }
            bool Long(int a, int b) => Vector3.DistanceSquared(verts[a], verts[b]) > max2;
            var next = new List<int>(tris.Count * 2);
            var split = false;
            for (var t = 0; t + 2 < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                bool ab = Long(a, b), bc = Long(b, c), ca = Long(c, a);
                if (verts.Count >= maxVertices || !(ab || bc || ca))
                {
                    next.AddRange([a, b, c]);
                    continue;
                }
                split = true;
                if (ab && bc && ca)
                {
                    int mab = Middle(a, b), mbc = Middle(b, c), mca = Middle(c, a);
                    next.AddRange([a, mab, mca, mab, b, mbc, mca, mbc, c, mab, mbc, mca]);
                }
                else if (ab && !bc && !ca)
                    Two(next, a, b, c, Middle(a, b));
                else if (bc && !ab && !ca)
                    Two(next, b, c, a, Middle(b, c));
                else if (ca && !ab && !bc)
                    Two(next, c, a, b, Middle(c, a));
                else if (ab && bc)
                    Three(next, a, b, c, Middle(a, b), Middle(b, c));
                else if (bc && ca)
                    Three(next, b, c, a, Middle(b, c), Middle(c, a));
                else
                    Three(next, c, a, b, Middle(c, a), Middle(a, b));
            }
            tris = next;
            if (!split)
                break;
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    // Edge a-b split at m: two triangles with the winding of a-b-c.
    static void Two(List<int> into, int a, int b, int c, int m) => into.AddRange([a, m, c, m, b, c]);

    // Edges a-b (at m) and b-c (at n) split: three triangles with the winding of a-b-c.
    static void Three(List<int> into, int a, int b, int c, int m, int n) => into.AddRange([m, b, n, a, m, n, a, n, c]);
}
