using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Audio;

namespace Loft.Game.Arena.Parts;

/// <summary>
/// The parts of a car that come apart, on the car's root. Each hit on the car adds damage to the
/// parts it lands on or near: glass and lights shatter (a burst of shards that fall and settle, the
/// pane gone); a panel (door, bonnet, boot, bumper, fender) past <see cref="HangAt"/> hangs loose,
/// swinging on its hinge side, and past <see cref="DetachAt"/> comes off as a body of its own that
/// tumbles to the floor; a mirror snaps off; a wheel hit hard deflates and the car sags on that
/// corner. A blast slides the car a little away from it (at most <see cref="MaxShove"/>); the final
/// blast throws the wreck up (it lands where it stood), the wheels off, and pushes what is loose. <see cref="Restore"/> puts
/// every part back, whole, over <see cref="RestoreTime"/> seconds, and removes what came off.
/// Health is not its business: it only shows and sounds the damage.
/// </summary>
public sealed class CarParts : Behaviour
{
    /// <summary>Damage at which a panel hangs loose, and at which it comes off.</summary>
    public const float HangAt = 4f, DetachAt = 9f;

    /// <summary>Damage at which glass or a light shatters, a mirror snaps off, a tyre deflates.</summary>
    public const float ShatterAt = 2f, SnapAt = 2f, DeflateAt = 4f;

    /// <summary>Metres from a part's outline that a bullet's hit still reaches it.</summary>
    public const float HitReach = 0.08f;

    /// <summary>Damage a blast does to a part at its centre (less out to its radius).</summary>
    public const float BlastDamage = 6f;

    /// <summary>Newton-seconds a blast gives a loose part at its centre, per kilogram.</summary>
    public const float BlastPush = 6f;

    /// <summary>Metres a blast beside the car slides it at most, all blasts together (it stays on the floor, near its stand).</summary>
    public const float MaxShove = 0.25f;

    /// <summary>How high and how long the final blast throws the wreck before it lands again.</summary>
    public const float HopHeight = 0.45f, HopTime = 0.55f;

    /// <summary>Shards of one pane, and the most on the floor at once (the oldest go first).</summary>
    public const int ShardsPerPane = 10, MaxShards = 160;

    /// <summary>Seconds shards stay before they are cleared.</summary>
    public const float ShardLife = 6f;

    public float RestoreTime = 1f;
    public AudioClip? glassSound;
    public AudioClip? clankSound;
    public AudioClip? burstSound;
    public Material? shardMaterial;

    public enum PartState
    {
        Whole,
        Hanging,
        Off,
        Deflated,
    }

    public sealed class Part
    {
        public required SceneObject Piece;
        public required PartKind Kind;
        public float Damage;
        public PartState State;
        public Vector3 RestPosition, RestScale;
        public Quaternion RestRotation;

        /// <summary>Where it hangs from and about what axis (the car's frame), and the way it droops.</summary>
        public Vector3 Hinge, Axis = Vector3.UnitY;

        public float Droop = 35f, Swing;
        public float Angle, AngleAtRestore;
    }

    [NonSerialized] readonly List<Part> parts = new();
    [NonSerialized] readonly List<SceneObject> loose = new();
    [NonSerialized] readonly Queue<(SceneObject Shard, float Born)> shards = new();
    [NonSerialized] float restoreLeft;
    [NonSerialized] Vector3 restPosition;
    [NonSerialized] Quaternion restRotation = Quaternion.Identity;
    [NonSerialized] bool rootKept;
    [NonSerialized] Vector3 shove, shoveAtRestore;
    [NonSerialized] float hopLeft = -1;

    /// <summary>How far blasts have slid the car from where it stands, in its parent's frame.</summary>
    public Vector3 Shove => shove;
    static readonly Mesh ShardMesh = Primitives.Cube(1f);

    public IReadOnlyList<Part> All => parts;

    /// <summary>What came off and lies about (panels, mirrors, wheels), not yet cleared.</summary>
    public int LooseCount => loose.Count(o => o.IsAlive());

    public int ShardCount => shards.Count(s => s.Shard.IsAlive());

    public bool IsRestoring => restoreLeft > 0;

