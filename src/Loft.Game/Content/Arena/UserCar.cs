using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Arena.Parts;
using Loft.Platform;

namespace Loft.Game.Content.Arena;

/// <summary>
/// A car the player brought: its parts (meshes in the car's frame, metres, standing on the floor
/// at the origin, its length along z, subdivided so dents show) and their materials, named after
/// its file, with the report of what its file gave.
/// </summary>
public sealed class UserCar
{
    /// <summary>Slabs along the car's length that each part's collider is made of, so a cabin over a bonnet is not one block.</summary>
    public const float SlabLength = 1.1f;

    /// <summary>One part: a mesh and the material it is drawn with (each car built gets its own copy of it).</summary>
    public sealed record Part(Mesh Mesh, Material Material);

    public UserCar(string name, IReadOnlyList<Part> parts, UserCarImport? import = null)
    {
        Name = name;
        Parts = parts;
        Import = import;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, _) in parts)
        {
            min = Vector3.Min(min, mesh.Bounds.Min);
            max = Vector3.Max(max, mesh.Bounds.Max);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public string Name { get; }

    public IReadOnlyList<Part> Parts { get; }

    /// <summary>What its file gave and what was not drawn (null for a car made in code).</summary>
    public UserCarImport? Import { get; }

    /// <summary>What each part is, by its node's name (as <see cref="PartNames"/> reads it); none given: all body.</summary>
    public IReadOnlyList<PartKind> Kinds { get; init; } = [];

    public Bounds Bounds { get; }

    public int VertexCount => Parts.Sum(p => p.Mesh.VertexCount);

    /// <summary>
    /// Builds the car standing at the origin. With <paramref name="physical"/> it is tagged
    /// "Target" and carries a kinematic body whose colliders are hulls of each part's slabs along
    /// its length, the damage component over every part and the "EffectPoint" anchor on its top
    /// above the front third; without, it is a display model.
    /// </summary>
    public SceneObject Build(bool physical, string objectName)
    {
        var root = new SceneObject(objectName);
        var filters = new List<MeshFilter>();
        for (var i = 0; i < Parts.Count; i++)
        {
            var (mesh, look) = Parts[i];
            var part = root.CreateChild($"Part {i}");
            filters.Add(part.AddComponent<MeshFilter>(f => f.SharedMesh = mesh));
            var material = look.Copy();
            part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
            if (physical)
                foreach (var slab in Slabs(mesh))
                    part.AddComponent<HullCollider>(h => h.Points = slab);
        }
        if (!physical)
            return root;
        root.Tag = "Target";
        root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.Mass = 1200;
        });
        root.AddComponent<VehicleDamage>(d => d.MeshFilters = filters.ToArray());
        AddParts(root, filters);
        root.CreateChild("EffectPoint").Transform.LocalPosition = TopAt(Bounds.Size.Z * 0.33f);
        return root;
    }

    /// <summary>
    /// The parts recognised by name break as the built-in cars' do. A panel hangs from the edge a
    /// real one does, read off its outline in the car's frame (front at +z): a door from its front
    /// edge, a bonnet from its rear edge, a boot from its front edge, a bumper from its right end.
    /// </summary>
    void AddParts(SceneObject root, List<MeshFilter> filters)
    {
        if (!Kinds.Any(k => k != PartKind.Body))
            return;
        var parts = root.AddComponent<CarParts>(p =>
        {
            p.glassSound = Engine.Resources.Assets.Load<Engine.Audio.AudioClip>("Sounds/glass");
            p.clankSound = Engine.Resources.Assets.Load<Engine.Audio.AudioClip>("Sounds/clank");
            p.burstSound = Engine.Resources.Assets.Load<Engine.Audio.AudioClip>("Sounds/tyre_burst");
        });
        for (var i = 0; i < filters.Count && i < Kinds.Count; i++)
        {
            var kind = Kinds[i];
            if (kind == PartKind.Body)
                continue;
            var b = filters[i].SharedMesh!.Bounds;
            var c = b.Center;
            var outward = new Vector3(MathF.Sign(c.X), 0, 0);
            _ = kind switch
            {
                PartKind.Door or PartKind.Fender => parts.Add(filters[i].SceneObject, kind, c with { Z = b.Max.Z }, Vector3.UnitY, 40f, outward),
                PartKind.Bonnet => parts.Add(filters[i].SceneObject, kind, c with { Z = b.Min.Z, Y = b.Max.Y }, Vector3.UnitX, 28f, Vector3.UnitY),
                PartKind.Boot => parts.Add(filters[i].SceneObject, kind, c with { Z = b.Max.Z, Y = b.Max.Y }, Vector3.UnitX, 28f, Vector3.UnitY),
                PartKind.Bumper => parts.Add(filters[i].SceneObject, kind, c with { X = b.Max.X }, Vector3.UnitZ, 22f, -Vector3.UnitY),
                _ => parts.Add(filters[i].SceneObject, kind),
            };
        }
    }

    /// <summary>The vertices of each slab of the mesh along z, each slab a little longer than its share so neighbours meet (one pass over the vertices).</summary>
    static List<Vector3[]> Slabs(Mesh mesh)
    {
        var b = mesh.Bounds;
        var count = Math.Clamp((int)MathF.Ceiling(b.Size.Z / SlabLength), 1, 8);
        var step = b.Size.Z / count;
        var overlap = MathF.Min(0.1f, step * 0.25f);
        var into = new List<Vector3>[count];
        for (var s = 0; s < count; s++)
            into[s] = [];
        foreach (var v in mesh.Vertices)
        {
            // The slabs this vertex can be in: its own and, within the overlap, a neighbour.
            var own = Math.Clamp((int)((v.Z - b.Min.Z) / step), 0, count - 1);
            for (var s = Math.Max(0, own - 1); s <= Math.Min(count - 1, own + 1); s++)
                if (v.Z >= b.Min.Z + s * step - overlap && v.Z <= b.Min.Z + (s + 1) * step + overlap)
                    into[s].Add(v);
        }
        var slabs = new List<Vector3[]>();
        foreach (var points in into)
            if (points.Count >= 4)
                slabs.Add(points.ToArray());
        return slabs;
    }

    /// <summary>
    /// The top of the car at a distance along its length: the highest vertex near the centre line
    /// there (the parts are subdivided, so some lie within half an edge of any place).
    /// </summary>
    Vector3 TopAt(float z)
    {
        var best = float.MinValue;
        foreach (var (mesh, _) in Parts)
            foreach (var v in mesh.Vertices)
                if (MathF.Abs(v.Z - z) <= UserCars.MaxEdge * 0.6f && MathF.Abs(v.X) < 0.5f)
                    best = MathF.Max(best, v.Y);
        return new Vector3(0, best > float.MinValue ? best : Bounds.Max.Y, z);
    }
}
