using System.Numerics;
using System.Runtime.CompilerServices;
using Loft.Engine.Hosting;

namespace Loft.Engine.Rendering;

/// <summary>
/// A host's static geometry: every <see cref="MeshRenderer.IsStatic"/> renderer is drawn from a
/// <see cref="StaticBatch"/>, one merged mesh per layer, look of material and square region of
/// <see cref="RegionSize"/> (by where the renderer stood when it joined), so the renderer culls
/// whole regions and a city costs a few draws per material instead of one per piece.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Side of one region on the ground (x and z), in world units.</summary>
    public const float RegionSize = 128f;

    static readonly ConditionalWeakTable<GameHost, StaticBatches> PerHost = new();

    /// <summary>
    /// Merged triangles the batches may cluster into coarse forms in one frame (the first form of
    /// a frame is made whatever its size), so a city that settles all at once spreads the work.
    /// </summary>
    public const int ClusterBudget = 30_000;

    readonly GameHost host;
    readonly Dictionary<StaticBatch.BatchKey, StaticBatch> batches = new();
    int budgetFrame = -1;
    long clustered;

    StaticBatches(GameHost host) => this.host = host;

    public static StaticBatches Of(GameHost host) => PerHost.GetValue(host, h => new StaticBatches(h));

    /// <summary>The batches that hold at least one member, for tests and tools.</summary>
    public IEnumerable<StaticBatch> Batches => batches.Values.Where(b => b.MemberCount > 0);

    /// <summary>Puts each of the renderer's materials in the batch of its look and region.</summary>
    public void Add(MeshRenderer renderer)
    {
        var (rx, rz) = RegionOf(renderer);
        foreach (var material in renderer.DrawnMaterials())
            Join(renderer, material, rx, rz);
    }

    /// <summary>The region of the centre of the renderer's world bounds.</summary>
    public static (int X, int Z) RegionOf(MeshRenderer renderer)
    {
        var center = renderer.Bounds.Center;
        return ((int)MathF.Floor(center.X / RegionSize), (int)MathF.Floor(center.Z / RegionSize));
    }

    internal void Join(MeshRenderer renderer, Material material, int rx, int rz)
    {
        var key = new StaticBatch.BatchKey(renderer.Layer, StaticBatch.Look.Of(material), rx, rz);
        if (!batches.TryGetValue(key, out var batch))
        {
            batches[key] = batch = new StaticBatch(this, key, new Vector3((rx + 0.5f) * RegionSize, 0, (rz + 0.5f) * RegionSize), material);
            host.Registry<IRenderable>().Add(batch);
        }
        batch.Add(renderer, material);
        renderer.StaticBatches.Add(batch);
    }

    /// <summary>Whether a batch may cluster <paramref name="triangles"/> merged triangles this frame; counts them when it may.</summary>
    internal bool TryCluster(int triangles)
    {
        var frame = host.Clock.FrameCount;
        if (frame != budgetFrame)
        {
            budgetFrame = frame;
            clustered = 0;
        }
        if (clustered > 0 && clustered + triangles > ClusterBudget)
            return false;
        clustered += triangles;
        return true;
    }

    /// <summary>Takes the renderer out of every batch it is in; a batch left empty stops being drawn.</summary>
    public void Remove(MeshRenderer renderer)
    {
        foreach (var batch in renderer.StaticBatches)
        {
            batch.Remove(renderer);
            if (batch.MemberCount == 0 && batches.Remove(batch.Key))
                host.Registry<IRenderable>().Remove(batch);
        }
        renderer.StaticBatches.Clear();
    }
}