    /// <summary>
    /// Adds <paramref name="o"/> (a child of the car) as a part; a panel hangs from
    /// <paramref name="hinge"/> about <paramref name="axis"/> (the car's frame), drooping by
    /// <paramref name="droop"/> degrees the way that moves it towards <paramref name="outward"/>.
    /// </summary>
    public Part Add(SceneObject o, PartKind kind, Vector3 hinge = default, Vector3 axis = default, float droop = 35f, Vector3 outward = default)
    {
        ArgumentNullException.ThrowIfNull(o);
        var t = o.Transform;
        var part = new Part
        {
            Piece = o,
            Kind = kind,
            RestPosition = t.LocalPosition,
            RestRotation = t.LocalRotation,
            RestScale = t.LocalScale,
            Hinge = hinge,
            Axis = axis == default ? Vector3.UnitY : Vector3.Normalize(axis),
            Droop = droop,
        };
        if (outward != default)
        {
            var turned = part.Hinge + Vector3.Transform(part.RestPosition - part.Hinge, Quaternion.CreateFromAxisAngle(part.Axis, droop * MathF.PI / 180f));
            if (Vector3.Dot(turned - part.RestPosition, outward) < 0)
                part.Droop = -droop;
        }
        parts.Add(part);
        return part;
    }

    public Part? Find(PartKind kind, int index = 0) => parts.Where(p => p.Kind == kind).ElementAtOrDefault(index);

    /// <summary>A bullet's hit at a world point: every whole part it lands on or beside takes <paramref name="damage"/>.</summary>
    public void Hit(Vector3 point, float damage = 1f)
    {
        foreach (var part in parts)
            if (part.State is PartState.Whole or PartState.Hanging or PartState.Deflated && Distance(part, point) <= HitReach)
                Damage(part, damage, point);
    }

