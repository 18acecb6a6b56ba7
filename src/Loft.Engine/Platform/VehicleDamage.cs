using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Engine.Platform;

/// <summary>
/// A deformable car body. Physical impacts on the car push the body's vertices near the contact
/// point inwards, bounded per vertex; <see cref="Repair"/> moves them back to the rest shape over
/// <see cref="repairTime"/> seconds. Put it on the object with the car's rigid body (contacts on
/// its child colliders reach it) or on the object with the struck collider.
/// </summary>
public sealed class VehicleDamage : Behaviour
{
    /// <summary>The deformed meshes; empty means every mesh filter on this object and below.</summary>
    public MeshFilter[] meshFilters = [];

    /// <summary>Radius around the contact point, in metres, within which vertices move.</summary>
    public float dentRadius = 0.45f;

    /// <summary>Metres of dent per newton-second of impulse at the contact.</summary>
    public float dentPerImpulse = 0.02f;

    /// <summary>Impulses below this leave no dent (resting contacts, scrapes).</summary>
    public float minImpulse = 0.05f;

    /// <summary>Largest distance any vertex may move from its rest position.</summary>
    public float maxDeformation = 0.3f;

    /// <summary>Seconds a repair takes.</summary>
    public float repairTime = 1f;

    [NonSerialized] Body[] bodies = [];
    [NonSerialized] float repairLeft;

    sealed class Body
    {
        public required MeshFilter Filter;
        public required Mesh Mesh;
        public required Vector3[] Rest;
        public required Vector3[] Offsets;
        public Vector3[] RepairFrom = [];
    }

    /// <summary>True while a repair is moving the body back.</summary>
    public bool IsRepairing => repairLeft > 0;

    /// <summary>The largest distance of any vertex from its rest position.</summary>
    public float MaxDent => bodies.Length == 0 ? 0 : bodies.Max(b => b.Offsets.Length == 0 ? 0 : b.Offsets.Max(o => o.Length()));

    protected internal override void Awake()
    {
        var filters = meshFilters.Length > 0 ? meshFilters : GetComponentsInChildren<MeshFilter>(includeInactive: true);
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

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var impulse = collision.Impulse;
        var strength = impulse.Length();
        if (strength < minImpulse || collision.ContactCount == 0)
            return;
        var contact = collision.GetContact(0);
        // The body is pushed along the impulse it received; fall back to the contact normal.
        var push = impulse / strength;
        if (Vector3.Dot(push, contact.Normal) > 0)
            push = -contact.Normal;
        Dent(contact.Point, push, strength * dentPerImpulse);
    }

    /// <summary>Dents the body at a world point, pushing vertices along a world direction by up to <paramref name="depth"/> metres.</summary>
    public void Dent(Vector3 worldPoint, Vector3 worldDirection, float depth)
    {
        if (!float.IsFinite(depth) || depth <= 0 || worldDirection.LengthSquared() < 1e-12f)
            return;
        worldDirection = Vector3.Normalize(worldDirection);
        depth = MathF.Min(depth, maxDeformation);
        foreach (var b in bodies)
        {
            var t = b.Filter.Transform;
            var local = t.InverseTransformPoint(worldPoint);
            var dir = t.InverseTransformVector(worldDirection);
            var scale = dir.Length();
            if (scale < 1e-9f)
                continue;
            dir /= scale;
            var radius = dentRadius * scale;
            var moved = false;
            var verts = b.Mesh.Vertices;
            for (var i = 0; i < verts.Length; i++)
            {
                var d = Vector3.Distance(verts[i], local);
                if (d >= radius)
                    continue;
                var falloff = 1 - d / radius;
                var offset = b.Offsets[i] + dir * (depth * scale * falloff * falloff);
                var limit = maxDeformation * scale;
                if (offset.Length() > limit)
                    offset = Vector3.Normalize(offset) * limit;
                b.Offsets[i] = offset;
                verts[i] = b.Rest[i] + offset;
                moved = true;
            }
            if (moved)
            {
                b.Mesh.MarkChanged();
                b.Mesh.RecalculateNormals();
            }
        }
        // A fresh dent during a repair is repaired with the rest.
        if (IsRepairing)
            foreach (var b in bodies)
                b.RepairFrom = (Vector3[])b.Offsets.Clone();
    }

    /// <summary>Starts moving every vertex back to its rest position over <see cref="repairTime"/> seconds.</summary>
    public void Repair()
    {
        foreach (var b in bodies)
            b.RepairFrom = (Vector3[])b.Offsets.Clone();
        repairLeft = MathF.Max(repairTime, 1e-3f);
    }

    protected internal override void Update()
    {
        if (repairLeft <= 0)
            return;
        repairLeft = MathF.Max(0, repairLeft - Time.DeltaTime);
        var k = repairLeft / MathF.Max(repairTime, 1e-3f);
        foreach (var b in bodies)
        {
            var verts = b.Mesh.Vertices;
            for (var i = 0; i < verts.Length; i++)
            {
                b.Offsets[i] = b.RepairFrom[i] * k;
                verts[i] = b.Rest[i] + b.Offsets[i];
            }
            b.Mesh.MarkChanged();
            b.Mesh.RecalculateNormals();
        }
    }
}
