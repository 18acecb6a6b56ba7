using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Engine.Physics;

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/> (on the object
/// itself or on an ancestor) is a part of that body; any other collider is static, and moving its
/// transform moves it at the next physics step. Sizes are scaled by the transform's lossy scale.
/// A trigger reports <see cref="Behaviour.OnTriggerEnter"/>/<see cref="Behaviour.OnTriggerExit"/>
/// and has no physical response; raycasts skip triggers unless asked. Changes made from any hook
/// take effect at the next physics step (or the next raycast). Main thread only.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal int Id;
    [NonSerialized] internal Rigidbody? Owner;
    [NonSerialized] internal RigidBody? StaticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new();
    [NonSerialized] internal int SeenTransformVersion = -1;
    // Set when a body was added or removed on this collider's object or above it: its owner is looked up again.
    [NonSerialized] internal bool OwnerStale = true;
    // The world whose list of changed colliders holds this one (null when none does).
    [NonSerialized] internal PhysicsWorld? QueuedIn;
    // The layer this collider counts for in its world's layers of Jitter-answered rays (-1: it is not counted).
    [NonSerialized] internal int ShapeLayer = -1;
    [NonSerialized] internal Action? MovedHandler;
    // A ray collider's box in world space, for skipping it when a ray passes by; refreshed after a move or an edit.
    [NonSerialized] internal bool RayBoxStale = true;
    [NonSerialized] internal bool HasRayBox;
    [NonSerialized] internal Vector3 RayBoxMin;
    [NonSerialized] internal Vector3 RayBoxMax;
    [NonSerialized] internal int RayLayer;
    [NonSerialized] internal Vector3 BuiltScale;
    [NonSerialized] internal Vector3 FramePosition;
    [NonSerialized] internal Quaternion FrameRotation = Quaternion.Identity;
    [NonSerialized] internal bool ShapeDirty = true;

    /// <summary>A trigger reports entry and exit of other colliders and does not push them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The body this collider is a part of; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => World is not null ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>World-space box around the collider at its transform's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds(Transform.LossyScale);
            var rotation = Transform.Rotation;
            var position = Transform.Position;
            var center = position + Vector3.Transform(local.Center, rotation);
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            var e = local.Extents;
            var extents = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(center, extents);
        }
    }

    /// <summary>Box around the collider in its object's frame, with the scale applied.</summary>
    internal abstract Bounds LocalBounds(Vector3 scale);

    /// <summary>
    /// Adds the Jitter shapes of this collider to <paramref name="into"/>, in the frame of the body
    /// that carries them: <paramref name="framePosition"/>/<paramref name="frameRotation"/> place the
    /// collider's object in that frame. Returns false when there is nothing to add (after logging,
    /// unless the collider has no shapes by design).
    /// </summary>
    internal abstract bool BuildShapes(Vector3 scale, Vector3 framePosition, Quaternion frameRotation, List<RigidBodyShape> into);

    /// <summary>Colliders that must be on a static body of their own (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Colliders that keep their own Jitter bodies and answer raycasts themselves (terrain).</summary>
    internal virtual bool IsCustom => false;

    /// <summary>
    /// Colliders whose rays <see cref="RaycastCustom"/> answers exactly; their Jitter shapes, if
    /// any, serve contacts only (terrain, triangle meshes).
    /// </summary>
    internal virtual bool RaysCustom => IsCustom;

    /// <summary>Radius for the swept test of a fast body whose only part this is (0: a ray).</summary>
    internal virtual float SweepRadius(Vector3 scale) => 0f;

    /// <summary>
    /// Ray colliders: a world-space box that holds every point <see cref="RaycastCustom"/> can hit
    /// (false: no such box, every ray is tested).
    /// </summary>
    internal virtual bool RayBox(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        return false;
    }

    /// <summary>Called when the collider joins (true) or leaves (false) a world: watch what it is made from.</summary>
    internal virtual void Watch(bool on)
    {
    }

    /// <summary>Custom colliders: bring Jitter state up to date before a step or a query.</summary>
    internal virtual void SyncCustom(PhysicsWorld world)
    {
    }

    /// <summary>Custom colliders: drop every Jitter body they made.</summary>
    internal virtual void ReleaseCustom(PhysicsWorld world)
    {
    }

    /// <summary>Colliders with <see cref="RaysCustom"/>: an exact ray query in world space. <paramref name="direction"/> is unit length.</summary>
    internal virtual bool RaycastCustom(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>Rebuilds the collider's shapes at the next step (after a size, centre, mesh or trigger change).</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        RayBoxStale = true;
        World?.Edited(this);
    }

    /// <summary>The transform's world pose changed (directly or through an ancestor).</summary>
    internal void NoticeMove() => World?.Moved(this);

    [NonSerialized] Action? layerHandler;

    protected internal override void OnEnable()
    {
        // Jitter judges a pair by the layers when the pair first forms: new shapes after a layer
        // change make the collision matrix apply to it at once.
        layerHandler ??= MarkShapeDirty;
        SceneObject.LayerChanged += layerHandler;
        SceneObject.Scene?.Physics.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        if (layerHandler is not null)
            SceneObject.LayerChanged -= layerHandler;
        World?.RemoveCollider(this);
    }

    /// <summary>Places a shape at an offset and rotation in the body frame (no wrapper when both are identity).</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var identityRotation = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-7f;
        if (identityRotation && offset.LengthSquared() < 1e-14f)
            return shape;
        var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(JitterMath.ToJitter(rotation));
        return new TransformedShape(shape, JitterMath.ToJitter(offset), m);
    }

    /// <summary>Sets a size of the shape when it is a finite non-negative number (else logs and keeps the old one).</summary>
    protected void SetSize(ref float field, float value, string what)
    {
        if (!CheckSize(value, what, Name))
            return;
        field = value;
        MarkShapeDirty();
    }

    /// <summary>Sets a vector of the shape when it is finite (and non-negative if asked; else logs and keeps the old one).</summary>
    protected void SetVector(ref Vector3 field, Vector3 value, string what, bool nonNegative)
    {
        if (!CheckVector(value, what, Name, nonNegative))
            return;
        field = value;
        MarkShapeDirty();
    }

    static bool CheckSize(float value, string what, string name)
    {
        if (float.IsFinite(value) && value >= 0)
            return true;
        Log.Error($"Collider on '{name}': {what} {value} must be a finite non-negative number; kept the old value.");
        return false;
    }

    static bool CheckVector(Vector3 value, string what, string name, bool nonNegative)
    {
        if (MathUtil.IsFinite(value) && (!nonNegative || (value.X >= 0 && value.Y >= 0 && value.Z >= 0)))
            return true;
        Log.Error($"Collider on '{name}': {what} {value} is not valid; kept the old value.");
        return false;
    }
}
