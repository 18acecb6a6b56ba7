using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Engine.Physics;

/// <summary>
/// A simulated body on the object; the colliders on the object and on its children (down to
/// the next object with its own body) are its parts. After each physics step the body's pose is
/// copied to the transform; moving the transform from code teleports the body before the next
/// step. Forces added between steps act at the next step. Values set from any hook take effect
/// at once or at the next step; main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    float drag;
    float angularDrag = 0.05f;
    RigidbodyConstraints constraints;
    bool continuousSweep;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal RigidBody? Body;
    [NonSerialized] internal readonly List<Collider> Parts = new();
    [NonSerialized] internal readonly Dictionary<ulong, Collider> PartOfShape = new();
    [NonSerialized] internal bool PartsDirty = true;
    [NonSerialized] internal bool SettingsDirty = true;
    [NonSerialized] internal int SeenTransformVersion = -1;
    [NonSerialized] internal Vector3 PendingLinearImpulse;
    [NonSerialized] internal Vector3 PendingAngularImpulse;
    [NonSerialized] internal Vector3 PendingAngularVelocityChange;
    [NonSerialized] internal Vector3? MoveTarget;
    [NonSerialized] internal Quaternion? RotateTarget;
    [NonSerialized] internal Vector3 StepStartPosition;
    [NonSerialized] internal Vector3 StepStartVelocity;
    [NonSerialized] internal Vector3 StepStartAngularVelocity;
    [NonSerialized] internal float SweepRadius;
    [NonSerialized] internal bool HasTriggerPart;
    [NonSerialized] Vector3 velocityBeforeWorld;
    [NonSerialized] Vector3 angularBeforeWorld;

    /// <summary>Mass in kilograms (must be positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Error($"Rigidbody on '{Name}': mass {value} must be a positive number; kept {mass}.");
                return;
            }
            mass = value;
            PartsDirty = true;
        }
    }

    /// <summary>A kinematic body is moved by code (transform, <see cref="MovePosition"/>, velocity) and pushes dynamic bodies; forces do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            SettingsDirty = true;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Linear drag per second: velocity is divided by (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!CheckDrag(value, "drag"))
                return;
            drag = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!CheckDrag(value, "angular drag"))
                return;
            angularDrag = value;
            SettingsDirty = true;
        }
    }

    /// <summary>World axes the body may not move along or turn around.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Shorthand for all three rotation constraints.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// For fast projectiles: after each step the path from the position before the step to the
    /// one after it is swept (a sphere of the body's sphere collider, else a ray) against the
    /// colliders the body can hit; the first hit moves the body there, gives its momentum to the
    /// body struck and counts as a contact. Such bodies lose no speed to damping, and two bodies
    /// that both sweep never collide with each other (a volley does not knock itself apart).
    /// </summary>
    public bool ContinuousSweep
    {
        get => continuousSweep;
        set
        {
            continuousSweep = value;
            SettingsDirty = true;
            World?.MarkDirty();
        }
    }

    /// <summary>Velocity in m/s (world space).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? JitterMath.ToNumerics(b.Velocity) : velocityBeforeWorld;
        set
        {
            if (!CheckFinite(value, "velocity"))
                return;
            if (Body is { } b && b.MotionType != MotionType.Static)
            {
                b.Velocity = JitterMath.ToJitter(value);
                if (value != Vector3.Zero)
                    b.SetActivationState(true);
            }
            else
                velocityBeforeWorld = value;
        }
    }

    /// <summary>Angular velocity in radians per second (world space).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? JitterMath.ToNumerics(b.AngularVelocity) : angularBeforeWorld;
        set
        {
            if (!CheckFinite(value, "angular velocity"))
                return;
            if (Body is { } b && b.MotionType != MotionType.Static)
            {
                b.AngularVelocity = JitterMath.ToJitter(value);
                if (value != Vector3.Zero)
                    b.SetActivationState(true);
            }
            else
                angularBeforeWorld = value;
        }
    }

    /// <summary>The body's position: where the simulation has it (the transform follows after each step).</summary>
    public Vector3 Position
    {
        get => Body is { } b ? JitterMath.ToNumerics(b.Position) : Transform.Position;
        set
        {
            if (!CheckFinite(value, "position"))
                return;
            Transform.Position = value;
            if (World is not null)
                PhysicsWorld.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? JitterMath.ToNumerics(b.Orientation) : Transform.Rotation;
        set
        {
            if (!MathUtil.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Log.Error($"Rigidbody on '{Name}': rotation {value} is not valid and was ignored.");
                return;
            }
            Transform.Rotation = value;
            if (World is not null)
                PhysicsWorld.Teleport(this);
        }
    }

    /// <summary>True while the simulation has put the body to sleep (it rests and costs nothing).</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    /// <summary>The world-space point the body turns around (its position; parts are placed relative to it).</summary>
    public Vector3 WorldCenterOfMass => Position;

    /// <summary>Adds a force (or impulse, acceleration, velocity change) through the centre of mass, in world space.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force"))
            return;
        PendingLinearImpulse += ToImpulse(force, mode);
        Wake();
    }

    /// <summary>Adds a force along the body's own axes (its forward is its local z).</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force"))
            return;
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force") || !CheckFinite(position, "force position"))
            return;
        var impulse = ToImpulse(force, mode);
        PendingLinearImpulse += impulse;
        PendingAngularImpulse += Vector3.Cross(position - Position, impulse);
        Wake();
    }

    /// <summary>Adds a torque in world space (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, "torque"))
            return;
        var dt = Host?.Clock.FixedDeltaTime ?? 0.02f;
        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularImpulse += torque * dt;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            // Acceleration and velocity change ignore inertia: they change the angular velocity directly.
            case ForceMode.Acceleration:
                PendingAngularVelocityChange += torque * dt;
                break;
            default:
                PendingAngularVelocityChange += torque;
                break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, "torque"))
            return;
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);
    }

    /// <summary>
    /// Moves the body to a position over the next step: a kinematic body travels there (pushing
    /// what is in its way); a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckFinite(position, "position"))
            return;
        MoveTarget = position;
    }

    /// <summary>Turns the body to a rotation over the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Error($"Rigidbody on '{Name}': rotation {rotation} is not valid and was ignored.");
            return;
        }
        RotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Puts the body to sleep at the next step; a contact or force wakes it.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    protected internal override void OnEnable() => SceneObject.Scene?.Physics.AddRigidbody(this);

    protected internal override void OnDisable() => World?.RemoveRigidbody(this);

    internal void TakeStartVelocities(out Vector3 linear, out Vector3 angular)
    {
        linear = velocityBeforeWorld;
        angular = angularBeforeWorld;
        velocityBeforeWorld = angularBeforeWorld = Vector3.Zero;
    }

    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        velocityBeforeWorld = linear;
        angularBeforeWorld = angular;
    }

    Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        var dt = Host?.Clock.FixedDeltaTime ?? 0.02f;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (dt * mass),
            ForceMode.Impulse => v,
            _ => v * mass,
        };
    }

    void Wake()
    {
        if (Body is { } b && !b.IsActive && !isKinematic)
            b.SetActivationState(true);
    }

    bool CheckDrag(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0)
            return true;
        Log.Error($"Rigidbody on '{Name}': {what} {value} must be a finite non-negative number; kept the old value.");
        return false;
    }

    bool CheckFinite(Vector3 v, string what)
    {
        if (MathUtil.IsFinite(v))
            return true;
        Log.Error($"Rigidbody on '{Name}': {what} {v} is not a finite vector and was ignored.");
        return false;
    }

    /// <summary>Per-step Jitter damping factor for a drag per second.</summary>
    internal static float DampingFactor(float dragPerSecond, float dt) => System.Math.Clamp(1f - 1f / (1f + dragPerSecond * dt), 0f, 1f);

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

}