    /// <summary>A blast of <paramref name="radius"/> metres at a world point: parts within it take damage by their nearness, loose parts are pushed.</summary>
    public void Blast(Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius) || radius <= 0)
            return;
        foreach (var part in parts)
        {
            if (part.State == PartState.Off)
                continue;
            var d = Distance(part, centre);
            if (d < radius)
                Damage(part, BlastDamage * (1 - d / radius), centre);
        }
        Push(centre, radius * 3);
        // The car itself gives a little, away from the blast, along the floor.
        var away = Transform.Position - centre;
        away.Y = 0;
        var d0 = away.Length();
        if (d0 > 1e-4f && d0 < radius * 4)
            ShoveBy(away / d0 * (0.12f * (1 - d0 / (radius * 4))));
    }

    void ShoveBy(Vector3 by)
    {
        shove += by;
        if (shove.Length() > MaxShove)
            shove *= MaxShove / shove.Length();
        Place();
    }

    /// <summary>The car blows up at <paramref name="centre"/>: the wheels come off and roll, every pane and light breaks, what is loose flies.</summary>
    public void Wreck(Vector3 centre)
    {
        var wheelsOff = false;
        foreach (var part in parts)
        {
            if (part.State == PartState.Off)
                continue;
            switch (part.Kind)
            {
                case PartKind.Wheel:
                    Detach(part, centre);
                    wheelsOff = true;
                    break;
                case PartKind.Glass or PartKind.Light:
                    Shatter(part);
                    break;
                default:
                    if (part.State == PartState.Hanging)
                        Detach(part, centre);
                    break;
            }
        }
        Push(centre, 6f);
        // The blast throws the wreck up; it lands where it stood, under its smoke and fire.
        hopLeft = HopTime;
        if (wheelsOff)
            Place();
    }

    /// <summary>Every part back in place and whole over <see cref="RestoreTime"/>; what came off and the shards are removed at once.</summary>
    public void Restore()
    {
        foreach (var o in loose)
            if (o.IsAlive())
                Destroy(o);
        loose.Clear();
        while (shards.TryDequeue(out var s))
            if (s.Shard.IsAlive())
                Destroy(s.Shard);
        foreach (var part in parts)
        {
            part.AngleAtRestore = part.Angle;
            part.Damage = 0;
            if (part.State is PartState.Off)
            {
                part.Piece.SetActive(true);
                part.Piece.Transform.LocalScale = part.RestScale * 0.01f;
            }
            part.State = PartState.Whole;
        }
        restoreLeft = MathF.Max(RestoreTime, 1e-3f);
        shoveAtRestore = shove;
        hopLeft = -1;
        Place();
    }

    void Damage(Part part, float amount, Vector3 from)
    {
        if (!(amount > 0))
            return;
        part.Damage += amount;
        switch (part.Kind)
        {
            case PartKind.Glass or PartKind.Light when part.Damage >= ShatterAt:
                Shatter(part);
                break;
            case PartKind.Mirror when part.Damage >= SnapAt:
                Detach(part, from);
                break;
            case PartKind.Wheel when part.Damage >= DeflateAt && part.State == PartState.Whole:
                part.State = PartState.Deflated;
                Play(burstSound);
                Place();
                break;
            case PartKind.Door or PartKind.Bonnet or PartKind.Boot or PartKind.Bumper or PartKind.Fender:
                if (part.Damage >= DetachAt)
                    Detach(part, from);
                else if (part.Damage >= HangAt && part.State == PartState.Whole)
                {
                    part.State = PartState.Hanging;
                    part.Swing = 0;
                    Play(clankSound);
                }
                break;
        }
    }

    void Shatter(Part part)
    {
        if (part.State == PartState.Off)
            return;
        part.State = PartState.Off;
        Play(glassSound);
        var bounds = WorldBounds(part);
        var material = shardMaterial ?? part.Piece.GetComponent<MeshRenderer>()?.SharedMaterial;
        var rng = Host!.Random;
        var n = part.Kind == PartKind.Light ? ShardsPerPane / 2 : ShardsPerPane;
        for (var i = 0; i < n; i++)
        {
            var shard = new SceneObject("Shard") { Layer = LayerMask.NameToLayer("Ignore Raycast") };
            var r = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            shard.Transform.Position = bounds.Min + (bounds.Max - bounds.Min) * r;
            var size = 0.04f + 0.05f * (float)rng.NextDouble();
            shard.Transform.LocalScale = new Vector3(size, 0.008f, size * 0.7f);
            shard.Transform.Rotation = Quaternion.Normalize(new Quaternion(r.X - 0.5f, r.Y - 0.5f, r.Z - 0.5f, 1));
            shard.AddComponent<MeshFilter>(f => f.SharedMesh = ShardMesh);
            shard.AddComponent<MeshRenderer>(m => m.SharedMaterial = material);
            shard.AddComponent<BoxCollider>();
            var outward = Vector3.Normalize(shard.Transform.Position - Transform.Position + new Vector3(0, 0.5f, 0));
            shard.AddComponent<Rigidbody>(b =>
            {
                b.Mass = 0.05f;
                b.Velocity = outward * (1.5f + 2f * (float)rng.NextDouble());
            });
            shards.Enqueue((shard, Time.TimeSinceStart));
        }
        while (shards.Count > MaxShards)
        {
            var (old, _) = shards.Dequeue();
            if (old.IsAlive())
                Destroy(old);
        }
        part.Piece.SetActive(false);
    }

    /// <summary>The part comes off: a copy of it as a body of its own, thrown from <paramref name="from"/>; the part itself is hidden.</summary>
    void Detach(Part part, Vector3 from)
    {
        if (part.State == PartState.Off)
            return;
        var wasHanging = part.State == PartState.Hanging;
        part.State = PartState.Off;
        part.Angle = 0;
        Play(part.Kind == PartKind.Wheel ? burstSound : clankSound);
        var t = part.Piece.Transform;
        var body = new SceneObject("Loose " + part.Piece.Name);
        // The body turns about the middle of the part's mesh (a player's part may lie far from its own origin).
        var middle = part.Piece.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Center ?? Vector3.Zero;
        body.Transform.SetPositionAndRotation(t.TransformPoint(middle), t.Rotation);
        var mass = part.Kind switch
        {
            PartKind.Door => 22f,
            PartKind.Bonnet or PartKind.Boot => 15f,
            PartKind.Wheel => 16f,
            PartKind.Mirror => 1.5f,
            _ => 9f,
        };
        var rb = body.AddComponent<Rigidbody>(b => b.Mass = mass);
        body.AddComponent<LoosePart>(l => l.kind = part.Kind);
        var copy = Instantiate(part.Piece, body.Transform);
        copy.Transform.LocalPosition = -middle * t.LossyScale;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = t.LossyScale;
        copy.SetActive(true);
        if (copy.GetComponentInChildren<Collider>() is null && copy.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            body.AddComponent<BoxCollider>(c =>
            {
                c.Center = Vector3.Zero;
                c.Size = Vector3.Max(mesh.Bounds.Size * t.LossyScale, new Vector3(0.02f));
            });
        var away = t.Position - from;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
        if (part.Kind == PartKind.Wheel)
        {
            // Thrown sideways, spinning about its axle, it rolls away.
            var side = Vector3.Normalize(new Vector3(away.X, 0, away.Z) + new Vector3(0.001f, 0, 0));
            rb.Velocity = side * 5f + Vector3.UnitY * 2.5f;
            rb.AngularVelocity = Vector3.Transform(Vector3.UnitY, t.Rotation) * 12f;
        }
        else
            rb.Velocity = (away + Vector3.UnitY * (wasHanging ? 0.3f : 0.8f)) * 2.5f;
        loose.Add(body);
        part.Piece.SetActive(false);
    }

    void Push(Vector3 centre, float reach)
    {
        foreach (var o in loose)
        {
            if (!o.IsAlive() || o.GetComponent<Rigidbody>() is not { } rb)
                continue;
            var d = o.Transform.Position - centre;
            var distance = d.Length();
            if (distance >= reach)
                continue;
            var direction = distance > 1e-4f ? d / distance : Vector3.UnitY;
            rb.AddForce((direction + Vector3.UnitY * 0.5f) * (BlastPush * rb.Mass * (1 - distance / reach)), ForceMode.Impulse);
        }
    }

    protected override void Awake()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        rootKept = true;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var moving = false;
        if (restoreLeft > 0)
        {
            restoreLeft = MathF.Max(0, restoreLeft - dt);
            if (restoreLeft < 1e-4f)
                restoreLeft = 0;
            // Back onto its stand over the same second.
            shove = shoveAtRestore * (restoreLeft / MathF.Max(RestoreTime, 1e-3f));
            moving = true;
        }
        if (hopLeft >= 0)
        {
            hopLeft -= dt;
            moving = true;
        }
        foreach (var part in parts)
        {
            if (part.State == PartState.Hanging)
            {
                // A damped swing about its hinge, settling at its droop.
                part.Swing += dt;
                part.Angle = part.Droop * (1 - MathF.Exp(-part.Swing / 0.7f) * MathF.Cos(part.Swing * 7f));
                moving = true;
            }
            else if (restoreLeft > 0 || part.Angle != 0)
                part.Angle = part.AngleAtRestore * (restoreLeft / MathF.Max(RestoreTime, 1e-3f));
        }
        if (moving)
            Place();
        // Shards settle, then go.
        while (shards.TryPeek(out var s) && (!s.Shard.IsAlive() || Time.TimeSinceStart - s.Born > ShardLife))
        {
            shards.Dequeue();
            if (s.Shard.IsAlive())
                Destroy(s.Shard);
        }
    }

    /// <summary>Puts every part where its state says (hinge angle, a part growing back) and the car's sag on deflated corners.</summary>
    void Place()
    {
        var grow = restoreLeft > 0 ? 1 - restoreLeft / MathF.Max(RestoreTime, 1e-3f) : 1f;
        float pitch = 0, roll = 0, drop = 0;
        foreach (var part in parts)
        {
            var t = part.Piece.Transform;
            if (part.State == PartState.Off)
            {
                // Without a wheel the car comes down on that corner, onto the floor when all are gone.
                if (part.Kind == PartKind.Wheel)
                {
                    roll += MathF.Sign(part.RestPosition.X) * 4f;
                    pitch -= MathF.Sign(part.RestPosition.Z) * 2.5f;
                    drop += part.RestPosition.Y * 0.9f / 4;
                }
                continue;
            }
            if (part.Angle == 0)
            {
                t.LocalPosition = part.RestPosition;
                t.LocalRotation = part.RestRotation;
            }
            else
            {
                var turn = Quaternion.CreateFromAxisAngle(part.Axis, part.Angle * MathF.PI / 180f);
                t.LocalPosition = part.Hinge + Vector3.Transform(part.RestPosition - part.Hinge, turn);
                t.LocalRotation = Quaternion.Normalize(turn * part.RestRotation);
            }
            var scale = part.RestScale;
            if (part.Kind == PartKind.Wheel && part.State == PartState.Deflated)
            {
                // Flat along its radius; the car comes down on that corner.
                scale *= new Vector3(0.78f, 1f, 0.78f);
                roll += MathF.Sign(part.RestPosition.X) * 2.5f;
                pitch -= MathF.Sign(part.RestPosition.Z) * 1.5f;
                drop += 0.025f;
            }
            if (t.LocalScale.X < part.RestScale.X * 0.999f && restoreLeft > 0)
                scale *= MathF.Max(grow, 0.01f);
            t.LocalScale = scale;
        }
        if (rootKept)
        {
            var hop = hopLeft > 0 ? HopHeight * MathF.Sin(MathF.PI * (1 - hopLeft / HopTime)) : 0f;
            Transform.LocalPosition = restPosition + shove + new Vector3(0, hop - drop, 0);
            Transform.LocalRotation = Quaternion.Normalize(restRotation * Engine.Math.MathUtil.Euler(pitch, 0, roll));
        }
    }

    /// <summary>How far a world point is from the part's outline (0 inside it).</summary>
    static float Distance(Part part, Vector3 point)
    {
        var b = WorldBounds(part);
        return Vector3.Distance(Vector3.Clamp(point, b.Min, b.Max), point);
    }

    static (Vector3 Min, Vector3 Max) WorldBounds(Part part)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in part.Piece.GetComponentsInChildren<MeshFilter>())
        {
            if (f.SharedMesh is not { } mesh)
                continue;
            var b = mesh.Bounds;
            var m = f.Transform.LocalToWorldMatrix;
            for (var c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(b.Center + b.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1), m);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        return min.X <= max.X ? (min, max) : (part.Piece.Transform.Position, part.Piece.Transform.Position);
    }

    static void Play(AudioClip? clip)
    {
        if (clip is not null)
            LoftAudioPlayer.Instance?.PlaySound(clip);
    }
}
