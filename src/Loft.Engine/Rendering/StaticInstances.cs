using System.Runtime.CompilerServices;
using Loft.Engine.Hosting;

namespace Loft.Engine.Rendering;

/// <summary>
/// A host's static renderers of shared shapes (the primitives, and any mesh with cheaper distant
/// forms, such as poles, signs and handles): the renderer already sends alike ones as one
/// instanced draw, and merging them would lose their distant forms and their skipping when
/// smaller than a pixel, so they are kept as they are and grouped by layer and region of
/// <see cref="StaticBatches.RegionSize"/> into <see cref="StaticRegion"/>s, each culled whole and
/// collected in one copy of its ready draws. Other static renderers are merged by <see cref="StaticBatches"/>.
/// </summary>
internal sealed class StaticInstances
{
    internal readonly record struct RegionKey(int Layer, int X, int Z);

    static readonly ConditionalWeakTable<GameHost, StaticInstances> PerHost = new();

    readonly GameHost host;
    readonly Dictionary<RegionKey, StaticRegion> regions = new();

    StaticInstances(GameHost host) => this.host = host;

    public static StaticInstances Of(GameHost host) => PerHost.GetValue(host, h => new StaticInstances(h));

    /// <summary>The regions that hold at least one member, for tests and tools.</summary>
    public IEnumerable<StaticRegion> Regions => regions.Values.Where(r => r.MemberCount > 0);

    /// <summary>Whether a static renderer is drawn from a region (its mesh is a shared shape) rather than merged.</summary>
    public static bool Takes(MeshRenderer renderer) =>
        renderer.Mesh is { } mesh && (mesh.DistantForm is not null || Primitives.IsShared(mesh));

    /// <summary>The layer and region where the centre of the renderer's world bounds lies.</summary>
    public static RegionKey KeyOf(MeshRenderer renderer)
    {
        var (x, z) = StaticBatches.RegionOf(renderer);
        return new RegionKey(renderer.Layer, x, z);
    }

    public void Add(MeshRenderer renderer) => Join(renderer, KeyOf(renderer));

    internal void Join(MeshRenderer renderer, RegionKey key)
    {
        if (!regions.TryGetValue(key, out var region))
        {
            regions[key] = region = new StaticRegion(this, key);
            host.Registry<IRenderable>().Add(region);
        }
        region.Add(renderer);
    }

    /// <summary>Takes the renderer out of its region; a region left empty stops being drawn.</summary>
    public void Remove(MeshRenderer renderer)
    {
        if (renderer.Region is not { } region)
            return;
        region.Remove(renderer);
        if (region.MemberCount == 0 && regions.Remove(region.Key))
            host.Registry<IRenderable>().Remove(region);
    }
}
