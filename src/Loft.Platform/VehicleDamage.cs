using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Platform;

/// <summary>
/// A deformable car body. Impacts on the car dent the body's meshes where they land: a projectile
/// carrying a <see cref="DentProfile"/> dents by its depth within its radius, any other impact by
/// its impulse within <see cref="DentRadius"/>. Vertices give way along their own inward normal
/// (a flat core at full depth, easing out to nothing at the radius); dents add up where hits
/// cluster, and no vertex ever moves more than <see cref="MaxDeformation"/> nor more than
/// <see cref="MaxThicknessShare"/> of the body's thickness under it, so opposite sides never meet.
/// <see cref="Repair"/> moves the body back to its rest shape over <see cref="RepairTime"/>
/// seconds; the decals pinned to it shrink away over the same time and are destroyed at its end.
/// Hole decals pinned with <see cref="Pin"/> ride on the surface. Put it on the object
/// with the car's rigid body (contacts on its child colliders reach it) or on the object with
/// the struck collider. Normals and pinned decals catch up once a frame, in the late update.
/// </summary>
public sealed partial class VehicleDamage : Behaviour
{
    /// <summary>The deformed meshes; empty means every mesh filter on this object and below.</summary>
    public MeshFilter[] MeshFilters { get; set; } = [];

    /// <summary>
    /// Thin parts laid over the body (doors, bonnet, bumpers): they dent with it, up to
    /// <see cref="PanelDentLimit"/>, as their own thickness would let them barely give (their inside is hidden).
    /// </summary>
    public MeshFilter[] Panels { get; set; } = [];

    /// <summary>Largest distance, in metres, a vertex of a panel may move from rest.</summary>
    public float PanelDentLimit { get; set; } = 0.12f;

    /// <summary>Radius around the contact point, in metres, within which an impact without a profile moves vertices.</summary>
    public float DentRadius { get; set; } = 0.45f;

    /// <summary>Metres of dent per newton-second of impulse at the contact (impacts without a profile).</summary>
    public float DentPerImpulse { get; set; } = 0.02f;

    /// <summary>Impulses below this leave no dent (resting contacts, scrapes).</summary>
    public float MinImpulse { get; set; } = 0.05f;

    /// <summary>
    /// Contacts that close slower than this, in metres per second along the contact normal, leave
    /// no dent: a heavy car settling on the floor receives a large impulse but is no impact.
    /// </summary>
    public float MinImpactSpeed { get; set; } = 2f;

    /// <summary>Largest distance, in metres, any vertex may move from its rest position.</summary>
    public float MaxDeformation { get; set; } = 0.3f;

    /// <summary>Largest share of the body's thickness under a vertex (along its inward normal) that the vertex may travel.</summary>
    public float MaxThicknessShare { get; set; } = 0.4f;

    /// <summary>Share of a dent's radius pushed in to the dent's full depth; beyond it the dent eases out.</summary>
    public float DentCore { get; set; } = 0.3f;

    /// <summary>Seconds a repair takes.</summary>
    public float RepairTime { get; set; } = 1f;

    // Float frame times sum a hair short of the repair time: what is left below this counts as done.
    const float RepairDoneBelow = 1e-4f;

    [NonSerialized] DeformableBody[] bodies = [];
    [NonSerialized] float repairLeft;
    [NonSerialized] readonly List<Transform> fading = new();

    /// <summary>True while a repair is moving the body back.</summary>
    public bool IsRepairing => repairLeft > 0;

    /// <summary>The largest distance, in metres, of any vertex from its rest position.</summary>
    public float MaxDent
    {
        get
        {
            var max = 0f;
            foreach (var b in bodies)
            {
                var toWorld = b.Filter.Transform.LocalToWorldMatrix;
                foreach (var o in b.Offsets)
                    max = MathF.Max(max, Vector3.TransformNormal(o, toWorld).Length());
            }
            return max;
        }
    }

