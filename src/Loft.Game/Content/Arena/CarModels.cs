using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Game.Arena.Parts;
using Loft.Platform;

namespace Loft.Game.Content.Arena;

/// <summary>
/// The arena's cars, built from boxes: a deformable body, a cabin of glass round its dark frame,
/// doors, bonnet, boot, bumpers and mirrors laid over the body, wheels and lights; each of these a
/// mesh of its own, which the arena's cars break apart (<see cref="CarParts"/>).
/// </summary>
public static class CarModels
{
    /// <summary>How one built-in car looks: its name, paint, body and cabin boxes, wheels and shape.</summary>
    public sealed record CarLook(
        string Name,
        Color Paint,
        Vector3 Body,
        Vector3 Cabin,
        float CabinOffset,
        float WheelRadius,
        float Taper,
        float Nose,
        bool Bed = false);

    public static readonly CarLook[] Cars =
    [
        new("Sedan", new Color(0.78f, 0.12f, 0.12f), new Vector3(1.8f, 0.62f, 4.3f), new Vector3(1.55f, 0.55f, 2.1f), -0.15f, 0.34f, 0.25f, 0.8f),
        new("Hatchback", new Color(0.95f, 0.78f, 0.12f), new Vector3(1.7f, 0.66f, 3.5f), new Vector3(1.5f, 0.62f, 2.0f), -0.55f, 0.32f, 0.3f, 0.7f),
        new("Pickup", new Color(0.15f, 0.35f, 0.8f), new Vector3(1.95f, 0.75f, 5.0f), new Vector3(1.75f, 0.7f, 1.6f), 0.9f, 0.42f, 0.1f, 0.4f, Bed: true),
        new("Van", new Color(0.92f, 0.92f, 0.9f), new Vector3(2.0f, 1.5f, 4.8f), new Vector3(1.85f, 0.2f, 0.9f), 1.6f, 0.38f, 0.08f, 0.5f),
        new("Roadster", new Color(1f, 0.45f, 0.05f), new Vector3(2.0f, 0.5f, 4.4f), new Vector3(1.3f, 0.4f, 1.2f), -0.45f, 0.33f, 0.35f, 1f),
        new("Jeep", new Color(0.25f, 0.5f, 0.22f), new Vector3(1.9f, 0.95f, 3.9f), new Vector3(1.8f, 0.7f, 1.8f), -0.3f, 0.5f, 0.05f, 0.2f),
        new("Limousine", new Color(0.1f, 0.1f, 0.12f), new Vector3(1.9f, 0.6f, 6.2f), new Vector3(1.65f, 0.55f, 3.6f), -0.1f, 0.35f, 0.22f, 0.8f),
    ];

    /// <summary>Cell size, in metres, of the meshes of a car that dents: fine enough that a pistol's dent shows.</summary>
    public const float DentCell = 0.12f;

    /// <summary>Cell size of display and traffic models, which never dent.</summary>
    const float DisplayCell = 0.18f;

    /// <summary>The shine of car paint (and, a little more, of glass): the sun's highlight and a sky rim.</summary>
    public const float PaintGloss = 0.6f, GlassGloss = 0.85f;

    // See-through, with the sky's tint: drawn after the opaque parts, so the cabin frame and the seats' dark show through.
    static readonly Material Glass = new("Glass", new Color(0.32f, 0.45f, 0.58f, 0.55f)) { Gloss = GlassGloss, Blend = BlendMode.Transparent };
    static readonly Material CabinFrame = new("Cabin Frame", new Color(0.07f, 0.07f, 0.08f));
    static readonly Material Trim = new("Trim", new Color(0.16f, 0.16f, 0.18f));
    static readonly Material Shard = new("Glass Shard", new Color(0.7f, 0.82f, 0.9f)) { Emission = new Color(0.15f, 0.18f, 0.2f) };
    static readonly Material Tyre = new("Tyre", new Color(0.08f, 0.08f, 0.08f));
    static readonly Material Rim = new("Rim", new Color(0.7f, 0.72f, 0.75f));
    static readonly Material HeadLight = new("Head Light", new Color(1f, 0.95f, 0.7f)) { Emission = new Color(0.8f, 0.75f, 0.5f) };
    static readonly Material TailLight = new("Tail Light", new Color(0.9f, 0.1f, 0.05f)) { Emission = new Color(0.6f, 0.05f, 0.02f) };

