namespace Loft.Engine.Rendering;

/// <summary>
/// How polygon edges of the 3D scene are smoothed: not at all, or by drawing it with 2 or 4
/// samples a pixel (where the driver has no multisampling, an edge-smoothing pass over the
/// picture instead). The 2D overlay is drawn after, always sharp.
/// </summary>
public enum AntiAliasing
{
    Off,
    Msaa2,
    Msaa4,
}
