using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// The designer's two camera modes: design mode (design camera, its listener and its controller on,
/// the car inactive) and car mode (the reverse, node and cell graphics hidden). F switches; the car
/// then starts on the road nearest the centre of the design view, on its right-hand side, facing
/// along it (at the spawn point while there is no road). R puts it back at that start.
/// </summary>
public sealed class DrivingMode(KeloDesigner designer)
{
    /// <summary>How far above the road surface the car is put down.</summary>
    public const float StartLift = 1.5f;

    /// <summary>Whether the car is out (car mode).</summary>
    public bool Driving => designer.fpsCam is not null && designer.fpsCam.ActiveSelf;

    /// <summary>Where the car went out last (R brings it back there); null before the first drive.</summary>
    public (Vector3 Position, Quaternion Rotation)? Start { get; private set; }

    /// <summary>Swaps design mode and car mode; the visibility toggles are not touched.</summary>
    public void Switch()
    {
        var d = designer;
        if (d.fpsCam is null)
            return;
        var toDesign = d.fpsCam.ActiveSelf;
        if (!toDesign)
        {
            // Worked out from the design view before its camera goes off.
            Start = RoadStart() ?? SpawnPose();
            Place(Start);
        }
        if (d.designCam is not null)
            d.designCam.Enabled = toDesign;
        if (d.designList is not null)
            d.designList.Enabled = toDesign;
        d.fpsCam.SetActive(!toDesign);
        if (toDesign)
        {
            d.graph?.EnableNodeGraphics();
            d.graph?.EnableCellGraphics();
        }
        else
        {
            d.graph?.DisableNodeGraphics();
            d.graph?.DisableCellGraphics();
        }
        if (d.camControls is not null)
            d.camControls.Enabled = toDesign;
    }

    /// <summary>
    /// Puts the car back where it last went out while driving; in design mode at the start the
    /// view gives now (the spawn point while there is no road), standing still.
    /// </summary>
    public void ResetCar()
    {
        var d = designer;
        if (d.fpsCam is null)
            return;
        if (!Driving)
            Start = RoadStart() ?? SpawnPose();
        Place(Start ?? SpawnPose());
    }

    (Vector3, Quaternion)? SpawnPose() => designer.spawnPoint is { } s ? (s.Position, Quaternion.Identity) : null;

    void Place((Vector3 Position, Quaternion Rotation)? pose)
    {
        var car = designer.fpsCam;
        if (car is null || pose is not { } p)
            return;
        car.Transform.Position = p.Position;
        car.Transform.Rotation = p.Rotation;
        // The body too: the car steers from the body's own orientation, which a moved transform does not reach before the next step.
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = p.Position;
            body.Rotation = p.Rotation;
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// The start on the road nearest the point the design view looks at: the nearest point of that
    /// road's centre line, moved a quarter of its width to the right of its direction there, facing
    /// along it; null without a road.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation)? RoadStart()
    {
        var d = designer;
        if (d.graph is null || ViewCentre() is not { } centre)
            return null;
        KeloRoad? best = null;
        var (on, along, nearest) = (Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity);
        foreach (var obj in d.graph.roads)
        {
            if (!obj.IsAlive() || obj.GetComponent<KeloRoad>() is not { } road || road.nodeA is not { } a || road.nodeB is not { } b)
                continue;
            var line = road.origPoints.Count >= 2 ? road.origPoints : [a.position, b.position];
            for (var i = 1; i < line.Count; i++)
            {
                var (p, distance) = KeloGeometry.NearestOnSegment(centre, line[i - 1], line[i]);
                var dir = new Vector3(line[i].X - line[i - 1].X, 0, line[i].Z - line[i - 1].Z);
                if (distance < nearest && dir.LengthSquared() > 1e-8f)
                    (best, on, along, nearest) = (road, p, Vector3.Normalize(dir), distance);
            }
        }
        if (best is null)
            return null;
        var right = new Vector3(along.Z, 0, -along.X);
        var position = on + right * (best.width / 4) + new Vector3(0, StartLift, 0);
        return (position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z)));
    }

    /// <summary>The ground point at the centre of the design view (the view's ray to the terrain, else to the plane y = 0).</summary>
    Vector3? ViewCentre()
    {
        var d = designer;
        var cam = d.designCam ?? Camera.Main;
        if (cam is null || d.Host is null)
            return null;
        var ray = cam.ScreenPointToRay(new Vector2(d.Host.ScreenWidth / 2f, d.Host.ScreenHeight / 2f));
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, d.roadMask))
            return hit.Point;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return ray.Origin;
        var t = -ray.Origin.Y / ray.Direction.Y;
        return t > 0 ? ray.Origin + ray.Direction * t : ray.Origin;
    }
}