    /// <summary>
    /// Builds car <paramref name="look"/> standing on the ground at the origin. With
    /// <paramref name="physical"/> it is tagged "Target" and carries a kinematic body whose
    /// colliders are the hulls of its visible parts (body, cabin, bed, wheels), the damage
    /// component on finer meshes and the "EffectPoint" anchor; without, it is a display model.
    /// <paramref name="cellSize"/> sets how finely its bodies are cut (traffic, seen from afar, takes coarse ones).
    /// </summary>
    /// <param name="withPanels">Lays the doors, bonnet, boot, bumpers and mirrors over a display model too
    /// (the carousel's, to look like the car it opens); a car that breaks always has them, a menu or
    /// traffic model leaves them out (they double its draws).</param>
    public static SceneObject Build(CarLook look, bool physical, string objectName, bool withPanels = false, float? cellSize = null)
    {
        var root = new SceneObject(objectName);
        var groundToCentre = look.WheelRadius * 0.9f + look.Body.Y / 2;
        var cell = cellSize ?? (physical ? DentCell : DisplayCell);

        var body = root.CreateChild("Body");
        body.Transform.LocalPosition = new Vector3(0, groundToCentre, 0);
        body.AddComponent<MeshFilter>(f => f.SharedMesh = ArenaMeshes.Body(look.Body, look.Taper, look.Nose, cell, look.Name + " Body"));
        var paint = new Material(look.Name + " Paint", look.Paint) { Gloss = PaintGloss };
        body.AddComponent<MeshRenderer>(r => r.SharedMaterial = paint);

        var cabinY = groundToCentre + look.Body.Y / 2 + look.Cabin.Y / 2 - 0.02f;
        var cabin = root.CreateChild("Cabin");
        cabin.Transform.LocalPosition = new Vector3(0, cabinY, look.CabinOffset);
        cabin.AddComponent<MeshFilter>(f => f.SharedMesh = ArenaMeshes.Body(look.Cabin, 0.45f, 0.2f, cell, look.Name + " Cabin"));
        cabin.AddComponent<MeshRenderer>(r => r.SharedMaterial = Glass);
        // What is left when the glass is gone: the roof and pillars, just inside it (only a car that breaks needs it).
        SceneObject? frame = null;
        if (physical)
        {
            frame = root.CreateChild("Cabin Frame");
            frame.Transform.LocalPosition = cabin.Transform.LocalPosition;
            frame.AddComponent<MeshFilter>(f => f.SharedMesh = ArenaMeshes.Body(look.Cabin * 0.96f, 0.45f, 0.2f, cell, look.Name + " Cabin Frame"));
            frame.AddComponent<MeshRenderer>(r => r.SharedMaterial = CabinFrame);
        }
        var panels = physical || withPanels ? Panels(root, look, groundToCentre, cabinY, cell, paint) : [];
        if (look.Bed)
        {
            var bed = root.CreateChild("Bed");
            bed.Transform.LocalPosition = new Vector3(0, groundToCentre + look.Body.Y / 2 + 0.12f, -look.Body.Z * 0.27f);
            bed.AddComponent<MeshFilter>(f => f.SharedMesh = ArenaMeshes.Body(new Vector3(look.Body.X * 0.9f, 0.24f, look.Body.Z * 0.4f), 0, 0, 0.25f, "Bed"));
            bed.AddComponent<MeshRenderer>(r => r.SharedMaterial = Tyre);
        }

        var wheelMesh = Primitives.Cylinder(look.WheelRadius, 0.3f, 14);
        var hubMesh = Primitives.Cylinder(look.WheelRadius * 0.55f, 0.32f, 10);
        for (var i = 0; i < 4; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var end = i < 2 ? 1 : -1;
            var wheel = root.CreateChild($"Wheel {i}");
            wheel.Transform.LocalPosition = new Vector3(side * (look.Body.X / 2 - 0.12f), look.WheelRadius, end * look.Body.Z * 0.32f);
            wheel.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            wheel.AddComponent<MeshFilter>(f => f.SharedMesh = wheelMesh);
            wheel.AddComponent<MeshRenderer>(r => r.SharedMaterial = Tyre);
            var hub = wheel.CreateChild("Hub");
            hub.AddComponent<MeshFilter>(f => f.SharedMesh = hubMesh);
            hub.AddComponent<MeshRenderer>(r => r.SharedMaterial = Rim);
        }

        var lightMesh = Primitives.Cube(1f);
        for (var i = 0; i < 4; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var front = i < 2;
            var lamp = root.CreateChild(front ? "Head Light" : "Tail Light");
            lamp.Transform.LocalPosition = new Vector3(side * look.Body.X * 0.32f, groundToCentre + look.Body.Y * 0.15f, (front ? 1 : -1) * (look.Body.Z / 2 - 0.02f));
            lamp.Transform.LocalScale = new Vector3(0.32f, 0.12f, 0.06f);
            lamp.AddComponent<MeshFilter>(f => f.SharedMesh = lightMesh);
            lamp.AddComponent<MeshRenderer>(r => r.SharedMaterial = front ? HeadLight : TailLight);
        }

        if (physical)
        {
            var parts = root.AddComponent<CarParts>(p =>
            {
                p.glassSound = Assets.Load<AudioClip>("Sounds/glass");
                p.clankSound = Assets.Load<AudioClip>("Sounds/clank");
                p.burstSound = Assets.Load<AudioClip>("Sounds/tyre_burst");
                p.shardMaterial = Shard;
            });
            parts.Add(cabin, PartKind.Glass);
            foreach (var (panel, kind, hinge, axis, droop, outward) in panels)
                parts.Add(panel, kind, hinge, axis, droop, outward);
            foreach (var child in root.Transform.Children)
            {
                if (child.Name.StartsWith("Wheel", StringComparison.Ordinal))
                    parts.Add(child.SceneObject, PartKind.Wheel);
                else if (child.Name.EndsWith("Light", StringComparison.Ordinal))
                    parts.Add(child.SceneObject, PartKind.Light);
            }
            root.Tag = "Target";
            // Each visible part is solid as its own hull: hits land on the car as it shows, never in the air around it.
            foreach (var part in root.Transform.Children)
                if (part.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is { } partMesh && part.Name is not ("Head Light" or "Tail Light"))
                    part.SceneObject.AddComponent<HullCollider>(h => h.SetPointsFrom(partMesh));
            root.AddComponent<Rigidbody>(r =>
            {
                r.IsKinematic = true;
                r.Mass = 1200;
            });
            root.AddComponent<VehicleDamage>(d =>
            {
                d.MeshFilters = [body.GetComponent<MeshFilter>()!, cabin.GetComponent<MeshFilter>()!, frame!.GetComponent<MeshFilter>()!];
                d.Panels = panels.Where(p => p.Kind != PartKind.Mirror).Select(p => p.Panel.GetComponent<MeshFilter>()!).ToArray();
            });
            var anchor = root.CreateChild("EffectPoint");
            anchor.Transform.LocalPosition = new Vector3(0, groundToCentre + look.Body.Y / 2, look.Body.Z * 0.33f);
        }
        // After the hulls: the shade on the ground is no part of the car to hit.
        ContactShade.Add(root, look.Body.X, look.Body.Z);
        return root;
    }

