using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.UI;

namespace Loft.Game.SceneFlow;

/// <summary>
/// An on-screen button that feeds a named axis of the virtual input layer: each press moves the
/// axis one step toward <see cref="axisValue"/>, each release one step back toward 0 (a step is
/// <see cref="responseSpeed"/> times the frame's duration). Buttons with the same
/// <see cref="axisName"/> share one axis. Put it on the object of a UI element that takes the
/// pointer; the element's press and release reach it as pointer events.
/// </summary>
public class AxisTouchButtonUI : Behaviour, IUiPointerHandler
{
    public string axisName = "Horizontal";
    public float axisValue = 1f;
    public float responseSpeed = 3f;
    public float returnToCentreSpeed = 3f;

    [NonSerialized] public VirtualAxis? m_Axis;

    protected override void OnEnable()
    {
        if (VirtualInput.AxisExists(axisName))
        {
            m_Axis = VirtualInput.FindAxis(axisName);
        }
        else
        {
            m_Axis = new VirtualAxis(axisName);
            VirtualInput.RegisterAxis(m_Axis);
        }
    }

    protected override void OnDisable() => m_Axis?.Remove();

    public void OnPress(bool pressed)
    {
        if (m_Axis is null)
            return;
        var target = pressed ? axisValue : 0f;
        m_Axis.Update(MathUtil.MoveTowards(m_Axis.Value, target, responseSpeed * Time.DeltaTime));
    }

    public void OnPointerDown() => OnPress(true);

    public void OnPointerUp() => OnPress(false);
}
