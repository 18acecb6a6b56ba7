using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials, once per
/// material, with the object's world transform. Registers itself with the host's renderables while
/// enabled on an active object. A renderer without a material draws with the default material.
/// </summary>
public sealed class MeshRenderer : Component, IRenderable
{
    Material?[] materials = [];

    // Slots whose material is this renderer's own copy. Not copied by Instantiate, so a copy
    // makes its own instance on first use instead of sharing the original's.
    [NonSerialized]
    bool[] owned = [];

    [NonSerialized]
    MeshFilter? filter;

    [NonSerialized]
    GameHost? registeredIn;

    [NonSerialized]
    List<StaticBatch>? staticBatches;

    [NonSerialized]
    Action? moved;

    [NonSerialized]
    Action? layerChanged;

    bool isStatic;
    int sortingOrder;

    /// <summary>Order among transparent things: higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            Region?.MarkDirty();
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>
    /// Set for geometry that rarely moves (roads, buildings, street furniture): it is then drawn
    /// merged with the other static renderers of its layer, material look and region (see
    /// <see cref="StaticBatches"/>), which is redrawn when a member's mesh changes, it moves, or it
    /// is disabled or destroyed. A shared shape (a primitive, or a mesh with distant forms) is not merged
    /// but drawn from its layer and region's ready draws (see <see cref="StaticInstances"/>).
    /// </summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value)
                return;
            var host = registeredIn;
            Unregister();
            isStatic = value;
            if (host is not null)
                Register(host);
        }
    }

    /// <summary>The region this static renderer is drawn from, if it is drawn from one.</summary>
    [field: NonSerialized]
    internal StaticRegion? Region { get; set; }

    /// <summary>Its place in the region's list of members.</summary>
    [field: NonSerialized]
    internal int RegionSlot { get; set; } = -1;

    /// <summary>The batches this static renderer is drawn from.</summary>
    internal List<StaticBatch> StaticBatches => staticBatches ??= new();

    /// <summary>The mesh it draws now (its filter's), or null.</summary>
    internal Mesh? Mesh => Filter?.SharedMesh;

    /// <summary>The materials it draws with: its non-null slots, or the default material when there are none.</summary>
    internal IEnumerable<Material> DrawnMaterials()
    {
        var any = false;
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            any = true;
            yield return m;
        }
        if (!any)
            yield return Primitives.DefaultMaterial;
    }

    /// <summary>The first material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSlot(value, own: false);
    }

    /// <summary>This renderer's own first material: the first read of a shared material copies it, so edits stay here.</summary>
    public Material? Material
    {
        get
        {
            if (materials.Length == 0 || materials[0] is null)
                return null;
            EnsureOwned(0);
            return materials[0];
        }
        set => SetSlot(value, own: value is not null);
    }

    /// <summary>A copy of the material list as assigned.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = value is null ? [] : (Material?[])value.Clone();
            owned = new bool[materials.Length];
            MaterialsChanged();
        }
    }

    /// <summary>This renderer's own materials (shared ones are copied on this read).</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < materials.Length; i++)
                if (materials[i] is not null)
                    EnsureOwned(i);
            return (Material?[])materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            for (var i = 0; i < owned.Length; i++)
                owned[i] = materials[i] is not null;
        }
    }

    /// <summary>World-space box around the drawn mesh; empty at the object's position without a mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            var b = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var result = new Bounds(Vector3.Transform(b.Center, m), Vector3.Zero);
            for (var i = 0; i < 8; i++)
            {
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                result = result.Encapsulate(Vector3.Transform(corner, m));
            }
            return result;
        }
    }

    MeshFilter? Filter
    {
        get
        {
            if (!filter.IsAlive() || filter!.SceneObject != SceneObject)
                filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    void SetSlot(Material? value, bool own)
    {
        if (materials.Length == 0)
        {
            materials = [value];
            owned = [own];
        }
        else
        {
            materials[0] = value;
            if (owned.Length != materials.Length)
                owned = new bool[materials.Length];
            owned[0] = own;
        }
        MaterialsChanged();
    }

    // A static renderer's batches hold its materials: it joins again with the new ones.
    void MaterialsChanged()
    {
        if (!isStatic)
            return;
        if (Region is not null)
            Region.MarkDirty();
        else
            Rejoin();
    }

    /// <summary>
    /// Told by the filter when the mesh is replaced (or the filter comes or goes): a static
    /// renderer's region redraws, or it changes between merged and region-drawn.
    /// </summary>
    internal void MeshChanged()
    {
        if (!isStatic || registeredIn is null)
            return;
        if ((Region is not null) == Rendering.StaticInstances.Takes(this))
            Moved();
        else
            Rejoin();
    }

    void EnsureOwned(int i)
    {
        if (owned.Length != materials.Length)
            owned = new bool[materials.Length];
        if (owned[i])
            return;
        materials[i] = materials[i]!.Copy();
        owned[i] = true;
        MaterialsChanged();
    }

    void IRenderable.Collect(RenderQueue queue, in CameraView view)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null || mesh.TriangleCount == 0)
            return;
        var model = Transform.LocalToWorldMatrix;
        var drew = false;
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            queue.AddMesh(mesh, m, model, SortingOrder);
            drew = true;
        }
        if (!drew)
            queue.AddMesh(mesh, Primitives.DefaultMaterial, model, SortingOrder);
    }

    protected internal override void OnEnable()
    {
        if (Host is { } host)
            Register(host);
    }

    protected internal override void OnDisable() => Unregister();

    void Register(GameHost host)
    {
        registeredIn = host;
        if (!isStatic)
        {
            host.Registry<IRenderable>().Add(this);
            return;
        }
        if (Rendering.StaticInstances.Takes(this))
            Rendering.StaticInstances.Of(host).Add(this);
        else
            Rendering.StaticBatches.Of(host).Add(this);
        moved ??= Moved;
        layerChanged ??= Rejoin;
        Transform.WorldChanged += moved;
        SceneObject.LayerChanged += layerChanged;
    }

    void Unregister()
    {
        if (registeredIn is not { } host)
            return;
        registeredIn = null;
        if (!isStatic)
        {
            host.Registry<IRenderable>().Remove(this);
            return;
        }
        if (Region is not null)
            Rendering.StaticInstances.Of(host).Remove(this);
        else
            Rendering.StaticBatches.Of(host).Remove(this);
        Transform.WorldChanged -= moved;
        SceneObject.LayerChanged -= layerChanged;
    }

    // Leaves what it is drawn from and joins again as it now is: on another layer, with other
    // materials, or with a mesh of the other kind.
    void Rejoin()
    {
        if (registeredIn is not { } host)
            return;
        Unregister();
        Register(host);
    }

    // A static renderer's move (or a parent's): what it is drawn from checks it again.
    void Moved()
    {
        Region?.MarkDirty();
        if (staticBatches is { } batches)
            foreach (var b in batches)
                b.MarkChanged();
    }
}
