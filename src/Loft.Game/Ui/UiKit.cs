using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Engine.UI;

namespace Loft.Game.Ui;

/// <summary>
/// The game's shared retained-UI builders and colours: canvases, panels, labels, buttons and the
/// dimmed dialog that the menu, the settings and pause panels and the ad dialogs are made of.
/// </summary>
internal static class UiKit
{
    public static readonly Color DialogColor = new(0.09f, 0.1f, 0.14f, 0.97f);
    public static readonly Color DimColor = new(0, 0, 0, 0.6f);
    public static readonly Color AccentColor = new(0.2f, 0.62f, 0.3f, 1f);
    public static readonly Color GoldColor = new(1f, 0.83f, 0.25f, 1f);

    /// <summary>The outline under labels, so that they read over the scene as well as on a panel.</summary>
    public static readonly Color TextShadow = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Puts the canvas on the given object itself, not on a child as the other builders do. Ad
    /// banners use order 9,000 and full-screen ads 10,000, so a sortingOrder below 9,000 keeps a
    /// game canvas beneath both.
    /// </summary>
    public static Canvas Canvas(SceneObject so, int sortingOrder) =>
        so.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = sortingOrder;
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.MatchWidthOrHeight = 0.5f;
        });

    public static UiPanel Panel(SceneObject parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color) =>
        parent.CreateChild(name).AddComponent<UiPanel>(p =>
        {
            p.Anchor = anchor;
            p.Position = position;
            p.Size = size;
            p.Color = color;
        });

    public static UiLabel Label(SceneObject parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        parent.CreateChild(name).AddComponent<UiLabel>(l =>
        {
            l.Anchor = anchor;
            l.Position = position;
            l.Size = size;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Shadow = TextShadow;
            l.Text = text;
        });

    public static UiButton Button(SceneObject parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var button = parent.CreateChild(name).AddComponent<UiButton>(b =>
        {
            b.Anchor = anchor;
            b.Position = position;
            b.Size = size;
            b.Text = text;
            b.FontSize = TypeScale.Body;
            b.TextShadow = TextShadow;
        });
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A full-screen dimmed backdrop (it takes every tap) with a centred dialog box, hidden; it fades in each time it is shown.</summary>
    public static (SceneObject Backdrop, SceneObject Box) Dialog(SceneObject canvas, string name, string title, Vector2 size)
    {
        var backdrop = Panel(canvas, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, DimColor).SceneObject;
        var box = Panel(backdrop, "Box", Anchor.Center, Vector2.Zero, size, DialogColor);
        box.BorderColor = new Color(0.45f, 0.5f, 0.6f, 1f);
        Label(box.SceneObject, "Title", title, Anchor.Top, new Vector2(0, 18), new Vector2(size.X - 40, 44), TypeScale.Title);
        backdrop.AddComponent<UiFadeIn>();
        backdrop.SetActive(false);
        return (backdrop, box.SceneObject);
    }
}
