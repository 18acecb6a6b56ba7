using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// One of the designer's three input tools (nodes, roads, cells). The designer routes the frame's
/// scene click to the tool of its current state; the tool edits the graph through the designer's
/// fields and returns what the click came to.
/// </summary>
public abstract class DesignerTool(KeloDesigner designer)
{
    protected KeloDesigner Designer { get; } = designer;

    /// <summary>Handles this frame's scene click, if any (the pointer is not over the panel).</summary>
    public abstract ClickOutcome Click();

    /// <summary>
    /// The main camera's ray through the pointer against <paramref name="mask"/>; a hit is also kept
    /// in the designer's <see cref="KeloDesigner.hit"/> (the last pointer ray).
    /// </summary>
    protected RaycastHit? PointerRay(int mask)
    {
        var cam = Camera.Main ?? Designer.designCam;
        if (cam is null)
            return null;
        var found = Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, mask);
        Designer.hit = hit;
        return found ? hit : null;
    }

    protected static bool HasTag(in RaycastHit hit, string tag) => hit.Collider is not null && hit.Collider.SceneObject.CompareTag(tag);

    internal static bool ControlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
}
