namespace Loft.Engine.Rendering;

/// <summary>A batch of billboards sharing texture, blending and sorting order.</summary>
public sealed class BillboardBatch
{
    public Texture? Texture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    public int SortingOrder { get; set; }
    public List<Billboard> Items { get; } = new();
}
