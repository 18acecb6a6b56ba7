using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Designer.Demo;

namespace Loft.Game.Content.Designer;

/// <summary>
/// Scene content for the designer's demo extras: the closing pictures, the physics props that
/// wake for the player's car, and the frame-time readout.
/// </summary>
public static class DemoExtrasContent
{
    public const int SlideWidth = 480;
    public const int SlideHeight = 270;

    /// <summary>Seven full-screen pictures of city views, drawn by code, for textureA … textureG.</summary>
    public static Texture[] SlideTextures() =>
    [
        Skyline("Dusk", 1, new Color(0.98f, 0.6f, 0.25f), new Color(0.35f, 0.15f, 0.4f), new Color(0.12f, 0.08f, 0.16f), null, sun: new Color(1f, 0.85f, 0.4f)),
        Skyline("Night", 2, new Color(0.02f, 0.03f, 0.1f), new Color(0.1f, 0.12f, 0.3f), new Color(0.06f, 0.07f, 0.1f), new Color(1f, 0.85f, 0.35f), stars: true),
        Plan(),
        Houses(),
        Skyline("Fog", 5, new Color(0.8f, 0.82f, 0.84f), new Color(0.62f, 0.66f, 0.7f), new Color(0.45f, 0.5f, 0.55f), new Color(0.75f, 0.78f, 0.8f)),
        Industry(),
        Road(),
    ];

    /// <summary>
    /// <paramref name="count"/> props (traffic cones, crates and barrels in turn) in rows of four
    /// around <paramref name="around"/>, kinematic until the player's car comes near
    /// (<see cref="ActivateOnCollision"/>). Each stands on <paramref name="groundHeight"/> (x, z)
    /// when given (e.g. the terrain's sample height: while a scene is being built its colliders
    /// are not in the physics world yet), else on whatever a ray finds below it, else at the
    /// height of <paramref name="around"/>.
    /// </summary>
    public static List<SceneObject> Props(Vector3 around, int count, Func<float, float, float>? groundHeight = null)
    {
        const float spacing = 2.5f;
        var props = new List<SceneObject>(System.Math.Max(0, count));
        var plastic = new Material("Cone", new Color(1f, 0.42f, 0.05f));
        var stripe = new Material("ConeStripe", new Color(0.95f, 0.95f, 0.95f));
        var wood = new Material("Crate", new Color(0.62f, 0.45f, 0.24f));
        var steel = new Material("Barrel", new Color(0.15f, 0.35f, 0.6f));
        for (var i = 0; i < count; i++)
        {
            var spot = around + new Vector3((i % 4 - 1.5f) * spacing, 0, (i / 4) * spacing);
            var ground = groundHeight?.Invoke(spot.X, spot.Z)
                ?? (Physics.Raycast(spot + new Vector3(0, 1000, 0), -Vector3.UnitY, out var hit) ? hit.Point.Y : around.Y);
            var prop = (i % 3) switch
            {
                0 => Cone(plastic, stripe),
                1 => Crate(wood),
                _ => Barrel(steel),
            };
            var half = prop.GetComponent<BoxCollider>()!.Size.Y / 2;
            prop.Transform.Position = new Vector3(spot.X, ground + half, spot.Z);
            props.Add(prop);
        }
        return props;
    }

    /// <summary>An object with the frame-time readout, placed clear of the designer's left panel.</summary>
    public static SceneObject FpsReadout(float x = 150f, float y = 4f)
    {
        var readout = new SceneObject("FPS Display");
        readout.AddComponent<FPSDisplay>(f =>
        {
            f.rectX = x;
            f.rectY = y;
        });
        return readout;
    }

    // Props ---------------------------------------------------------------------------------