    /// <summary>
    /// The panels over the body, each with where it hangs from when loose: doors from their front
    /// edge, the bonnet and boot from the edge by the cabin, a bumper from one end; the mirrors.
    /// A bonnet or boot too short to be one (a van's nose, a pickup's bed) is left out.
    /// </summary>
    static List<(SceneObject Panel, PartKind Kind, Vector3 Hinge, Vector3 Axis, float Droop, Vector3 Outward)> Panels(
        SceneObject root, CarLook look, float groundToCentre, float cabinY, float cell, Material paint)
    {
        var list = new List<(SceneObject, PartKind, Vector3, Vector3, float, Vector3)>();
        var half = look.Body / 2;
        SceneObject Panel(string name, Vector3 size, Vector3 at, Material material)
        {
            var o = root.CreateChild(name);
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshFilter>(f => f.SharedMesh = ArenaMeshes.Body(size, 0, 0, cell, look.Name + " " + name));
            o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
            return o;
        }
        const float Skin = 0.025f;
        var doorLength = MathF.Min(look.Cabin.Z * 0.8f, look.Body.Z * 0.36f);
        var doorHeight = look.Body.Y * 0.62f;
        var doorY = groundToCentre - look.Body.Y * 0.16f;
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * (half.X + Skin);
            var door = Panel(side < 0 ? "Door Left" : "Door Right", new Vector3(0.05f, doorHeight, doorLength), new Vector3(x, doorY, look.CabinOffset), paint);
            list.Add((door, PartKind.Door, new Vector3(x, doorY, look.CabinOffset + doorLength / 2), Vector3.UnitY, 40f, new Vector3(side, 0, 0)));
            var mirror = Panel(side < 0 ? "Mirror Left" : "Mirror Right", new Vector3(0.2f, 0.1f, 0.08f),
                new Vector3(side * (look.Cabin.X / 2 + 0.08f), cabinY - look.Cabin.Y * 0.3f, look.CabinOffset + look.Cabin.Z / 2 - 0.12f), paint);
            list.Add((mirror, PartKind.Mirror, default, default, 0f, default));
        }
        var top = groundToCentre + half.Y + Skin;
        var topWidth = look.Body.X * (1 - look.Taper * 0.5f) * 0.86f;
        var front = look.CabinOffset + look.Cabin.Z / 2 + 0.06f;
        var bonnetLength = half.Z * 0.88f - front;
        if (bonnetLength > 0.4f)
        {
            var bonnet = Panel("Bonnet", new Vector3(topWidth, 0.04f, bonnetLength), new Vector3(0, top, front + bonnetLength / 2), paint);
            list.Add((bonnet, PartKind.Bonnet, new Vector3(0, top, front), Vector3.UnitX, 28f, Vector3.UnitY));
        }
        var rear = look.CabinOffset - look.Cabin.Z / 2 - 0.06f;
        var bootLength = MathF.Min(rear + half.Z * 0.88f, 1.2f);
        if (bootLength > 0.45f && !look.Bed)
        {
            var boot = Panel("Boot", new Vector3(topWidth, 0.04f, bootLength), new Vector3(0, top, rear - bootLength / 2), paint);
            list.Add((boot, PartKind.Boot, new Vector3(0, top, rear), Vector3.UnitX, 28f, Vector3.UnitY));
        }
        var bumperY = groundToCentre - look.Body.Y * 0.3f;
        for (var end = -1; end <= 1; end += 2)
        {
            var z = end * (half.Z + 0.04f);
            var bumper = Panel(end > 0 ? "Bumper Front" : "Bumper Rear", new Vector3(look.Body.X * 0.9f, look.Body.Y * 0.26f, 0.1f), new Vector3(0, bumperY, z), Trim);
            list.Add((bumper, PartKind.Bumper, new Vector3(look.Body.X * 0.45f, bumperY, z), Vector3.UnitZ, 22f, -Vector3.UnitY));
        }
        return list;
    }

    /// <summary>
    /// Scales a display model down, if need be, so that however its turntable turns it its
    /// outline stays within <paramref name="maxRadius"/> metres of its centre line: a long car
    /// on show never reaches down over the name under it.
    /// </summary>
    public static void FitForShow(SceneObject display, float maxRadius)
    {
        var toLocal = display.Transform.WorldToLocalMatrix;
        var reach = 0f;
        foreach (var f in display.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            // The shade on the ground reaches past the body and is not what must stay clear of the name.
            if (f.SharedMesh is not { } mesh || f.SceneObject.Name == ContactShade.ObjectName)
                continue;
            var b = mesh.Bounds;
            var m = f.Transform.LocalToWorldMatrix * toLocal;
            for (var c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(b.Center + b.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1), m);
                reach = MathF.Max(reach, new Vector2(corner.X, corner.Z).Length());
            }
        }
        if (reach > maxRadius)
            display.Transform.LocalScale *= maxRadius / reach;
    }
}
