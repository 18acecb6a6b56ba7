using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// The camera of a replay: it circles a point by itself on unscaled time; a one-finger drag turns
/// it (as the orbit camera does) and the scroll wheel moves it closer or further; a moment after the
/// drag it circles on from where it was left, unless <see cref="circling"/> is off. With Shift held
/// the wheel is the replay's speed, not the camera's zoom.
/// </summary>
public sealed class ReplayCamera : Behaviour
{
    const float InputStep = 0.02f;

    public Vector3 target;
    public float distance = 9f;
    public float distanceMin = 3f;
    public float distanceMax = 18f;

    /// <summary>Degrees a second it turns by itself.</summary>
    public float circleSpeed = 14f;

    /// <summary>Seconds after a drag before it circles by itself again.</summary>
    public float resumeAfter = 1.5f;

    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = 5f;
    public float yMaxLimit = 75f;
    public float x;
    public float y = 20f;

    /// <summary>Whether it turns by itself when not dragged.</summary>
    public bool circling = true;

    /// <summary>A drag along this bar seeks the replay and does not turn the camera.</summary>
    public ScrubBar? scrubBar;

    internal static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    [NonSerialized] float sinceDrag = float.MaxValue;

    /// <summary>Starts circling <paramref name="point"/> from the yaw and pitch given, in degrees.</summary>
    public void Begin(Vector3 point, float yaw, float pitch, float range)
    {
        target = point;
        x = yaw;
        y = System.Math.Clamp(pitch, yMinLimit, yMaxLimit);
        distance = System.Math.Clamp(range, distanceMin, distanceMax);
        sinceDrag = float.MaxValue;
        Place();
    }

    protected override void LateUpdate()
    {
        var dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        sinceDrag = sinceDrag < float.MaxValue ? sinceDrag + dt : sinceDrag;
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Moved } touch && scrubBar is not { IsDragging: true })
        {
            x += touch.DeltaPosition.X * xSpeed * InputStep;
            y -= touch.DeltaPosition.Y * ySpeed * InputStep;
            sinceDrag = 0;
        }
        else if (circling && sinceDrag >= resumeAfter)
            x += circleSpeed * dt;
        if (!ShiftHeld)
            distance = System.Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        Place();
    }

    void Place()
    {
        y = System.Math.Clamp(y, yMinLimit, yMaxLimit);
        x = MathUtil.Wrap360(x);
        var rotation = MathUtil.Euler(y, x, 0);
        Transform.Rotation = rotation;
        Transform.Position = target + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
    }
}