    protected override void Awake()
    {
        var filters = MeshFilters.Length > 0 ? MeshFilters : GetComponentsInChildren<MeshFilter>(includeInactive: true).Except(Panels).ToArray();
        var list = new List<DeformableBody>();
        foreach (var (f, panel) in filters.Select(f => (f, false)).Concat(Panels.Select(f => (f, true))))
        {
            if (f?.Mesh is not { VertexCount: > 0 } shared)
                continue;
            // Each car deforms its own copy, never the shared template mesh.
            var mesh = shared.Copy();
            mesh.IsDynamic = true;
            f.Mesh = mesh;
            list.Add(new DeformableBody(f, mesh) { IsPanel = panel });
        }
        bodies = list.ToArray();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0)
            return;
        var contact = collision.GetContact(0);
        // The normal points from the other collider into this body.
        if (Vector3.Dot(collision.RelativeVelocity, contact.Normal) < MinImpactSpeed)
            return;
        var profile = collision.Collider.GetComponent<DentProfile>() ?? collision.Rigidbody?.GetComponent<DentProfile>();
        if (profile is not null)
        {
            Dent(contact.Point, contact.Normal, profile.Depth, profile.Radius);
            return;
        }
        var impulse = collision.Impulse;
        var strength = impulse.Length();
        if (strength < MinImpulse)
            return;
        // The body gives way along the impulse it received; one that points out of it falls back to the normal.
        var push = impulse / strength;
        if (Vector3.Dot(push, contact.Normal) <= 0)
            push = contact.Normal;
        Dent(contact.Point, push, strength * DentPerImpulse);
    }

    /// <summary>Dents the body at a world point by up to <paramref name="depth"/> metres within <see cref="DentRadius"/>.</summary>
    public void Dent(Vector3 worldPoint, Vector3 worldDirection, float depth) => Dent(worldPoint, worldDirection, depth, DentRadius);

    /// <summary>
    /// Dents the body at a world point: every vertex whose rest position lies within
    /// <paramref name="radius"/> metres of it moves along its inward normal, by
    /// <paramref name="depth"/> metres in the dent's core and less further out, less again where
    /// <paramref name="worldDirection"/> (the push, into the body) meets it at more than about 35
    /// degrees; vertices facing away from the push stay. Offsets add up to the per-vertex limits.
    /// </summary>
    public void Dent(Vector3 worldPoint, Vector3 worldDirection, float depth, float radius)
    {
        if (!float.IsFinite(depth) || depth <= 0 || !float.IsFinite(radius) || radius <= 0
            || !float.IsFinite(worldDirection.LengthSquared()) || worldDirection.LengthSquared() < 1e-12f
            || !float.IsFinite(worldPoint.LengthSquared()))
            return;
        worldDirection = Vector3.Normalize(worldDirection);
        depth = MathF.Min(depth, MaxDeformation);
        var core = radius * System.Math.Clamp(DentCore, 0f, 0.95f);
        var r2 = radius * radius;
        foreach (var b in bodies)
        {
            if (!b.SyncWorld())
                continue;
            var toWorld = b.ToWorld;
            var toLocal = b.ToLocal;
            var (start, end) = b.Near(worldPoint, radius);
            var order = b.Order;
            for (var k = start; k < end; k++)
            {
                var i = order[k];
                var d2 = Vector3.DistanceSquared(b.RestWorld(i), worldPoint);
                if (d2 >= r2)
                    continue;
                var inward = b.InwardWorld(i);
                // A push within about 35 degrees of the vertex's normal counts in full; more glancing ones less.
                var square = MathF.Min(1f, Vector3.Dot(inward, worldDirection) / 0.82f);
                if (square <= 0)
                    continue;
                var push = depth * Falloff(MathF.Sqrt(d2), core, radius) * square;
                // Add and bound in world units, so a scaled body mesh keeps the limits in metres.
                var offset = Vector3.TransformNormal(b.Offsets[i], toWorld) + inward * push;
                var limit = b.IsPanel ? MathF.Min(MaxDeformation, PanelDentLimit) : MathF.Min(MaxDeformation, MaxThicknessShare * b.Thickness(i));
                var length = offset.Length();
                if (length > limit)
                    offset *= limit / length;
                b.SetOffset(i, Vector3.TransformNormal(offset, toLocal));
            }
        }
    }

    /// <summary>1 within the core, then easing to 0 (with a flat end) at the radius.</summary>
    static float Falloff(float d, float core, float radius)
    {
        if (d <= core)
            return 1f;
        var t = (d - core) / (radius - core);
        return (1 - t) * (1 - t) * (1 + 2 * t);
    }

    /// <summary>
    /// Starts moving every vertex back to its rest position over <see cref="RepairTime"/> seconds of
    /// scaled time; dents made while it runs are straightened out by the same repair.
    /// </summary>
    public void Repair()
    {
        repairLeft = MathF.Max(RepairTime, 1e-3f);
        fading.Clear();
        foreach (var pin in pins)
            if (IsLive(pin.Decal))
                fading.Add(pin.Decal);
    }

    protected override void Update()
    {
        if (repairLeft <= 0)
            return;
        var left = repairLeft - Time.DeltaTime;
        if (left < RepairDoneBelow)
            left = 0;
        // Every offset shrinks in proportion to the time left, so the body moves back evenly to the end.
        var k = left / repairLeft;
        repairLeft = left;
        foreach (var b in bodies)
            b.ScaleOffsets(k);
        FadeDecals(k, done: left == 0);
    }

    /// <summary>The marks on a body under repair shrink with its dents; when it is whole they are gone.</summary>
    void FadeDecals(float k, bool done)
    {
        foreach (var decal in fading)
        {
            if (!IsLive(decal))
                continue;
            if (done)
                Destroy(decal.SceneObject);
            else
                decal.LocalScale *= k;
        }
        if (done)
            fading.Clear();
    }

    protected override void LateUpdate()
    {
        var changed = false;
        foreach (var b in bodies)
            changed |= b.HasMoved;
        PlacePins(changed);
        foreach (var b in bodies)
            b.CommitChanges();
    }
}
