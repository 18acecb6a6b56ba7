using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;

namespace Loft.Game.Arena;

/// <summary>
/// Holds the guns under the camera where they never cover a control: whenever the screen's size
/// changes it tries rest places in the lower right, nearest the preferred one first and smaller
/// only when it must, and keeps for each gun the first whose outline on screen (aimed ahead, and
/// aimed at the middle of the screen) stays clear of every control under <see cref="controls"/>,
/// shown or hidden, so a gun never jumps when a button appears. Runs before the guns aim.
/// </summary>
public sealed class GunHolder : Behaviour
{
    /// <summary>The retained-UI root whose buttons the guns keep clear of.</summary>
    public SceneObject? controls;
    public SceneObject[] guns = [];
    public Vector3 preferredPosition = new(0.3f, -0.24f, 0.65f);
    public float preferredScale = 0.45f;

    /// <summary>Pixels kept between a gun's outline and a control.</summary>
    public float margin = 10f;

    [NonSerialized] int placedWidth = -1, placedHeight = -1;

    static readonly float[] Scales = [1f, 0.9f, 0.8f, 0.7f, 0.6f];
    static readonly float[] Lefts = [0f, 0.03f, 0.06f, 0.09f, 0.12f, 0.15f, 0.18f];
    static readonly float[] Downs = [0f, 0.03f, 0.06f, 0.09f];

    protected override void LateUpdate() => PlaceIfResized();

    protected override void Update() => PlaceIfResized();

    void PlaceIfResized()
    {
        var host = Host!;
        if (host.ScreenWidth == placedWidth && host.ScreenHeight == placedHeight)
            return;
        var camera = GetComponent<Camera>();
        if (camera is null)
            return;
        placedWidth = host.ScreenWidth;
        placedHeight = host.ScreenHeight;
        var avoid = ControlRects();
        foreach (var gun in guns)
            if (gun is not null)
                Place(gun, camera, avoid);
    }

    List<Rect> ControlRects()
    {
        var rects = new List<Rect>();
        if (controls is null)
            return rects;
        foreach (var button in controls.GetComponentsInChildren<UiButton>(includeInactive: true))
        {
            var r = button.ScreenRect;
            rects.Add(new Rect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin));
        }
        return rects;
    }

    void Place(SceneObject gun, Camera camera, List<Rect> avoid)
    {
        var t = gun.Transform;
        var now = t.LocalRotation;
        var rest = gun.GetComponent<Weapon>()?.bakeGunRoatation ?? now;
        try
        {
            foreach (var k in Scales)
                foreach (var down in Downs)
                    foreach (var left in Lefts)
                    {
                        t.LocalPosition = preferredPosition - new Vector3(left, down, 0) * k;
                        t.LocalScale = new Vector3(preferredScale * k);
                        if (Clear(gun, camera, avoid, rest))
                            return;
                    }
            // Nowhere clear (a crowded small screen): the smallest, furthest place tried.
        }
        finally
        {
            t.LocalRotation = now;
        }
    }

    static bool Clear(SceneObject gun, Camera camera, List<Rect> avoid, Quaternion rest)
    {
        var t = gun.Transform;
        t.LocalRotation = rest;
        if (Overlaps(Outline(gun, camera), avoid))
            return false;
        // Aimed at the middle of the screen, where the car stands.
        var middle = camera.ScreenPointToRay(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, 0)).GetPoint(8f);
        t.LookAt(middle, Vector3.UnitY);
        return !Overlaps(Outline(gun, camera), avoid);
    }

    static bool Overlaps(Rect outline, List<Rect> avoid)
    {
        foreach (var r in avoid)
            if (outline.Overlaps(r))
                return true;
        return false;
    }

    /// <summary>The screen rectangle (top-left origin, pixels) round every mesh of the gun.</summary>
    public static Rect Outline(SceneObject gun, Camera camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var height = camera.PixelHeight;
        foreach (var f in gun.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (f.SharedMesh is not { } mesh)
                continue;
            var b = mesh.Bounds;
            var m = f.Transform.LocalToWorldMatrix;
            for (var c = 0; c < 8; c++)
            {
                var corner = b.Center + b.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                var s = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                var p = new Vector2(s.X, height - s.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return min.X > max.X ? default : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