    static SceneObject Prop(string name, Vector3 size, float mass)
    {
        var prop = new SceneObject(name);
        prop.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = mass;
            rb.IsKinematic = true;
        });
        prop.AddComponent<BoxCollider>(c => c.Size = size);
        // The wake-up sphere reaches past the body, so the car meets a dynamic prop, not a wall.
        prop.AddComponent<ActivateOnCollision>(a => a.triggerRadius = size.Length() * 0.75f);
        return prop;
    }

    static void Part(SceneObject prop, string name, PrimitiveType shape, Material material, Vector3 position, Vector3 scale)
    {
        var part = prop.CreateChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.GetSharedMesh(shape));
        part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    static SceneObject Cone(Material plastic, Material stripe)
    {
        var cone = Prop("Traffic Cone", new Vector3(0.5f, 0.8f, 0.5f), 3f);
        Part(cone, "Base", PrimitiveType.Cube, plastic, new Vector3(0, -0.37f, 0), new Vector3(0.55f, 0.06f, 0.55f));
        Part(cone, "Body", PrimitiveType.Cone, plastic, new Vector3(0, 0.03f, 0), new Vector3(0.42f, 0.74f, 0.42f));
        Part(cone, "Stripe", PrimitiveType.Cylinder, stripe, new Vector3(0, 0.05f, 0), new Vector3(0.25f, 0.04f, 0.25f));
        return cone;
    }

    static SceneObject Crate(Material wood)
    {
        var crate = Prop("Crate", new Vector3(1f, 1f, 1f), 20f);
        Part(crate, "Box", PrimitiveType.Cube, wood, Vector3.Zero, Vector3.One);
        return crate;
    }

    static SceneObject Barrel(Material steel)
    {
        var barrel = Prop("Barrel", new Vector3(0.6f, 0.9f, 0.6f), 30f);
        Part(barrel, "Drum", PrimitiveType.Cylinder, steel, Vector3.Zero, new Vector3(0.6f, 0.45f, 0.6f));
        return barrel;
    }

    // Pictures ------------------------------------------------------------------------------

    static Texture Canvas(string name, Color top, Color bottom)
    {
        var t = new Texture("Slide" + name, SlideWidth, SlideHeight);
        for (var y = 0; y < SlideHeight; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(SlideHeight - 1));
            for (var x = 0; x < SlideWidth; x++)
                t.SetPixel(x, y, c);
        }
        return t;
    }

    static void Fill(Texture t, int x0, int y0, int w, int h, Color c)
    {
        for (var y = System.Math.Max(0, y0); y < System.Math.Min(t.Height, y0 + h); y++)
            for (var x = System.Math.Max(0, x0); x < System.Math.Min(t.Width, x0 + w); x++)
                t.SetPixel(x, y, c);
    }

    static void Disc(Texture t, int cx, int cy, int r, Color c)
    {
        for (var y = -r; y <= r; y++)
            for (var x = -r; x <= r; x++)
                if (x * x + y * y <= r * r)
                    t.SetPixel(cx + x, cy + y, c);
    }

    /// <summary>A gable: rows narrowing to a point above (x0, base) … (x0 + w, base).</summary>
    static void Roof(Texture t, int x0, int baseY, int w, int h, Color c)
    {
        for (var row = 0; row < h; row++)
        {
            var inset = w * row / (2 * h);
            Fill(t, x0 + inset, baseY - row, w - 2 * inset, 1, c);
        }
    }

    /// <summary>Towers of random heights along a horizon, optionally with lit windows, over a gradient sky.</summary>
    static Texture Skyline(string name, int seed, Color sky, Color horizon, Color building, Color? windows, bool stars = false, Color? sun = null)
    {
        var rng = new Random(seed);
        var t = Canvas(name, sky, horizon);
        if (stars)
            for (var i = 0; i < 120; i++)
                t.SetPixel(rng.Next(SlideWidth), rng.Next(SlideHeight / 2), new Color(0.9f, 0.9f, 1f));
        if (sun is { } s)
            Disc(t, SlideWidth * 2 / 3, SlideHeight / 2, 30, s);
        for (var x = 0; x < SlideWidth;)
        {
            var w = rng.Next(24, 56);
            var h = rng.Next(50, 190);
            Fill(t, x, SlideHeight - h, w - 3, h, building);
            if (windows is { } lit)
                for (var wy = SlideHeight - h + 6; wy < SlideHeight - 6; wy += 10)
                    for (var wx = x + 4; wx < x + w - 8; wx += 8)
                        if (rng.Next(3) > 0)
                            Fill(t, wx, wy, 4, 5, lit);
            x += w;
        }
        return t;
    }

    /// <summary>The designer's own view: a grid of roads over green blocks with buildings, seen from above.</summary>
    static Texture Plan()
    {
        var rng = new Random(3);
        var t = Canvas("Plan", new Color(0.3f, 0.55f, 0.3f), new Color(0.25f, 0.48f, 0.25f));
        const int block = 90, road = 14;
        for (var y = 0; y < SlideHeight; y += block)
            Fill(t, 0, y, SlideWidth, road, new Color(0.22f, 0.22f, 0.24f));
        for (var x = 0; x < SlideWidth; x += block)
            Fill(t, x, 0, road, SlideHeight, new Color(0.22f, 0.22f, 0.24f));
        for (var by = 0; by < SlideHeight; by += block)
            for (var bx = 0; bx < SlideWidth; bx += block)
                for (var k = 0; k < 4; k++)
                {
                    var roofColour = Color.Lerp(new Color(0.55f, 0.55f, 0.6f), new Color(0.75f, 0.3f, 0.2f), (float)rng.NextDouble());
                    Fill(t, bx + road + 6 + (k % 2) * 36, by + road + 6 + (k / 2) * 36, 28, 28, roofColour);
                }
        return t;
    }

    /// <summary>A sunny street of small houses with red roofs.</summary>
    static Texture Houses()
    {
        var t = Canvas("Houses", new Color(0.35f, 0.6f, 0.95f), new Color(0.75f, 0.88f, 1f));
        Disc(t, 70, 50, 24, new Color(1f, 0.95f, 0.6f));
        Fill(t, 0, 220, SlideWidth, 50, new Color(0.35f, 0.6f, 0.3f));
        for (var i = 0; i < 6; i++)
        {
            var x = 14 + i * 78;
            Fill(t, x, 165, 60, 55, i % 2 == 0 ? new Color(0.95f, 0.9f, 0.78f) : new Color(0.8f, 0.85f, 0.92f));
            Roof(t, x - 6, 165, 72, 34, new Color(0.7f, 0.2f, 0.15f));
            Fill(t, x + 24, 192, 12, 28, new Color(0.4f, 0.25f, 0.15f));
        }
        return t;
    }

    /// <summary>Sheds and chimneys under a smoky sky.</summary>
    static Texture Industry()
    {
        var t = Canvas("Industry", new Color(0.55f, 0.48f, 0.4f), new Color(0.8f, 0.7f, 0.55f));
        Fill(t, 0, 230, SlideWidth, 40, new Color(0.3f, 0.28f, 0.25f));
        for (var i = 0; i < 4; i++)
        {
            var x = 10 + i * 120;
            Fill(t, x + 80, 90, 14, 140, new Color(0.45f, 0.3f, 0.25f));
            Disc(t, x + 90, 75, 14, new Color(0.7f, 0.68f, 0.66f));
            Disc(t, x + 104, 60, 18, new Color(0.75f, 0.73f, 0.7f));
            Fill(t, x, 160, 100, 70, new Color(0.5f, 0.55f, 0.6f));
            Roof(t, x, 160, 100, 24, new Color(0.4f, 0.44f, 0.5f));
        }
        return t;
    }

    /// <summary>A road running to the horizon between two rows of towers.</summary>
    static Texture Road()
    {
        var t = Canvas("Road", new Color(0.5f, 0.7f, 0.95f), new Color(0.95f, 0.8f, 0.7f));
        const int horizon = 120;
        var cx = SlideWidth / 2;
        for (var y = horizon; y < SlideHeight; y++)
        {
            var depth = (y - horizon) / (float)(SlideHeight - horizon);
            var half = (int)(8 + depth * 200);
            Fill(t, 0, y, SlideWidth, 1, new Color(0.4f, 0.42f, 0.45f));
            Fill(t, cx - half, y, 2 * half, 1, new Color(0.2f, 0.2f, 0.22f));
            if ((int)(MathF.Sqrt(depth) * 12) % 2 == 0)
                Fill(t, cx - 1 - (int)(depth * 3), y, 2 + (int)(depth * 6), 1, new Color(1f, 0.9f, 0.3f));
        }
        for (var i = 0; i < 5; i++)
        {
            var h = 40 + i * 22;
            var w = 20 + i * 12;
            var inset = 130 - i * 30;
            Fill(t, inset - w, horizon - h, w, h + i * 12, new Color(0.3f, 0.32f, 0.4f));
            Fill(t, SlideWidth - inset, horizon - h, w, h + i * 12, new Color(0.35f, 0.3f, 0.38f));
        }
        return t;
    }
}
