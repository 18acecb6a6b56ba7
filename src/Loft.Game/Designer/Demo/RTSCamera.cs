using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Physics;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// The top-down design camera rig (upright; the camera itself is a pitched child): pans along its own axes with "Horizontal"/"Vertical", turns
/// about the world up axis with "Rotation", and eases towards <see cref="cameraDistance"/>
/// above whatever lies below it.
/// </summary>
public sealed class RTSCamera : Behaviour
{
    public float horizontalSpeed = 40f;
    public float verticalSpeed = 40f;
    public float cameraRotateSpeed = 80f;
    public float cameraDistance = 30f;
    public float curDistance;

    protected override void Update()
    {
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        var r = Input.GetAxis("Rotation");
        var t = Transform;
        t.Position += t.Forward * (v * verticalSpeed * Time.DeltaTime);
        t.Position += t.Right * (h * horizontalSpeed * Time.DeltaTime);
        if (r != 0)
            t.Rotate(new Vector3(0, r * cameraRotateSpeed * Time.DeltaTime, 0), local: false);

        if (Physics.Raycast(t.Position + new Vector3(0, 1000, 0), -t.Up, out var ground))
            curDistance = Vector3.Distance(t.Position, ground.Point);
        if (curDistance == cameraDistance)
            return;
        var step = (cameraDistance - curDistance) * System.Math.Clamp(Time.DeltaTime, 0f, 1f);
        t.Position += new Vector3(0, step, 0);
    }
}
