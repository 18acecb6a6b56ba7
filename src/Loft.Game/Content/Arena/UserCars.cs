using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Storage;
using Loft.Game.Arena.Parts;
using SharpGLTF.Schema2;
using Color = Loft.Engine.Math.Color;
using Mesh = Loft.Engine.Rendering.Mesh;

namespace Loft.Game.Content.Arena;

/// <summary>
/// The player's own cars: every .glb or .gltf file in the "cars" folder of the game's data folder
/// (a .gltf may bring .bin and image files beside it). Only regular files are read (a link is
/// followed to what it names), each through a reader that stops at <see cref="MaxFileBytes"/>.
/// The file's JSON is looked over first (<see cref="GltfTree"/>: nesting, node count and depth),
/// then it is read with SharpGLTF, its meshes are gathered in the file's own frame (mirrored into
/// ours), degenerate and repeated triangles dropped, turned so its length runs along z, scaled to
/// <see cref="CarLength"/>, stood on the floor and subdivided until no edge is longer than
/// <see cref="MaxEdge"/> or the car's budget of vertices and triangles is spent. A file that is
/// damaged, has no triangles or passes a limit is refused with one line saying why (naming the
/// limit); the other files still load. The work is bounded by the limits: what is read, the
/// triangles in and out, and the subdivision passes.
/// </summary>
public static class UserCars
{
    public const string FolderName = "cars";

    /// <summary>Largest file (with everything a .gltf refers to) read, in bytes.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Most vertices a file's meshes may have, before subdivision (each node that shows a mesh counts it again).</summary>
    public const int MaxVertices = 200_000;

    /// <summary>Most triangles a file's meshes may have as read, before degenerate and repeated ones are dropped (each node that shows a mesh counts it again).</summary>
    public const int MaxTriangles = 400_000;

    /// <summary>Most parts (a mesh's primitive as a node shows it) a car may have: each is drawn and given colliders of its own.</summary>
    public const int MaxParts = 256;

    /// <summary>Largest distance of a vertex from the file's origin, after its nodes' transforms, in the file's units.</summary>
    public const float MaxCoordinate = 100_000;

    /// <summary>Most vertices a car may have after subdivision; past it the car keeps its coarser triangles.</summary>
    public const int MaxDentVertices = 120_000;

    /// <summary>Most triangles subdivision may make a car have; past it the car keeps its coarser triangles.</summary>
    public const int MaxDentTriangles = 2 * MaxDentVertices;

    /// <summary>Most passes of subdivision (each halves every edge still too long).</summary>
    public const int MaxPasses = 16;

    /// <summary>Most images a file may hold, and the largest one, in bytes (images are checked, not drawn: parts take their base colour).</summary>
    public const int MaxTextures = 16;

    public const long MaxTextureBytes = 8L * 1024 * 1024;

    /// <summary>Most car files read from the folder (in name order).</summary>
    public const int MaxCars = 16;

    /// <summary>
    /// Most vertices, after subdivision, all the folder's cars may have together (eight cars at
    /// <see cref="MaxVertices"/>; many more of a common size): a car that would pass it is refused.
    /// </summary>
    public const int MaxFolderVertices = 1_600_000;

    /// <summary>Most bytes read from the whole folder (eight files at <see cref="MaxFileBytes"/>): a file that would pass it is refused unread.</summary>
    public const long MaxFolderBytes = 256L * 1024 * 1024;

    /// <summary>Length, in metres, every car is scaled to.</summary>
    public const float CarLength = 4.4f;

    /// <summary>Longest triangle edge, in metres, after subdivision: short enough for a pistol's dent to show.</summary>
    public const float MaxEdge = 0.15f;

    /// <summary>Bytes a car's meshes hold per vertex (position and normal) and per triangle (three indices).</summary>
    public const int BytesPerVertex = 24, BytesPerTriangle = 12;

