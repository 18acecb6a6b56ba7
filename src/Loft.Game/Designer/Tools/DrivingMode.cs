namespace Loft.Game.Designer.Tools;

/// <summary>
/// The designer's two camera modes: design mode (design camera, its listener and its controller on,
/// the car inactive) and car mode (the reverse, node and cell graphics hidden). F switches, R puts
/// the car back at the spawn point.
/// </summary>
public sealed class DrivingMode(KeloDesigner designer)
{
    /// <summary>Whether the car is out (car mode).</summary>
    public bool Driving => designer.fpsCam is not null && designer.fpsCam.ActiveSelf;

    /// <summary>Swaps design mode and car mode; the visibility toggles are not touched.</summary>
    public void Switch()
    {
        var d = designer;
        if (d.fpsCam is null)
            return;
        var toDesign = d.fpsCam.ActiveSelf;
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

    /// <summary>Moves the car to the spawn point with the identity rotation.</summary>
    public void ResetCar()
    {
        var d = designer;
        if (d.fpsCam is null || d.spawnPoint is null)
            return;
        d.fpsCam.Transform.Position = d.spawnPoint.Position;
        d.fpsCam.Transform.Rotation = System.Numerics.Quaternion.Identity;
    }
}
