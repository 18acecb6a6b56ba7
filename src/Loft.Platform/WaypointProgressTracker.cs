using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Platform;

/// <summary>
/// Follows a vehicle's progress along a <see cref="WaypointCircuit"/> and keeps a target point
/// <see cref="LookAheadForTarget"/> units ahead of it on the route, for the vehicle to steer at.
/// Progress is the route point nearest to the vehicle, searched only a little behind and ahead
/// of the last one, so a route that passes close to itself does not make the vehicle skip a part.
/// Setting <see cref="Circuit"/> to another route starts over from the nearest point of that route.
/// The target is updated after every frame's updates (late update), and on demand by <see cref="Track"/>.
/// </summary>
public sealed class WaypointProgressTracker : Behaviour
{
    /// <summary>The route followed; none leaves the vehicle without a target.</summary>
    public WaypointCircuit? Circuit { get; set; }

    public float LookAheadForTarget { get; set; } = 6f;

    /// <summary>An object moved to the target point every frame (a marker for debugging); optional.</summary>
    public Transform? Target { get; set; }

    [NonSerialized] WaypointCircuit? tracked;
    [NonSerialized] float progress;

    /// <summary>Distance along the route of the vehicle's progress point.</summary>
    public float ProgressDistance => progress;

    /// <summary>True once a target on a route has been worked out.</summary>
    public bool HasTarget { get; private set; }

    public Vector3 TargetPoint { get; private set; }

    /// <summary>The route's direction of travel at the target point.</summary>
    public Vector3 TargetDirection { get; private set; }

    protected override void LateUpdate() => Track();

    /// <summary>Updates the progress point and the target from the vehicle's current position.</summary>
    public void Track()
    {
        if (!Circuit.IsAlive() || Circuit!.Length <= 0)
        {
            HasTarget = false;
            tracked = null;
            return;
        }
        var position = Transform.Position;
        if (tracked != Circuit)
        {
            tracked = Circuit;
            progress = Circuit.NearestDistance(position);
        }
        else
        {
            var ahead = System.Math.Max(1f, LookAheadForTarget * 2f);
            progress = Circuit.NearestDistance(position, progress - 1f, progress + ahead);
        }
        var at = progress + System.Math.Max(0f, LookAheadForTarget);
        TargetPoint = Circuit.PositionAt(at);
        TargetDirection = Circuit.DirectionAt(at);
        HasTarget = true;
        if (Target.IsAlive())
            Target!.Position = TargetPoint;
    }
}
