using System.Numerics;
using System.Runtime.InteropServices;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// The region-drawn static renderers of one layer and region (see <see cref="StaticInstances"/>).
/// It keeps their draws ready and hands them to a camera in one copy, or not at all when the
/// sphere round its members is out of view; the renderer still chooses each draw's distant form
/// and sends alike ones as one instanced draw. Nothing is polled: a member's move (its transform
/// or a parent's), mesh, materials or sorting order marks the region dirty, joining or
/// leaving does too, and a dirty region rebuilds its draws when next collected. A member that
/// now belongs to another region is drawn here that frame and moves there; one that changes
/// layer joins its layer's region at once. Meshes edited in
/// place are caught by their versions, one check per distinct mesh.
/// </summary>
internal sealed class StaticRegion : IRenderable
{
    readonly StaticInstances owner;
    readonly List<MeshRenderer> members = new();
    readonly List<MeshDraw> draws = new();
    readonly List<float> covers = new();
    readonly List<(Mesh Mesh, int Version)> meshes = new();
    Vector3 center;
    float radius;
    bool dirty = true;

    public StaticRegion(StaticInstances owner, StaticInstances.RegionKey key)
    {
        this.owner = owner;
        Key = key;
    }

    public StaticInstances.RegionKey Key { get; }

    public int Layer => Key.Layer;

    public int MemberCount => members.Count;

    /// <summary>How many times the draws were rebuilt, for tests.</summary>
    public int Builds { get; private set; }

    public void Add(MeshRenderer renderer)
    {
        renderer.Region = this;
        renderer.RegionSlot = members.Count;
        members.Add(renderer);
        dirty = true;
    }

    public void Remove(MeshRenderer renderer)
    {
        var i = renderer.RegionSlot;
        if (renderer.Region != this || i < 0 || i >= members.Count || members[i] != renderer)
            return;
        var last = members[^1];
        members[i] = last;
        last.RegionSlot = i;
        members.RemoveAt(members.Count - 1);
        renderer.Region = null;
        renderer.RegionSlot = -1;
        dirty = true;
    }

    public void MarkDirty() => dirty = true;

    void IRenderable.Collect(RenderQueue queue, in CameraView view)
    {
        if (!dirty)
        {
            foreach (var (mesh, version) in meshes)
            {
                if (mesh.Version != version)
                {
                    dirty = true;
                    break;
                }
            }
        }
        if (dirty)
            Rebuild(queue);
        if (draws.Count == 0 || !new Frustum(view.View * view.Projection).Intersects(center, radius))
            return;
        queue.AddMeshes(CollectionsMarshal.AsSpan(draws)[..Shown(new PixelScale(view))]);
    }

    /// <summary>
    /// How many of the draws (largest first) can show: no point of a member lies nearer than the
    /// region's sphere, so one its <see cref="MeshDetail"/> choice skips even there is skipped
    /// wherever it stands, and the many small props of a far region are never queued.
    /// </summary>
    int Shown(in PixelScale pixels)
    {
        var perUnit = pixels.PixelsPerUnit(center, radius);
        if (!float.IsFinite(perUnit))
            return draws.Count;
        int lo = 0, hi = draws.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (MeshDetail.Skipped(covers[mid], perUnit))
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }

    void Rebuild(RenderQueue queue)
    {
        Builds++;
        for (var i = members.Count - 1; i >= 0; i--)
        {
            var r = members[i];
            var key = StaticInstances.KeyOf(r);
            if (key == Key)
                continue;
            // Drawn here this frame: the region it joins may have been collected already.
            Remove(r);
            owner.Join(r, key);
            AddDraws(r, queue.Meshes);
        }
        draws.Clear();
        meshes.Clear();
        var bounds = default(Bounds);
        var any = false;
        foreach (var r in members)
        {
            if (r.Mesh is { } mesh && !meshes.Exists(m => m.Mesh == mesh))
                meshes.Add((mesh, mesh.Version));
            if (!AddDraws(r, draws))
                continue;
            var b = r.Bounds;
            bounds = any ? Bounds.FromMinMax(Vector3.Min(bounds.Min, b.Min), Vector3.Max(bounds.Max, b.Max)) : b;
            any = true;
        }
        center = bounds.Center;
        radius = bounds.Extents.Length();
        SortByCover();
        dirty = false;
    }

    /// <summary>
    /// Orders the draws largest on screen first (see <see cref="MeshDetail.Cover"/>); the
    /// renderer never skips a transparent draw, so those count as infinitely large.
    /// </summary>
    void SortByCover()
    {
        covers.Clear();
        foreach (var d in draws)
            covers.Add(d.Material.Blend == BlendMode.Opaque ? MeshDetail.Cover(d.Mesh, MeshDetail.AxisScales(d.Model)) : float.PositiveInfinity);
        CollectionsMarshal.AsSpan(covers).Sort(CollectionsMarshal.AsSpan(draws), static (a, b) => b.CompareTo(a));
    }

    /// <summary>The renderer's draws, one per material; false when it has nothing to draw.</summary>
    static bool AddDraws(MeshRenderer r, List<MeshDraw> into)
    {
        if (r.Mesh is not { TriangleCount: > 0 } mesh)
            return false;
        var model = r.Transform.LocalToWorldMatrix;
        foreach (var m in r.DrawnMaterials())
            into.Add(new MeshDraw(mesh, m, model, r.SortingOrder));
        return true;
    }
}
