using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.UI;

/// <summary>
/// A rectangle of the retained UI on a scene object under a <see cref="Canvas"/>. All values are
/// in canvas units with the origin top-left and y down. The anchors pick a point (or, when they
/// differ, a span) of the parent's rectangle as fractions: (0, 0) is the parent's top-left, (1, 1)
/// its bottom-right. <see cref="Position"/> moves the element's <see cref="Pivot"/> away from the
/// anchor point; <see cref="Size"/> is the size, added to the anchors' span when they differ. The
/// parent is the nearest ancestor element, else the canvas (the screen). <see cref="ScreenRect"/>
/// is worked out from the current screen size whenever it is read.
/// Only enabled elements on active objects draw and take the pointer.
/// </summary>
public class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element that <see cref="Position"/> places, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Takes the pointer: presses on it do not reach what is under it, and it counts for pointer-over tests.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// Pins the element: anchors and pivot both go to the named point of the parent, so
    /// <see cref="Position"/> is the offset from that point (e.g. (−10, −10) from the bottom-right
    /// corner keeps it 10 units inside). <see cref="Anchor.Stretch"/> covers the parent (Size adds to it).
    /// </summary>
    public Anchor Anchor
    {
        get
        {
            if (AnchorMin == Vector2.Zero && AnchorMax == Vector2.One)
                return Anchor.Stretch;
            if (AnchorMin != AnchorMax || Pivot != AnchorMin)
                return Anchor.Custom;
            for (var a = Anchor.TopLeft; a <= Anchor.BottomRight; a++)
                if (PointOf(a) == AnchorMin)
                    return a;
            return Anchor.Custom;
        }
        set
        {
            switch (value)
            {
                case Anchor.Custom:
                    return;
                case Anchor.Stretch:
                    AnchorMin = Vector2.Zero;
                    AnchorMax = Vector2.One;
                    Pivot = new Vector2(0.5f, 0.5f);
                    return;
                default:
                    AnchorMin = AnchorMax = Pivot = PointOf(value);
                    return;
            }
        }
    }

    static Vector2 PointOf(Anchor a)
    {
        var i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    /// <summary>The canvas this element belongs to (the nearest on this object or above); null when there is none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle on the screen in pixels, origin top-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var scale = Canvas?.ScaleFactor ?? 1f;
            var parent = ParentRect();
            var aMin = parent.Position + parent.Size * AnchorMin;
            var aMax = parent.Position + parent.Size * AnchorMax;
            var size = aMax - aMin + Size * scale;
            var pivotPoint = aMin + (aMax - aMin) * Pivot + Position * scale;
            var min = pivotPoint - size * Pivot;
            return new Rect(min.X, min.Y, System.Math.Max(0, size.X), System.Math.Max(0, size.Y));
        }
    }

    Rect ParentRect()
    {
        var own = SceneObject.GetComponent<Canvas>();
        if (own is not null)
            return own.ScreenRect;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var element = t.SceneObject.GetComponent<UiElement>();
            if (element is not null)
                return element.ScreenRect;
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null)
                return canvas.ScreenRect;
        }
        var (w, h) = Canvas.ScreenSize(Host);
        return new Rect(0, 0, w, h);
    }

    /// <summary>Draws the element into the overlay (frame step 8). <paramref name="scale"/> is the canvas's pixels per unit.</summary>
    protected internal virtual void Draw(DrawList2D list, Rect screenRect, float scale)
    {
    }

    protected internal override void OnEnable() => Host?.Registry<UiElement>().Add(this);

    protected internal override void OnDisable()
    {
        Host?.Registry<UiElement>().Remove(this);
        Host?.UI.OnElementDisabled(this);
    }
}
