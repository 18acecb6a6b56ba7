using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;

namespace Loft.Game.Arena;

/// <summary>
/// Keeps the camera on a sphere around a target: a one-finger drag turns it, the scroll wheel
/// moves it closer or further. Input is scaled by a fixed 0.02 per frame, not the frame time.
/// On a gamepad the right stick turns it (<see cref="stickSpeed"/> degrees a second at full lean,
/// with the drag's sign) and the triggers move it in (right) and out (left), in scaled time.
/// </summary>
public class OrbitCamera : Behaviour
{
    const float InputStep = 0.02f;

    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public Engine.Physics.Rigidbody? rigidbody;
    public float x;
    public float y;
    public float stickSpeed = 120f;
    public float triggerZoomSpeed = 6f;

    protected override void Start()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        rigidbody = GetComponent<Engine.Physics.Rigidbody>();
        if (rigidbody is not null)
            rigidbody.FreezeRotation = true;
    }

    protected override void LateUpdate()
    {
        if (target is not null && Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                x += touch.DeltaPosition.X * xSpeed * InputStep;
                y -= touch.DeltaPosition.Y * ySpeed * InputStep;
            }
        }
        if (target is not null)
        {
            var dt = Time.DeltaTime;
            x += Input.GetGamepadAxis(GamepadAxis.RightX) * stickSpeed * MathF.Sign(xSpeed) * dt;
            y -= Input.GetGamepadAxis(GamepadAxis.RightY) * stickSpeed * MathF.Sign(ySpeed) * dt;
            distance -= (Input.GetGamepadAxis(GamepadAxis.RightTrigger) - Input.GetGamepadAxis(GamepadAxis.LeftTrigger)) * triggerZoomSpeed * dt;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(y, x, 0);
        distance = ZoomedDistance();
        if (target is null)
            return;
        var position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target.Position;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    float ZoomedDistance() => System.Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);

    /// <summary>
    /// The wheel's zoom alone, for while the orbit is switched off (shooting mode): the camera moves
    /// along its line of sight to the new distance and keeps its angles.
    /// </summary>
    public void ZoomOnly()
    {
        var zoomed = ZoomedDistance();
        if (zoomed == distance || target is null)
            return;
        distance = zoomed;
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), MathUtil.Euler(y, x, 0)) + target.Position;
    }

    /// <summary>Brings an angle once into (-360, 360) from either side, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return System.Math.Clamp(angle, min, max);
    }
}
