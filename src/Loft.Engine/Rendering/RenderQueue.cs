using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>What one camera draws this frame, collected from every <see cref="IRenderable"/> it sees.</summary>
public sealed class RenderQueue
{
    public List<MeshDraw> Meshes { get; } = new();
    public List<BillboardBatch> Billboards { get; } = new();
    readonly List<BillboardBatch> batchPool = new();
    public List<LineSegment> Lines { get; } = new();

    public void AddMesh(Mesh mesh, Material material, in Matrix4x4 model, int sortingOrder = 0) =>
        Meshes.Add(new MeshDraw(mesh, material, model, sortingOrder));

    /// <summary>Adds draws made ready beforehand, in one copy.</summary>
    public void AddMeshes(ReadOnlySpan<MeshDraw> draws) => Meshes.AddRange(draws);

    /// <summary>A batch to fill this frame; batches are reused across frames, so per-frame drawing allocates nothing.</summary>
    public BillboardBatch AddBillboards(Texture? texture, BlendMode blend, int sortingOrder)
    {
        BillboardBatch b;
        if (Billboards.Count < batchPool.Count)
        {
            b = batchPool[Billboards.Count];
            b.Items.Clear();
        }
        else
        {
            b = new BillboardBatch();
            batchPool.Add(b);
        }
        b.Texture = texture;
        b.Blend = blend;
        b.SortingOrder = sortingOrder;
        Billboards.Add(b);
        return b;
    }

    public void AddLine(Vector3 from, Vector3 to, Color color) => Lines.Add(new LineSegment(from, to, color));

    public void Clear()
    {
        Meshes.Clear();
        Billboards.Clear();
        Lines.Clear();
    }
}
