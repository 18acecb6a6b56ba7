using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// The static renderers of one layer, material look and region, drawn as one mesh. A member whose
/// mesh was edited or replaced, or that moved (its transform or a parent's changed), makes the
/// batch rebuild its mesh; a member whose material no longer looks like the batch's, or that now
/// stands in another region, is drawn on its own this frame and moves to the batch where it belongs.
/// Moves and replaced meshes are told by the members (<see cref="MarkChanged"/>); without such a
/// notice a frame only compares the members' mesh versions and the looks of their distinct materials.
/// Members that are disabled or destroyed leave through <see cref="StaticBatches.Remove"/>.
/// </summary>
internal sealed class StaticBatch : IRenderable
{
    /// <summary>What a material looks like to the renderer: materials alike in all of this draw alike.</summary>
    internal readonly record struct Look(Color Color, Texture? Texture, bool Lit, BlendMode Blend, int RenderQueueOffset, bool DoubleSided, Color Emission, float AlphaCutoff, float Gloss, bool CastsShadows)
    {
        public static Look Of(Material m) => new(m.Color, m.MainTexture, m.Lit, m.Blend, m.RenderQueueOffset, m.DoubleSided, m.Emission, m.AlphaCutoff, m.Gloss, m.CastsShadows);
    }

    internal readonly record struct BatchKey(int Layer, Look Look, int RegionX, int RegionZ);

