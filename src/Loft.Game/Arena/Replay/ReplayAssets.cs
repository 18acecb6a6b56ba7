namespace Loft.Game.Arena.Replay;

/// <summary>
/// The meshes, materials, textures and clips a recording refers to, each numbered once, so a
/// recorded frame holds small numbers instead of references. Holding them here keeps them alive
/// for as long as the recording may show them.
/// </summary>
internal sealed class ReplayAssets
{
    /// <summary>The id of "none" (a billboard batch without a texture).</summary>
    public const int None = -1;

    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    readonly List<object> items = new();

    public int Count => items.Count;

    public int IdOf(object? item)
    {
        if (item is null)
            return None;
        if (!ids.TryGetValue(item, out var id))
        {
            id = items.Count;
            ids.Add(item, id);
            items.Add(item);
        }
        return id;
    }

    public T? Get<T>(int id) where T : class => id >= 0 && id < items.Count ? items[id] as T : null;

    public void Clear()
    {
        ids.Clear();
        items.Clear();
    }
}
