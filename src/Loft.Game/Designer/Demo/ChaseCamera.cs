using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Terrain;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// Keeps the car's chase camera out of buildings and the ground: each frame, after the car has
/// moved, the camera takes its place behind the car (its local position at start) unless a
/// collider on <see cref="mask"/> lies on the line of sight from a point above the car; then it
/// pulls in along that line to just short of the hit. It never ends below the terrain.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The point the camera looks past: this high above the car's origin (above its roof).</summary>
    public float pivotHeight = 2.5f;

    /// <summary>How far short of a hit the camera stops, and how far above the ground it keeps.</summary>
    public float margin = 0.4f;

    /// <summary>What the line of sight stops at; the default layer (buildings, props) and the terrain when unset.</summary>
    public int mask;

    [NonSerialized] Vector3 offset;
    [NonSerialized] bool started;

    /// <summary>Where the camera stands behind the car when nothing is in the way (local to the car).</summary>
    public Vector3 Offset => offset;

    protected override void Start()
    {
        offset = Transform.LocalPosition;
        if (mask == 0)
            mask = LayerMask.GetMask("Default", "Terrain");
        started = true;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the camera behind the car, pulled in from whatever stands in the way.</summary>
    public void Place()
    {
        if (!started || Transform.Parent is not { } car)
            return;
        var pivot = car.Position + new Vector3(0, pivotHeight, 0);
        var wanted = car.TransformPoint(offset);
        var line = wanted - pivot;
        var length = line.Length();
        var at = wanted;
        if (length > 1e-4f)
        {
            var dir = line / length;
            if (Physics.Raycast(pivot, dir, out var hit, length, mask))
                at = pivot + dir * MathF.Max(0f, hit.Distance - margin);
        }
        if (Terrain.Active is { } terrain)
            at.Y = MathF.Max(at.Y, terrain.SampleWorldHeight(at) + margin);
        Transform.Position = at;
    }
}
