using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Physics;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// An arcade car for trying the generated roads: "Vertical" drives, "Horizontal" steers, the
/// body stays upright and gravity keeps it on the ground. Works on the body of its own object.
/// It stays within <see cref="areaMin"/>..<see cref="areaMax"/> (the terrain's extent), so it
/// cannot drive off the ground's edge.
/// </summary>
public sealed class DemoCar : Behaviour
{
    public float topSpeed = 28f;
    public float reverseSpeed = 8f;
    public float acceleration = 14f;
    public float braking = 30f;
    public float turnRate = 70f;

    /// <summary>The corner of the drivable ground with the smallest x and z (world metres).</summary>
    public Vector2 areaMin = new(float.NegativeInfinity);

    /// <summary>The corner of the drivable ground with the largest x and z (world metres).</summary>
    public Vector2 areaMax = new(float.PositiveInfinity);

    public float speed;

    Rigidbody? body;
    BoxCollider? box;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        box = GetComponent<BoxCollider>();
    }

    protected override void OnEnable() => speed = 0;

    protected override void FixedUpdate()
    {
        if (body is null)
            return;
        var dt = Time.FixedDeltaTime;
        var throttle = Input.GetAxis("Vertical");
        var steer = Input.GetAxis("Horizontal");
        var target = throttle >= 0 ? throttle * topSpeed : throttle * reverseSpeed;
        var rate = MathF.Sign(target - speed) == MathF.Sign(speed) || speed == 0 ? acceleration : braking;
        speed = MathUtil.MoveTowards(speed, target, rate * dt);

        // Steering grows with speed so a standing car does not spin on the spot.
        var grip = System.Math.Clamp(MathF.Abs(speed) / 6f, 0f, 1f) * MathF.Sign(speed);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * turnRate * grip * dt * MathF.PI / 180f);
        body.MoveRotation(Quaternion.Normalize(body.Rotation * yaw));

        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        forward = Vector3.Normalize(forward with { Y = 0 });
        var velocity = forward * speed + new Vector3(0, body.Velocity.Y, 0);
        body.Velocity = KeepInside(velocity);
    }

    /// <summary>Holds the car within the drivable ground: at its edge the car is put back inside and its outward motion stops.</summary>
    Vector3 KeepInside(Vector3 velocity)
    {
        var half = box is null ? 0f : 0.5f * MathF.Max(box.Size.X, box.Size.Z);
        var p = body!.Position;
        float minX = areaMin.X + half, maxX = areaMax.X - half, minZ = areaMin.Y + half, maxZ = areaMax.Y - half;
        if (!(minX <= maxX && minZ <= maxZ))
            return velocity;
        var inside = new Vector3(System.Math.Clamp(p.X, minX, maxX), p.Y, System.Math.Clamp(p.Z, minZ, maxZ));
        if ((inside.X <= minX && velocity.X < 0) || (inside.X >= maxX && velocity.X > 0))
            velocity.X = 0;
        if ((inside.Z <= minZ && velocity.Z < 0) || (inside.Z >= maxZ && velocity.Z > 0))
            velocity.Z = 0;
        if (inside != p)
            body.Position = inside;
        return velocity;
    }
}
