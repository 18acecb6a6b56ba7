using System.Runtime.InteropServices;

namespace Loft.Engine.Rendering;

/// <summary>
/// A cap on what a camera's billboards cost to fill: their screen areas (each at most the
/// viewport) add up to no more than a number of screens. Over the cap, each billboard is kept
/// when its <see cref="Billboard.Rank"/> is below the share that fits, and the kept ones are made
/// more opaque so the thinner cloud covers about as much as the full one did (n layers of
/// opacity a cover 1 − (1 − a)^n). Ranks stay with a particle for its life, so the same particles
/// are kept from frame to frame.
/// </summary>
public static class BillboardBudget
{
    /// <summary>
    /// The screens of billboard fill a frame may cost at full effect quality. Overlapping smoke and
    /// fire are most of a software renderer's frame in an arena bout; at two screens, with the kept
    /// particles made more opaque, the cloud looks the same.
    /// </summary>
    public const float DefaultScreens = 2f;

    /// <summary>Screens of fill the queue's billboards would cost from <paramref name="view"/>.</summary>
    public static float Measure(RenderQueue queue, in CameraView view)
    {
        var screen = view.Viewport.Width * view.Viewport.Height;
        if (screen <= 0)
            return 0;
        var pixels = new PixelScale(view);
        double total = 0;
        foreach (var batch in queue.Billboards)
            foreach (ref readonly var b in CollectionsMarshal.AsSpan(batch.Items))
                total += Area(b, pixels, screen);
        return (float)(total / screen);
    }

    static float Area(in Billboard b, in PixelScale pixels, float screen)
    {
        var side = b.Size * pixels.PixelsPerUnit(b.Center, b.Size / 2);
        return float.IsFinite(side) ? MathF.Min(side * side, screen) : screen;
    }

    /// <summary>
    /// Thins the queue's billboards to <paramref name="screens"/> of fill (no cap when it is not
    /// above 0 or not finite); returns the share kept (1 when all fit).
    /// </summary>
    public static float Apply(RenderQueue queue, in CameraView view, float screens)
    {
        if (!(screens > 0) || !float.IsFinite(screens) || queue.Billboards.Count == 0)
            return 1;
        var cost = Measure(queue, view);
        if (cost <= screens)
            return 1;
        var keep = screens / cost;
        var layers = 1 / keep;
        foreach (var batch in queue.Billboards)
        {
            var items = batch.Items;
            var span = CollectionsMarshal.AsSpan(items);
            var kept = 0;
            for (var i = 0; i < span.Length; i++)
            {
                var b = span[i];
                if (b.Rank >= keep)
                    continue;
                var alpha = 1 - MathF.Pow(1 - System.Math.Clamp(b.Color.A, 0f, 1f), layers);
                span[kept++] = b with { Color = b.Color.WithAlpha(alpha) };
            }
            CollectionsMarshal.SetCount(items, kept);
        }
        return keep;
    }
}
