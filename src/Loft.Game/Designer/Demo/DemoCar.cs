using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Physics;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// An arcade car for trying the generated roads: "Vertical" drives, "Horizontal" steers, the
/// body stays upright and gravity keeps it on the ground. Works on the body of its own object.
/// </summary>
public sealed class DemoCar : Behaviour
{
    public float topSpeed = 28f;
    public float reverseSpeed = 8f;
    public float acceleration = 14f;
    public float braking = 30f;
    public float turnRate = 70f;

    public float speed;

    Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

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
        body.Velocity = forward * speed + new Vector3(0, body.Velocity.Y, 0);
    }
}