    /// <summary>
    /// What reading the folder gave: the cars, a line for each file refused, and, when there were
    /// more than <see cref="MaxCars"/> car files, one line saying so ("20 car files: only the first 16 are read").
    /// </summary>
    public sealed record Result(IReadOnlyList<UserCar> Cars, IReadOnlyList<string> Refused, string? Unread = null);

    /// <summary>
    /// The work one file took: triangles and vertices read (counted again for each node showing a
    /// mesh), triangles kept after the degenerate and repeated ones were dropped, triangles and
    /// vertices the car has after subdivision, the most passes any part took, and the bytes of the
    /// car's meshes (<see cref="BytesPerVertex"/>, <see cref="BytesPerTriangle"/>), and the bytes
    /// read (the file and the files it refers to).
    /// </summary>
    public sealed record Work(int TrianglesRead, int VerticesRead, int TrianglesKept, int TrianglesOut, int VerticesOut, int Passes, long BytesMade, long BytesRead);

    /// <summary>One file read: the car or why it is refused (with the reader's own words for the log), and the work it took.</summary>
    public sealed record Report(UserCar? Car, string? Why, string? Detail, Work Work)
    {
        public void Deconstruct(out UserCar? car, out string? why) => (car, why) = (Car, Why);
    }

    /// <summary>The cars folder of a host's data folder, or null when the host has none (tests, benchmarks).</summary>
    public static string? FolderOf(GameHost host) =>
        host.Options.DataFolder is { Length: > 0 } data ? Path.Combine(data, FolderName) : null;

