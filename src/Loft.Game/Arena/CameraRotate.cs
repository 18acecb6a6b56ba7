using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;

namespace Loft.Game.Arena;

/// <summary>
/// The showcase camera: it circles <see cref="targetObject"/>. Dragging with the primary mouse
/// button turns it, the wheel (or a middle-button drag with left Alt and left Control held)
/// zooms, and after <see cref="rotateOnOff"/> idle seconds it turns slowly by itself, speeding
/// up gently. Rotation and distance are smoothed toward their aims after every frame's updates.
/// Input is scaled by a fixed 0.02 per frame, not by the frame time.
/// </summary>
public class CameraRotate : Behaviour
{
    const float Step = 0.02f;
    public const string TargetName = "Cam Target";

    public Transform? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float zoomDampening = 5f;
    public float rotateOnOff = 1f;

    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public float idleTimer;
    public float idleSmooth;

    protected override void OnEnable() => Init();

    protected override void Start() => Init();

    public void Init()
    {
        if (!targetObject.IsAlive())
        {
            var target = new SceneObject(TargetName);
            target.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = target.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = currentRotation = desiredRotation = Transform.Rotation;
        // The aims start from the camera's own yaw and pitch (signed), so enabling never swings it.
        var euler = MathUtil.ToEuler(Transform.Rotation);
        xDeg = Signed(euler.Y);
        yDeg = Signed(euler.X);
        position = targetObject!.Position - (Vector3.Transform(MathUtil.Forward, rotation) * currentDistance + targetOffset);
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected override void LateUpdate()
    {
        if (!targetObject.IsAlive())
            return;
        if (Input.GetMouseButton(2) && Input.GetKey(KeyCode.LeftAlt) && Input.GetKey(KeyCode.LeftControl))
        {
            desiredDistance += Input.GetAxis("Mouse Y") * -Step * zoomSpeed * 0.125f * MathF.Abs(desiredDistance);
        }
        else if (Input.GetMouseButton(0))
        {
            xDeg += Input.GetAxis("Mouse X") * xSpeed * Step;
            yDeg -= Input.GetAxis("Mouse Y") * ySpeed * Step;
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            Turn(Step * zoomDampening);
            idleTimer = 0;
            idleSmooth = 0;
        }
        else
        {
            idleTimer += Step;
            if (idleTimer > rotateOnOff && rotateOnOff > 0)
            {
                idleSmooth = MathUtil.Clamp01(idleSmooth + (idleSmooth + Step) * 0.005f);
                xDeg += xSpeed * 0.001f * idleSmooth;
            }
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            Turn(zoomDampening * Step * 2f);
        }

        desiredDistance -= Input.GetAxis("Mouse ScrollWheel") * Step * zoomSpeed * MathF.Abs(desiredDistance);
        desiredDistance = System.Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * MathUtil.Clamp01(Step * zoomDampening);
        position = targetObject!.Position - (Vector3.Transform(MathUtil.Forward, rotation) * currentDistance + targetOffset);
        Transform.Position = position;
    }

    void Turn(float weight)
    {
        desiredRotation = MathUtil.Euler(yDeg, xDeg, 0);
        currentRotation = Transform.Rotation;
        rotation = Quaternion.Lerp(currentRotation, desiredRotation, MathUtil.Clamp01(weight));
        Transform.Rotation = rotation;
    }

    /// <summary>Brings an angle once into (-360, 360) from either side, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return System.Math.Clamp(angle, min, max);
    }
}
