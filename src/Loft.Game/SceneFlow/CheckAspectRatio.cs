using Loft.Engine.Core;

namespace Loft.Game.SceneFlow;

/// <summary>
/// Before the first frame, turns on the camera rig that fits the screen: <see cref="CameraHD"/>
/// for screens at least 1.59 times as wide as they are high, <see cref="CameraTablet"/> for
/// narrower ones. The test runs once.
/// </summary>
public class CheckAspectRatio : Behaviour
{
    /// <summary>The narrowest width-to-height ratio that gets the wide rig.</summary>
    public const double WideThreshold = 1.59;

    public SceneObject? CameraHD;
    public SceneObject? CameraTablet;
    public float aspectRatio;

    protected override void Start()
    {
        aspectRatio = (float)Host!.ScreenWidth / Host.ScreenHeight;
        var wide = (double)aspectRatio >= WideThreshold;
        CameraHD?.SetActive(wide);
        CameraTablet?.SetActive(!wide);
    }
}
