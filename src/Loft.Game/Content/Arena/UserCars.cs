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
/// ours), degenerate and repeated triangles dropped, turned so its length runs along z (its front,
/// glTF's +z, to our cars' front, +z, when the file is longer along z), scaled to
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

    /// <summary>Most images a file may hold, and the largest one, in bytes.</summary>
    public const int MaxTextures = 16;

    public const long MaxTextureBytes = 8L * 1024 * 1024;

    /// <summary>Widest and tallest image drawn, in pixels; a larger one is not decoded (its parts take their base colour).</summary>
    public const int MaxTextureSide = 4096;

    /// <summary>Most pixels a file's images may decode to together (one image at <see cref="MaxTextureSide"/> a side, 64 MB); past it the rest are not drawn.</summary>
    public const long MaxTexturePixels = (long)MaxTextureSide * MaxTextureSide;

    /// <summary>Most pixels the folder's images may decode to together (256 MB), in name order; past it the rest are not drawn.</summary>
    public const long MaxFolderTexturePixels = 4 * MaxTexturePixels;

    /// <summary>The pixels images may still decode to: a file's share, drawn from the folder's.</summary>
    internal sealed class TextureBudget
    {
        readonly TextureBudget? folder;
        readonly long limit;
        long used;

        public TextureBudget()
            : this(null, MaxFolderTexturePixels)
        {
        }

        TextureBudget(TextureBudget? folder, long limit) => (this.folder, this.limit) = (folder, limit);

        /// <summary>One file's budget within this folder's.</summary>
        public TextureBudget ForFile() => new(this, MaxTexturePixels);

        /// <summary>Why an image of <paramref name="pixels"/> is not decoded, or null when it fits.</summary>
        public string? Refusal(long pixels) =>
            used + pixels > limit
                ? folder is null ? $"the folder's budget of {Count(MaxFolderTexturePixels)} image pixels is used up" : $"the file's images pass {Count(MaxTexturePixels)} pixels (the limit)"
                : folder?.Refusal(pixels);

        public void Spend(long pixels)
        {
            used += pixels;
            folder?.Spend(pixels);
        }
    }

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
        var textures = new TextureBudget();
        foreach (var file in files.Take(MaxCars))
        {
            var report = verticesUsed >= MaxFolderVertices
                ? Refused($"the folder's budget of {Count(MaxFolderVertices)} vertices is used up")
                : bytesUsed >= MaxFolderBytes
                    ? Refused($"the folder's budget of {UserFiles.Size(MaxFolderBytes)} read is used up")
                    : Read(file, MaxFolderBytes - bytesUsed, $"it passes the {UserFiles.Size(MaxFolderBytes - bytesUsed)} left of the folder's budget of {UserFiles.Size(MaxFolderBytes)} read", textures);
            bytesUsed += report.Work.BytesRead;
            if (report.Car is { } car && verticesUsed + car.VertexCount > MaxFolderVertices)
                report = Refused($"it has {Count(car.VertexCount)} vertices, more than the {Count(MaxFolderVertices - verticesUsed)} left of the folder's budget of {Count(MaxFolderVertices)}");
            if (report.Car is { } loaded)
            {
                cars.Add(loaded);
                verticesUsed += loaded.VertexCount;
                Log.Info($"Your car '{loaded.Name}' loaded from {UserFiles.Printable(file)} ({loaded.VertexCount} vertices): {loaded.Import}; parts by name: {PartNames.Recognised(loaded.Kinds) ?? "none recognised"}.");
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
    public static Report Read(string path) => Read(path, MaxFileBytes, null, new TextureBudget());

    /// <summary>
    /// One file read through a limit of <paramref name="maxBytes"/> (with the files it refers to),
    /// at most <see cref="MaxFileBytes"/>; when the limit is smaller and the file passes it, the
    /// refusal is <paramref name="overLimit"/>.
    /// </summary>
    static Report Read(string path, long maxBytes, string? overLimit, TextureBudget budget)
    {
        var work = new Counter();
        var limit = Math.Min(MaxFileBytes, maxBytes);
        try
        {
            var (car, why, detail) = ReadFile(path, limit, limit < MaxFileBytes ? overLimit : null, work, budget.ForFile());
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

    static (UserCar? Car, string? Why, string? Detail) ReadFile(string path, long limit, string? overLimit, Counter work, TextureBudget budget)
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
        var (car, refusal) = Build(UserFiles.Printable(Path.GetFileNameWithoutExtension(path)), model, work, budget);
        return (car, refusal, null);
    }

    static string FirstLine(string s)
    {
        var line = s.Split('\n')[0].Trim();
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    /// <summary>One primitive as a node shows it, gathered in our frame: positions, texture coordinates and colours when it has them, triangles, and how it is drawn.</summary>
    sealed class Piece(Engine.Rendering.Material material, int image)
    {
        /// <summary>The file's image its texture is, or -1.</summary>
        public readonly int Image = image;
        public readonly List<Vector3> Positions = [];
        public List<Vector2>? Uv;
        public List<Color>? Colours;
        public readonly List<int> Triangles = [];
        public readonly Engine.Rendering.Material Material = material;
    }

    static (UserCar? Car, string? Why) Build(string name, ModelRoot model, Counter work, TextureBudget budget)
    {
        if (model.LogicalImages.Count > MaxTextures)
            return (null, $"it has {model.LogicalImages.Count} textures (the limit is {MaxTextures})");
        foreach (var image in model.LogicalImages)
            if (image.Content.Content.Length > MaxTextureBytes)
                return (null, $"a texture is too large ({UserFiles.Size(image.Content.Content.Length)}; the limit is {UserFiles.Size(MaxTextureBytes)})");

        var looks = new GltfLooks(name, budget);
        var parts = new List<Piece>();
        // What each part is, by its node's name: doors, glass, wheels... (the rest is body).
        var kinds = new List<PartKind>();
        int nodes = 0, skinned = 0, morphed = 0, notTriangles = 0;
        var untextured = new Dictionary<Engine.Rendering.Material, Engine.Rendering.Material>();
        var skins = new Dictionary<SharpGLTF.Schema2.Skin, Matrix4x4[]>();
        // Each node's world matrix made once, from its parent's: joints listed many times cost one look-up each.
        var worlds = new Dictionary<Node, Matrix4x4>();
        Matrix4x4 WorldOf(Node node)
        {
            if (!worlds.TryGetValue(node, out var m))
                worlds[node] = m = node.VisualParent is { } parent ? node.LocalMatrix * WorldOf(parent) : node.LocalMatrix;
            return m;
        }
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var roots = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        foreach (var node in Flatten(roots))
        {
            nodes++;
            if (node.Mesh is null)
                continue;
            var weights = node.MorphWeights is { Count: > 0 } own ? own : node.Mesh.MorphWeights;
            var skin = node.Skin is { JointsCount: > 0 } s ? JointMatrices(s, skins, WorldOf) : null;
            var nodeSkinned = false;
            var nodeMorphed = false;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.GetVertexAccessor("POSITION") is not { } positions)
                    continue;
                if (primitive.DrawPrimitiveType is not (SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN))
                {
                    notTriangles++;
                    continue;
                }
                if ((work.VerticesRead += positions.Count) > MaxVertices)
                    return (null, $"it has more than {MaxVertices} vertices (the limit)");
                var points = positions.AsVector3Array().ToArray();
                // Morph targets at their default weights: each target's offsets, scaled by its weight, added.
                for (var t = 0; t < primitive.MorphTargetsCount && weights is not null; t++)
                {
                    var weight = t < weights.Count ? weights[t] : 0;
                    if (weight == 0 || !primitive.GetMorphTargetAccessors(t).TryGetValue("POSITION", out var target))
                        continue;
                    if ((work.VerticesRead += target.Count) > MaxVertices)
                        return (null, $"it has more than {MaxVertices} vertices (the limit)");
                    if (target.Count != points.Length)
                        return (null, "a morph target has a different number of vertices from its mesh");
                    var offsets = target.AsVector3Array();
                    for (var i = 0; i < points.Length; i++)
                        points[i] += offsets[i] * weight;
                    nodeMorphed = true;
                }
                // A skinned mesh stands where its joints put it (the node's own transform does not count).
                Matrix4x4[]? perVertex = null;
                var world = WorldOf(node);
                if (skin is not null && primitive.GetVertexAccessor("JOINTS_0") is { } joints && primitive.GetVertexAccessor("WEIGHTS_0") is { } jointWeights)
                {
                    if (joints.Count != points.Length || jointWeights.Count != points.Length)
                        return (null, "a skinned mesh has joints or weights for a different number of vertices");
                    if ((work.VerticesRead += 2 * points.Length) > MaxVertices)
                        return (null, $"it has more than {MaxVertices} vertices (the limit)");
                    perVertex = Skinned(skin, joints.AsVector4Array(), jointWeights.AsVector4Array(), world);
                    if (perVertex is null)
                        return (null, "a skinned mesh refers to a joint its skin does not have");
                    world = perVertex.Length > 0 ? perVertex[0] : world;
                    nodeSkinned = true;
                }
                var look = looks.For(primitive.Material);
                var material = look.Material;
                var image = look.Image;
                var uv = look.Textured ? primitive.GetVertexAccessor($"TEXCOORD_{look.UvSet}") : null;
                if (look.Textured && (uv is null || uv.Count != points.Length))
                {
                    looks.Drop($"the texture of parts without TEXCOORD_{look.UvSet}");
                    if (!untextured.TryGetValue(material, out var plain))
                    {
                        plain = material.Copy();
                        plain.MainTexture = null;
                        untextured[material] = plain;
                    }
                    (material, uv, image) = (plain, null, -1);
                }
                var piece = new Piece(material, image);
                for (var i = 0; i < points.Length; i++)
                {
                    // glTF is right-handed: mirroring z brings it into our left-handed frame.
                    var w = Vector3.Transform(points[i], perVertex is null ? world : perVertex[i]);
                    if (!(MathF.Abs(w.X) <= MaxCoordinate && MathF.Abs(w.Y) <= MaxCoordinate && MathF.Abs(w.Z) <= MaxCoordinate))
                        return (null, $"a vertex coordinate is past ±{MaxCoordinate.ToString("#,0", CultureInfo.InvariantCulture)} (the limit) or not a number");
                    piece.Positions.Add(new Vector3(w.X, w.Y, -w.Z));
                }
                // glTF's v runs down the image; ours runs up it.
                if (uv is not null)
                    piece.Uv = [.. uv.AsVector2Array().Select(t => Vector2.Transform(t, look.UvTransform)).Select(t => new Vector2(t.X, 1 - t.Y))];
                if (primitive.GetVertexAccessor("COLOR_0") is { } colours && colours.Count == points.Length)
                {
                    var opaque = piece.Material.Blend == Engine.Rendering.BlendMode.Opaque && piece.Material.AlphaCutoff == 0;
                    piece.Colours = [.. colours.AsColorArray().Select(c => GltfLooks.ToScreen(opaque ? c with { W = 1 } : c))];
                }
                // The mirror into our frame turns the winding round, and so does a transform that mirrors.
                var flip = world.GetDeterminant() >= 0;
                var seen = new HashSet<(int, int, int)>();
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if (++work.TrianglesRead > MaxTriangles)
                        return (null, $"it has more than {MaxTriangles} triangles (the limit)");
                    if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length)
                        return (null, "a triangle refers to a vertex the mesh does not have");
                    if (Degenerate(piece.Positions, a, b, c) || !seen.Add(Sorted(a, b, c)))
                        continue;
                    piece.Triangles.AddRange(flip ? [a, c, b] : [a, b, c]);
                }
                if (piece.Triangles.Count == 0)
                    continue;
                Compact(piece);
                if (parts.Count == MaxParts)
                    return (null, $"it has more than {MaxParts} parts (meshes as its nodes show them; the limit)");
                work.TrianglesKept += piece.Triangles.Count / 3;
                parts.Add(piece);
                kinds.Add(PartNames.Classify(node.Name));
            }
            skinned += nodeSkinned ? 1 : 0;
            morphed += nodeMorphed ? 1 : 0;
        }
        if (parts.Count == 0)
            return (null, "it has no mesh with triangles");
        if (notTriangles > 0)
            looks.Drop($"{notTriangles} {(notTriangles == 1 ? "primitive" : "primitives")} of points or lines");
        var ignored = model.ExtensionsUsed.Where(e => !ReadExtensions.Contains(e)).Order(StringComparer.Ordinal).ToList();
        if (ignored.Count > 0)
            Log.Info($"Your car '{name}': {(ignored.Count == 1 ? "the optional extension" : "the optional extensions")} {UserFiles.Printable(string.Join(", ", ignored))} {(ignored.Count == 1 ? "is" : "are")} not read; it is drawn without {(ignored.Count == 1 ? "it" : "them")}.");
        var import = new UserCarImport(nodes, parts.Count, model.LogicalMaterials.Count, parts.Where(p => p.Image >= 0).Select(p => p.Image).Distinct().Count(), skinned, morphed,
            UserFiles.Printable(GltfLooks.Extensions(model)), [.. looks.Dropped]);
        var (car, why) = Normalise(name, parts, work, import);
        return (car is null ? null : new UserCar(car.Name, car.Parts, car.Import) { Kinds = kinds }, why);
    }

    /// <summary>The extensions a file may require: what they add is drawn (any other required one refuses the file).</summary>
    public static readonly IReadOnlySet<string> ReadExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_texture_transform", "KHR_materials_emissive_strength", "KHR_materials_unlit",
    };

    /// <summary>
    /// Each joint's inverse bind matrix then its world matrix: where it takes a vertex of the
    /// skinned mesh. Made once a skin (<paramref name="made"/>), so nodes sharing one cost nothing
    /// more: the work is the joints the file lists.
    /// </summary>
    static Matrix4x4[] JointMatrices(SharpGLTF.Schema2.Skin skin, Dictionary<SharpGLTF.Schema2.Skin, Matrix4x4[]> made, Func<Node, Matrix4x4> worldOf)
    {
        if (made.TryGetValue(skin, out var done))
            return done;
        var m = made[skin] = new Matrix4x4[skin.JointsCount];
        for (var i = 0; i < m.Length; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            m[i] = inverseBind * worldOf(joint);
        }
        return m;
    }

    /// <summary>Each vertex's matrix, its joints' blended by their weights (a vertex of no weight keeps <paramref name="fallback"/>); null when a joint is not the skin's.</summary>
    static Matrix4x4[]? Skinned(Matrix4x4[] joints, IReadOnlyList<Vector4> indices, IReadOnlyList<Vector4> weights, Matrix4x4 fallback)
    {
        var result = new Matrix4x4[indices.Count];
        for (var v = 0; v < result.Length; v++)
        {
            var j = indices[v];
            var w = weights[v];
            var total = w.X + w.Y + w.Z + w.W;
            if (!(total > 1e-6f))
            {
                result[v] = fallback;
                continue;
            }
            var sum = default(Matrix4x4);
            if (!Add(j.X, w.X) || !Add(j.Y, w.Y) || !Add(j.Z, w.Z) || !Add(j.W, w.W))
                return null;
            result[v] = sum;

            bool Add(float index, float weight)
            {
                if (weight == 0)
                    return true;
                if (!(index >= 0 && index < joints.Length))
                    return false;
                sum += joints[(int)index] * (weight / total);
                return true;
            }
        }
        return result;
    }

    /// <summary>Drops the vertices no triangle uses (they would stretch the car's bounds and colliders), keeping the order of the rest.</summary>
    static void Compact(Piece piece)
    {
        var (vertices, triangles) = (piece.Positions, piece.Triangles);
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
            if (piece.Uv is { } uv)
                uv[kept] = uv[i];
            if (piece.Colours is { } colours)
                colours[kept] = colours[i];
            index[i] = kept++;
        }
        vertices.RemoveRange(kept, vertices.Count - kept);
        piece.Uv?.RemoveRange(kept, piece.Uv.Count - kept);
        piece.Colours?.RemoveRange(kept, piece.Colours.Count - kept);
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

    /// <summary>Turns the length along z, scales it to <see cref="CarLength"/>, stands it on the floor at the origin, subdivides.</summary>
    static (UserCar? Car, string? Why) Normalise(string name, List<Piece> parts, Counter work, UserCarImport import)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
            foreach (var v in p.Positions)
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
        var meshes = new List<UserCar.Part>();
        foreach (var part in parts)
        {
            var placed = part.Positions.Select(v =>
            {
                var q = new Vector3(v.X - centre.X, v.Y - min.Y, v.Z - centre.Z) * scale;
                // A quarter turn about y lays a car that is longer in x along z; a car along z is
                // turned half round, so glTF's front (+z, mirrored into our -z) is our cars' front, +z.
                return turn ? new Vector3(q.Z, q.Y, -q.X) : new Vector3(-q.X, q.Y, -q.Z);
            }).ToList();
            var mesh = Subdivided(placed, part.Triangles, MaxEdge, MaxDentVertices / parts.Count, MaxDentTriangles / parts.Count, $"{name} Part", out var passes, part.Uv, part.Colours);
            work.Passes = Math.Max(work.Passes, passes);
            meshes.Add(new UserCar.Part(mesh, part.Material));
        }
        return (new UserCar(name, meshes, import), null);
    }

    /// <summary>
    /// Splits every edge longer than <paramref name="maxEdge"/> at its middle (once per edge, so
    /// neighbouring triangles stay joined) until none is, until the budget of vertices or of
    /// triangles is spent (a mesh that reaches it keeps some coarser triangles; each passes its
    /// budget by at most 3) or after <see cref="MaxPasses"/> passes. <paramref name="passes"/> is
    /// how many passes split something. Texture coordinates and colours, when given (one a
    /// vertex), are carried to each new vertex, halfway between its edge's ends.
    /// </summary>
    public static Mesh Subdivided(List<Vector3> vertices, List<int> triangles, float maxEdge, int maxVertices, int maxTriangles, string name, out int passes,
        List<Vector2>? uv = null, List<Color>? colours = null)
    {
        var verts = new List<Vector3>(vertices);
        var uvs = uv is null ? null : new List<Vector2>(uv);
        var cols = colours is null ? null : new List<Color>(colours);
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
                    uvs?.Add((uvs[a] + uvs[b]) / 2);
                    cols?.Add(Color.Lerp(cols[a], cols[b], 0.5f));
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
        if (uvs is not null)
            mesh.UV = uvs.ToArray();
        if (cols is not null)
            mesh.Colors = cols.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    // Edge a-b split at m: two triangles with the winding of a-b-c.
    static void Two(List<int> into, int a, int b, int c, int m) => into.AddRange([a, m, c, m, b, c]);

    // Edges a-b (at m) and b-c (at n) split: three triangles with the winding of a-b-c.
    static void Three(List<int> into, int a, int b, int c, int m, int n) => into.AddRange([m, b, n, a, m, n, a, n, c]);
}
