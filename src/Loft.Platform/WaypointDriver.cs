using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Platform;

/// <summary>
/// The driving of a background vehicle: every frame it turns toward the target of the
/// <see cref="WaypointProgressTracker"/> on the same object, at most <see cref="TurnSpeed"/>
/// degrees per second, and moves forward at a steady <see cref="Speed"/> (scaled time). Without a
/// tracker, or while the tracker has no route, the vehicle stands still.
/// </summary>
public sealed class WaypointDriver : Behaviour
{
    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 6f;

    /// <summary>Degrees per second.</summary>
    public float TurnSpeed { get; set; } = 180f;

    [NonSerialized] WaypointProgressTracker? tracker;

    protected override void Awake() => tracker = GetComponent<WaypointProgressTracker>();

    protected override void Update()
    {
        if (!tracker.IsAlive())
            return;
        if (!tracker!.HasTarget)
            tracker.Track();
        if (!tracker.HasTarget)
            return;
        var dt = Time.DeltaTime;
        var to = tracker.TargetPoint - Transform.Position;
        if (to.LengthSquared() > 1e-8f)
            Transform.Rotation = RotateTowards(Transform.Rotation, MathUtil.LookRotation(to), TurnSpeed * dt);
        Transform.Position += Transform.Forward * (Speed * dt);
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = System.Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))));
        var angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f)
            return to;
        return Quaternion.Slerp(from, to, System.Math.Max(0f, maxDegrees) / angle);
    }
}
