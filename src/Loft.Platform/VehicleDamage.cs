using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Platform;

/// <summary>
/// A deformable car body. Physical impacts on the car push the body's vertices near the contact
/// point inwards, bounded per vertex; <see cref="Repair"/> moves them back to the rest shape over
/// <see cref="RepairTime"/> seconds. Put it on the object with the car's rigid body (contacts on
/// its child colliders reach it) or on the object with the struck collider.
/// </summary>
public sealed class VehicleDamage : Behaviour
{
    /// <summary>The deformed meshes; empty means every mesh filter on this object and below.</summary>
    public MeshFilter[] MeshFilters { get; set; } = [];

    /// <summary>Radius around the contact point, in metres, within which vertices move.</summary>
    public float DentRadius { get; set; } = 0.45f;

    /// <summary>Metres of dent per newton-second of impulse at the contact.</summary>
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

    /// <summary>Seconds a repair takes.</summary>
    public float RepairTime { get; set; } = 1f;

    // Float frame times sum a hair short of the repair time: what is left below this counts as done.
    const float RepairDoneBelow = 1e-4f;

    [NonSerialized] Body[] bodies = [];
    [NonSerialized] float repairLeft;

    sealed class Body
    {
        public required MeshFilter Filter;
        public required Mesh Mesh;
        public required Vector3[] Rest;
        public required Vector3[] Offsets;
    }

    /// <summary>True while a repair is moving the body back.</summary>
    public bool IsRepairing => repairLeft > 0;

    /// <summary>The largest distance of any vertex from its rest position.</summary>
    public float MaxDent => bodies.Length == 0 ? 0 : bodies.Max(b => b.Offsets.Length == 0 ? 0 : b.Offsets.Max(o => o.Length()));

    protected override void Awake()
    {
        var filters = MeshFilters.Length > 0 ? MeshFilters : GetComponentsInChildren<MeshFilter>(includeInactive: true);
        var list = new List<Body>();
        foreach (var f in filters)
        {
            if (f?.Mesh is not { VertexCount: > 0 } shared)
                continue;
            // Each car deforms its own copy, never the shared template mesh.
            var mesh = shared.Copy();
            mesh.IsDynamic = true;
            f.Mesh = mesh;
            list.Add(new Body
            {
                Filter = f,
                Mesh = mesh,
                Rest = (Vector3[])mesh.Vertices.Clone(),
                Offsets = new Vector3[mesh.VertexCount],
            });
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

    /// <summary>
    /// Dents the body at a world point: vertices whose rest position lies within
    /// <see cref="DentRadius"/> of it move along a world direction by up to <paramref name="depth"/>
    /// metres (less further out), and no vertex ends up more than <see cref="MaxDeformation"/> from rest.
    /// </summary>
    public void Dent(Vector3 worldPoint, Vector3 worldDirection, float depth)
    {
        if (!float.IsFinite(depth) || depth <= 0 || !float.IsFinite(worldDirection.LengthSquared()) || worldDirection.LengthSquared() < 1e-12f)
            return;
        worldDirection = Vector3.Normalize(worldDirection);
        depth = MathF.Min(depth, MaxDeformation);
        foreach (var b in bodies)
        {
            var toWorld = b.Filter.Transform.LocalToWorldMatrix;
            if (!Matrix4x4.Invert(toWorld, out var toLocal))
                continue;
            var moved = false;
            var verts = b.Mesh.Vertices;
            for (var i = 0; i < verts.Length; i++)
            {
                var d = Vector3.Distance(Vector3.Transform(b.Rest[i], toWorld), worldPoint);
                if (d >= DentRadius)
                    continue;
                var falloff = 1 - d / DentRadius;
                // Add and bound in world units, so a scaled body mesh keeps the limit in metres.
                var offset = Vector3.TransformNormal(b.Offsets[i], toWorld) + worldDirection * (depth * falloff * falloff);
                if (offset.Length() > MaxDeformation)
                    offset = Vector3.Normalize(offset) * MaxDeformation;
                b.Offsets[i] = Vector3.TransformNormal(offset, toLocal);
                verts[i] = b.Rest[i] + b.Offsets[i];
                moved = true;
            }
            if (moved)
            {
                b.Mesh.MarkChanged();
                b.Mesh.RecalculateNormals();
            }
        }
    }

    /// <summary>
    /// Starts moving every vertex back to its rest position over <see cref="RepairTime"/> seconds of
    /// scaled time; dents made while it runs are straightened out by the same repair.
    /// </summary>
    public void Repair() => repairLeft = MathF.Max(RepairTime, 1e-3f);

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
        {
            var verts = b.Mesh.Vertices;
            for (var i = 0; i < verts.Length; i++)
            {
                b.Offsets[i] *= k;
                verts[i] = b.Rest[i] + b.Offsets[i];
            }
            b.Mesh.MarkChanged();
            b.Mesh.RecalculateNormals();
        }
    }
}
