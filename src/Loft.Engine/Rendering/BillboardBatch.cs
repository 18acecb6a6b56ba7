namespace Loft.Engine.Rendering;

/// <summary>A batch of billboards sharing texture, blending and sorting order.</summary>
public sealed class BillboardBatch
{
    public Texture? Texture;
    public BlendMode Blend = BlendMode.Additive;
    public int SortingOrder;
    public readonly List<Billboard> Items = new();
}
