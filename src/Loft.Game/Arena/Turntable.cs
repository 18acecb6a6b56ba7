using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Arena;

/// <summary>
/// Turns a display car of the carousel slowly on its stand. Each time the car comes on show it
/// starts side-on to the main camera: its length across the screen and its front (+z, as every
/// car is built) to the right, so every car, own ones too, is first seen the same way.
/// </summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void OnEnable() => Transform.Rotation = SideOn(Camera.Main);

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));

    /// <summary>The turn about the vertical that points +z along <paramref name="camera"/>'s right on the floor (none without a camera, or one looking straight down).</summary>
    public static Quaternion SideOn(Camera? camera)
    {
        if (camera is null)
            return Quaternion.Identity;
        var right = camera.Transform.Right;
        if (new Vector2(right.X, right.Z).LengthSquared() < 1e-8f)
            return Quaternion.Identity;
        return MathUtil.Euler(0, MathF.Atan2(right.X, right.Z) * MathUtil.Rad2Deg, 0);
    }
}