    /// <summary>
    /// Reads every car file in <paramref name="folder"/> (none when it is null or missing), in name
    /// order, logging each refusal. The cars share <see cref="MaxFolderBytes"/> and
    /// <see cref="MaxFolderVertices"/>: a file that would pass either, with the cars before it, is refused.
    /// </summary>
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
        string? unread = null;
        if (files.Length > MaxCars)
        {
            unread = $"{files.Length} car files: only the first {MaxCars} are read";
            Log.Warning($"Your cars: {unread} (in name order; from {UserFiles.Printable(Path.GetFileName(files[MaxCars]))} on, they are not loaded).");
        }
        long bytesUsed = 0, verticesUsed = 0;
        foreach (var file in files.Take(MaxCars))
        {
            var report = verticesUsed >= MaxFolderVertices
                ? Refused($"the folder's budget of {Count(MaxFolderVertices)} vertices is used up")
                : bytesUsed >= MaxFolderBytes
                    ? Refused($"the folder's budget of {UserFiles.Size(MaxFolderBytes)} read is used up")
                    : Read(file, MaxFolderBytes - bytesUsed, $"it passes the {UserFiles.Size(MaxFolderBytes - bytesUsed)} left of the folder's budget of {UserFiles.Size(MaxFolderBytes)} read");
            bytesUsed += report.Work.BytesRead;
            if (report.Car is { } car && verticesUsed + car.VertexCount > MaxFolderVertices)
                report = Refused($"it has {Count(car.VertexCount)} vertices, more than the {Count(MaxFolderVertices - verticesUsed)} left of the folder's budget of {Count(MaxFolderVertices)}");
            if (report.Car is { } loaded)
            {
                cars.Add(loaded);
                verticesUsed += loaded.VertexCount;
                Log.Info($"Your car '{loaded.Name}' loaded from {UserFiles.Printable(file)} ({loaded.VertexCount} vertices; {PartNames.Recognised(loaded.Kinds) ?? "no parts recognised by name"}).");
            }
            else
                Refuse(refused, Path.GetFileName(file), report.Why!, report.Detail);
        }
        return new Result(cars, refused, unread);
    }

    static Report Refused(string why) => new(null, why, null, new Work(0, 0, 0, 0, 0, 0, 0, 0));

    static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The short line goes to the carousel; the log has the reader's own words as well.</summary>
    static void Refuse(List<string> refused, string file, string why, string? detail = null)
    {
        var line = $"{UserFiles.Printable(file)}: {why}";
        refused.Add(line);
        Log.Warning($"Your car {line}{(detail is null ? "" : $" ({UserFiles.Printable(detail)})")}; not loaded.");
    }

    /// <summary>Why a file is refused, thrown from inside the reader (a reference outside the folder, too many bytes).</summary>
    sealed class RefusedFile(string why) : Exception(why);

    /// <summary>One file as a car, or why it is refused, with the work it took.</summary>
    public static Report Read(string path) => Read(path, MaxFileBytes, null);

    /// <summary>
    /// One file read through a limit of <paramref name="maxBytes"/> (with the files it refers to),
    /// at most <see cref="MaxFileBytes"/>; when the limit is smaller and the file passes it, the
    /// refusal is <paramref name="overLimit"/>.
    /// </summary>
    static Report Read(string path, long maxBytes, string? overLimit)
    {
        var work = new Counter();
        var limit = Math.Min(MaxFileBytes, maxBytes);
        try
        {
            var (car, why, detail) = ReadFile(path, limit, limit < MaxFileBytes ? overLimit : null, work);
            return new Report(car, why, detail, work.Done(car));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged file makes the reader throw almost anything: each is this file's refusal, never the game's end.
            for (var inner = e; inner is not null; inner = inner.InnerException)
                if (inner is RefusedFile refused)
                    return new Report(null, refused.Message, null, work.Done(null));
            return new Report(null, "the file is damaged or not glTF", $"{e.GetType().Name}: {FirstLine(e.Message)}", work.Done(null));
        }
    }

    /// <summary>Counts of the work done so far on one file.</summary>
    sealed class Counter
    {
        public int TrianglesRead, VerticesRead, TrianglesKept, Passes;
        public long BytesRead;

        public Work Done(UserCar? car)
        {
            var triangles = car?.Parts.Sum(p => p.Mesh.Triangles.Length / 3) ?? 0;
            var vertices = car?.VertexCount ?? 0;
            return new Work(TrianglesRead, VerticesRead, TrianglesKept, triangles, vertices, Passes,
                (long)vertices * BytesPerVertex + (long)triangles * BytesPerTriangle, BytesRead);
        }
    }

    static (UserCar? Car, string? Why, string? Detail) ReadFile(string path, long limit, string? overLimit, Counter work)
    {
        if (!UserFiles.TryReadAllBytes(path, limit, out var bytes, out var notRead))
        {
            // What was read counts against the folder's budget as well: at most the limit.
            work.BytesRead = UserFiles.NotRegular(path) is null ? Math.Min(limit, new FileInfo(path).Length) : 0;
            return (null, overLimit is not null && UserFiles.NotRegular(path) is null && new FileInfo(path).Length > limit ? overLimit : notRead, null);
        }
        work.BytesRead = bytes.Length;
        if (GltfTree.Check(bytes) is { } shape)
            return (null, shape.Why, shape.Detail);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var own = Path.GetFileName(path);
        long read = bytes.Length;
        var inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        var context = ReadContext.Create(name =>
        {
            if (name == own)
                return new ArraySegment<byte>(bytes);
            // Only files in the model's folder or below it: a model never reaches elsewhere on the disk.
            var shown = UserFiles.Printable(name);
            var full = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(name)));
            if (!full.StartsWith(inside, StringComparison.Ordinal))
                throw new RefusedFile($"it refers to '{shown}', which is outside its folder");
            if (UserFiles.NotRegular(full) is { } why)
                throw new RefusedFile($"it refers to '{shown}', but {why}");
            if (!UserFiles.TryReadAllBytes(full, limit - read, out var more, out why))
                throw new RefusedFile(UserFiles.NotRegular(full) is null && new FileInfo(full).Length > limit - read
                    ? overLimit ?? $"it and the files it refers to pass {UserFiles.Size(MaxFileBytes)} (the limit)"
                    : $"it refers to '{shown}', but {why}");
            read += more.Length;
            work.BytesRead = read;
            return new ArraySegment<byte>(more);
        });
        context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        var model = context.ReadSchema2(own);
        var (car, refusal) = Build(UserFiles.Printable(Path.GetFileNameWithoutExtension(path)), model, work);
        return (car, refusal, null);
    }

    static string FirstLine(string s)
    {
        var line = s.Split('\n')[0].Trim();
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    static (UserCar? Car, string? Why) Build(string name, ModelRoot model, Counter work)
    {
        if (model.LogicalImages.Count > MaxTextures)
            return (null, $"it has {model.LogicalImages.Count} textures (the limit is {MaxTextures})");
        foreach (var image in model.LogicalImages)
            if (image.Content.Content.Length > MaxTextureBytes)
                return (null, $"a texture is too large ({UserFiles.Size(image.Content.Content.Length)}; the limit is {UserFiles.Size(MaxTextureBytes)})");

        var parts = new List<(List<Vector3> Vertices, List<int> Triangles, Color Colour)>();
        // What each part is, by its node's name: doors, glass, wheels... (the rest is body).
        var kinds = new List<PartKind>();
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var nodes = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        foreach (var node in Flatten(nodes))
        {
            if (node.Mesh is null)
                continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES || primitive.GetVertexAccessor("POSITION") is not { } positions)
                    continue;
                work.VerticesRead += positions.Count;
                if (work.VerticesRead > MaxVertices)
                    return (null, $"it has more than {MaxVertices} vertices (the limit)");
                var points = positions.AsVector3Array();
                var part = (Vertices: new List<Vector3>(points.Count), Triangles: new List<int>(), Colour: ColourOf(primitive.Material));
                foreach (var p in points)
                {
                    // glTF is right-handed: mirroring z brings it into our left-handed frame.
                    var w = Vector3.Transform(p, world);
                    if (!(MathF.Abs(w.X) <= MaxCoordinate && MathF.Abs(w.Y) <= MaxCoordinate && MathF.Abs(w.Z) <= MaxCoordinate))
                        return (null, $"a vertex coordinate is past ±{MaxCoordinate.ToString("#,0", CultureInfo.InvariantCulture)} (the limit) or not a number");
                    part.Vertices.Add(new Vector3(w.X, w.Y, -w.Z));
                }
                var seen = new HashSet<(int, int, int)>();
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if (++work.TrianglesRead > MaxTriangles)
                        return (null, $"it has more than {MaxTriangles} triangles (the limit)");
                    if ((uint)a >= (uint)points.Count || (uint)b >= (uint)points.Count || (uint)c >= (uint)points.Count)
                        return (null, "a triangle refers to a vertex the mesh does not have");
                    if (Degenerate(part.Vertices, a, b, c) || !seen.Add(Sorted(a, b, c)))
                        continue;
                    // The mirror turns the winding round: swapping two corners keeps the front faces in front.
                    part.Triangles.AddRange([a, c, b]);
                }
                if (part.Triangles.Count == 0)
                    continue;
                Compact(part.Vertices, part.Triangles);
                if (parts.Count == MaxParts)
                    return (null, $"it has more than {MaxParts} parts (meshes as its nodes show them; the limit)");
                work.TrianglesKept += part.Triangles.Count / 3;
                parts.Add(part);
                kinds.Add(PartNames.Classify(node.Name));
            }
        }
        if (parts.Count == 0)
            return (null, "it has no mesh with triangles");
        var (car, why) = Normalise(name, parts, work);
        return (car is null ? null : new UserCar(car.Name, car.Parts) { Kinds = kinds }, why);
    }

    /// <summary>Drops the vertices no triangle uses (they would stretch the car's bounds and colliders), keeping the order of the rest.</summary>
    static void Compact(List<Vector3> vertices, List<int> triangles)
    {
        var index = new int[vertices.Count];
        foreach (var t in triangles)
            index[t] = 1;
        var kept = 0;
        for (var i = 0; i < index.Length; i++)
        {
            if (index[i] == 0)
            {
                index[i] = -1;
                continue;
            }
            vertices[kept] = vertices[i];
            index[i] = kept++;
        }
        vertices.RemoveRange(kept, vertices.Count - kept);
        for (var i = 0; i < triangles.Count; i++)
            triangles[i] = index[triangles[i]];
    }

    /// <summary>A triangle with two corners the same, or all three on a line: it shows nothing.</summary>
    static bool Degenerate(List<Vector3> v, int a, int b, int c) =>
        a == b || b == c || c == a || Vector3.Cross(v[b] - v[a], v[c] - v[a]) == Vector3.Zero;

    static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b) (a, b) = (b, a);
        if (b > c) (b, c) = (c, b);
        if (a > b) (a, b) = (b, a);
        return (a, b, c);
    }

    /// <summary>Every node under the roots, each before its children, by a walk that needs no recursion.</summary>
    static IEnumerable<Node> Flatten(IEnumerable<Node> roots)
    {
        var stack = new Stack<Node>(roots.Reverse());
        while (stack.TryPop(out var node))
        {
            yield return node;
            foreach (var child in node.VisualChildren.Reverse())
                stack.Push(child);
        }
    }

    static Color ColourOf(SharpGLTF.Schema2.Material? material)
    {
        var c = material?.FindChannel("BaseColor")?.Color ?? new Vector4(0.7f, 0.7f, 0.72f, 1f);
        return new Color(Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1), 1f);
    }

    /// <summary>Turns the length along z, scales it to <see cref="CarLength"/>, stands it on the floor at the origin, subdivides.</summary>
    static (UserCar? Car, string? Why) Normalise(string name, List<(List<Vector3> Vertices, List<int> Triangles, Color Colour)> parts, Counter work)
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
        var meshes = new List<(Mesh, Color)>();
        foreach (var (verts, tris, colour) in parts)
        {
            var placed = verts.Select(v =>
            {
                var q = new Vector3(v.X - centre.X, v.Y - min.Y, v.Z - centre.Z) * scale;
                // A quarter turn about y lays a car that is longer in x along z.
                return turn ? new Vector3(q.Z, q.Y, -q.X) : q;
            }).ToList();
            var mesh = Subdivided(placed, tris, MaxEdge, MaxDentVertices / parts.Count, MaxDentTriangles / parts.Count, $"{name} Part", out var passes);
            work.Passes = Math.Max(work.Passes, passes);
            meshes.Add((mesh, colour));
        }
        return (new UserCar(name, meshes), null);
    }

    /// <summary>
    /// Splits every edge longer than <paramref name="maxEdge"/> at its middle (once per edge, so
    /// neighbouring triangles stay joined) until none is, until the budget of vertices or of
    /// triangles is spent (a mesh that reaches it keeps some coarser triangles; each passes its
    /// budget by at most 3) or after <see cref="MaxPasses"/> passes. <paramref name="passes"/> is
    /// how many passes split something.
    /// </summary>
    public static Mesh Subdivided(List<Vector3> vertices, List<int> triangles, float maxEdge, int maxVertices, int maxTriangles, string name, out int passes)
    {
        var verts = new List<Vector3>(vertices);
        var tris = new List<int>(triangles);
        var max2 = maxEdge * maxEdge;
        var count = tris.Count / 3;
        passes = 0;
        for (var pass = 0; pass < MaxPasses; pass++)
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
                if (verts.Count >= maxVertices || count >= maxTriangles || !(ab || bc || ca))
                {
                    next.AddRange([a, b, c]);
                    continue;
                }
                split = true;
                // A split makes four triangles of one when all three edges are long, else two or three.
                count += ab && bc && ca ? 3 : ab ^ bc ^ ca ? 1 : 2;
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
            passes++;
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