    sealed class Member(MeshRenderer renderer, Material material)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Material Material = material;
        public Mesh? Mesh;
        public int MeshVersion;
        public int TransformVersion;
        public bool Gone;
    }

    readonly StaticBatches owner;
    readonly List<Member> members = new();
    // The members of each renderer. A removed member is marked gone and leaves the list when the
    // batch is next read, so taking down many members of a large batch stays linear.
    readonly Dictionary<MeshRenderer, List<Member>> byRenderer = new(ReferenceEqualityComparer.Instance);
    int gone;
    readonly List<Member> moving = new();
    readonly HashSet<Material> looks = new(ReferenceEqualityComparer.Instance);
    readonly Material material;
    readonly Vector3 origin;
    readonly Matrix4x4 model;
    bool dirty = true;
    bool changed = true;

    /// <summary>A batch drawn with a copy of <paramref name="look"/> (a material of the key's look), so later edits of the original do not reach it.</summary>
    public StaticBatch(StaticBatches owner, BatchKey key, Vector3 origin, Material look)
    {
        this.owner = owner;
        Key = key;
        this.origin = origin;
        model = Matrix4x4.CreateTranslation(origin);
        material = look.Copy();
        material.Name = $"Static {key.RegionX},{key.RegionZ}";
    }

    public BatchKey Key { get; }

    public int Layer => Key.Layer;

    public int MemberCount => members.Count - gone;

    /// <summary>The merged mesh (vertices relative to the region's centre); rebuilt when drawn after a change.</summary>
    public Mesh Merged { get; } = new("Static batch");

    /// <summary>How many times the merged mesh was built, for tests.</summary>
    public int Builds { get; private set; }

    public void Add(MeshRenderer renderer, Material m)
    {
        var member = new Member(renderer, m);
        members.Add(member);
        if (!byRenderer.TryGetValue(renderer, out var own))
            byRenderer.Add(renderer, own = new List<Member>(1));
        own.Add(member);
        dirty = true;
    }

    /// <summary>A member moved or its mesh was replaced: its members are checked when next drawn.</summary>
    public void MarkChanged() => changed = true;

    public void Remove(MeshRenderer renderer)
    {
        if (!byRenderer.Remove(renderer, out var own))
            return;
        foreach (var m in own)
            m.Gone = true;
        gone += own.Count;
        dirty = true;
    }

    // The members marked gone leave the list (the others keep their order).
    void DropGone()
    {
        if (gone == 0)
            return;
        members.RemoveAll(m => m.Gone);
        gone = 0;
    }

    void Forget(Member m)
    {
        if (byRenderer.TryGetValue(m.Renderer, out var own) && own.Remove(m) && own.Count == 0)
            byRenderer.Remove(m.Renderer);
    }

    void IRenderable.Collect(RenderQueue queue, in CameraView view)
    {
        if (Refresh())
            collectsSinceBuild = 0;
        else if (collectsSinceBuild < SettleCollects)
            collectsSinceBuild++;
        foreach (var m in moving)
        {
            // Drawn on its own until it is drawn from the batch of its new look.
            if (m.Renderer.Mesh is { TriangleCount: > 0 } mesh)
                queue.AddMesh(mesh, m.Material, m.Renderer.Transform.LocalToWorldMatrix, m.Renderer.SortingOrder);
            var (rx, rz) = StaticBatches.RegionOf(m.Renderer);
            owner.Join(m.Renderer, m.Material, rx, rz);
        }
        moving.Clear();
        if (Merged.TriangleCount > 0)
            queue.AddMesh(FormFor(new PixelScale(view), collectsSinceBuild >= SettleCollects), material, model);
    }

    /// <summary>Side of the finest clustering cube of a coarse form, in world units.</summary>
    public const float FinestCell = 0.25f;

    /// <summary>How many coarse forms a batch may make: cubes of <see cref="FinestCell"/> up to 16 units (see <see cref="CellOf"/>).</summary>
    public const int CoarseForms = 13;

    /// <summary>A batch makes coarse forms once it has been drawn this many times unchanged.</summary>
    public const int SettleCollects = 30;

    int collectsSinceBuild;

    /// <summary>A coarse form is used only when it has at most this share of the merged triangles.</summary>
    const float WorthwhileShare = 0.85f;

    // The coarse forms made since the last rebuild, by level (null: not made yet), and how far each moved a vertex.
    readonly Mesh?[] forms = new Mesh?[CoarseForms];
    readonly float[] formErrors = new float[CoarseForms];

    /// <summary>
    /// What to draw for a camera of <paramref name="pixels"/>: the merged mesh, or the coarsest
    /// form clustered in cubes (see <see cref="MeshClustering"/>) whose error, seen at the nearest
    /// point of the batch's bounding sphere, stays under <see cref="MeshDetail.MaxErrorPixels"/>.
    /// A form is made when first needed, and only for a batch that has not changed in its last
    /// <see cref="SettleCollects"/> draws (one still changing, as a city builds, is drawn merged
    /// rather than clustered again and again), within the frame's <see cref="StaticBatches.ClusterBudget"/>.
    /// </summary>
    internal Mesh FormFor(in PixelScale pixels, bool mayMake = true)
    {
        var b = Merged.Bounds;
        var perUnit = pixels.PixelsPerUnit(origin + b.Center, b.Extents.Length());
        if (!float.IsFinite(perUnit))
            return Merged;
        var allowed = MeshDetail.MaxErrorPixels / perUnit;
        // From the coarsest cube that could pass (far larger ones would move some vertex too
        // far) to finer ones: the first within the bound is the coarsest that is; if that one is
        // not worth drawing, no finer one is.
        var level = CoarseForms - 1;
        while (level >= 0 && CellOf(level) > 4 * allowed)
            level--;
        for (; level >= 0; level--)
        {
            if (forms[level] is not { } form)
            {
                if (!mayMake || !owner.TryCluster(Merged.TriangleCount))
                    return Merged;
                forms[level] = form = MeshClustering.Cluster(Merged, CellOf(level), out formErrors[level]);
            }
            if (formErrors[level] <= allowed)
                return form.TriangleCount <= Merged.TriangleCount * WorthwhileShare ? form : Merged;
        }
        return Merged;
    }

    /// <summary>The side of the cubes of coarse form <paramref name="level"/>: <see cref="FinestCell"/>, growing by √2 a level.</summary>
    internal static float CellOf(int level) => FinestCell * MathF.Pow(2, level / 2f);

    /// <summary>How many coarse forms the batch has made since its last rebuild, for tests.</summary>
    internal int FormsMade => forms.Count(f => f is not null);

    /// <summary>Checks the members and rebuilds the merged mesh if any changed; true when it did.</summary>
    internal bool Refresh()
    {
        DropGone();
        if (!dirty && !changed && !EditedInPlace())
            return false;
        changed = false;
        for (var i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (Look.Of(m.Material) != Key.Look)
            {
                members.RemoveAt(i);
                Forget(m);
                m.Renderer.StaticBatches.Remove(this);
                moving.Add(m);
                dirty = true;
                continue;
            }
            var mesh = m.Renderer.Mesh;
            if (mesh == m.Mesh && mesh?.Version == m.MeshVersion && m.Renderer.Transform.Version == m.TransformVersion)
                continue;
            dirty = true;
            // Changed shape or place: it may now belong to another region.
            if (StaticBatches.RegionOf(m.Renderer) != (Key.RegionX, Key.RegionZ))
            {
                members.RemoveAt(i);
                Forget(m);
                m.Renderer.StaticBatches.Remove(this);
                moving.Add(m);
            }
        }
        if (!dirty)
            return false;
        Rebuild();
        return true;
    }

    // What no member tells: a mesh edited in place, or a material edited to another look.
    bool EditedInPlace()
    {
        foreach (var m in members)
            if (m.Mesh is { } mesh && mesh.Version != m.MeshVersion)
                return true;
        foreach (var m in looks)
            if (Look.Of(m) != Key.Look)
                return true;
        return false;
    }

    void Rebuild()
    {
        dirty = false;
        Builds++;
        int vertexCount = 0, indexCount = 0;
        var anyColors = false;
        var anyUv = false;
        looks.Clear();
        foreach (var m in members)
        {
            looks.Add(m.Material);
            m.Mesh = m.Renderer.Mesh;
            m.MeshVersion = m.Mesh?.Version ?? 0;
            m.TransformVersion = m.Renderer.Transform.Version;
            if (m.Mesh is not { } mesh)
                continue;
            vertexCount += mesh.VertexCount;
            indexCount += mesh.Triangles.Length;
            anyColors |= mesh.Colors.Length > 0;
            anyUv |= mesh.UV.Length > 0;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : [];
        var uv = anyUv ? new Vector2[vertexCount] : [];
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        foreach (var m in members)
        {
            if (m.Mesh is not { } mesh)
                continue;
            var world = m.Renderer.Transform.LocalToWorldMatrix;
            var toRegion = world * Matrix4x4.CreateTranslation(-origin);
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var src = mesh.Vertices;
            var srcNormals = mesh.Normals.Length == src.Length ? mesh.Normals : null;
            for (var i = 0; i < src.Length; i++)
            {
                positions[v + i] = Vector3.Transform(src[i], toRegion);
                var n = srcNormals is null ? Vector3.UnitY : Vector3.TransformNormal(srcNormals[i], normalMatrix);
                normals[v + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            if (anyColors)
            {
                if (mesh.Colors.Length == src.Length)
                    mesh.Colors.CopyTo(colors, v);
                else
                    Array.Fill(colors, Color.White, v, src.Length);
            }
            if (anyUv && mesh.UV.Length == src.Length)
                mesh.UV.CopyTo(uv, v);
            // A mirroring transform turns clockwise triangles round; the order is turned back.
            var mirrored = world.GetDeterminant() < 0;
            var tris = mesh.Triangles;
            for (var i = 0; i < tris.Length; i += 3)
            {
                triangles[t++] = v + tris[i];
                triangles[t++] = v + (mirrored ? tris[i + 2] : tris[i + 1]);
                triangles[t++] = v + (mirrored ? tris[i + 1] : tris[i + 2]);
            }
            v += src.Length;
        }
        Array.Clear(forms);
        Merged.Clear();
        Merged.Vertices = positions;
        Merged.Triangles = triangles;
        Merged.Normals = normals;
        Merged.Colors = colors;
        Merged.UV = uv;
    }
}
