using Loft.Engine.Core;
using Loft.Engine.Rendering;

namespace Loft.Game.Traffic;

/// <summary>A waypoint marker: its mesh shows only while the scene's traffic debugs its waypoints.</summary>
public class Waypoint : Behaviour
{
    protected override void Start()
    {
        var traffic = Traffic.Instance;
        if (traffic.IsAlive() && traffic!.debugModeWaypoint)
            return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
            renderer.Enabled = false;
    }
}
