using System.Numerics;
using Loft.Engine.Hosting;

namespace Loft.Engine.UI;

/// <summary>
/// The pointer test of the running host's retained UI, as a UI camera's ray would give it: what
/// element is at a screen point. Use it to keep taps on UI controls from acting in the scene.
/// </summary>
public static class UiRaycast
{
    /// <summary>The topmost element that takes the pointer (buttons, panels) at the point (pixels, origin bottom-left), or null.</summary>
    public static UiElement? Raycast(Vector3 screenPoint) => GameHost.RequireCurrent().UI.Raycast(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>True when the pointer is over an element that takes it.</summary>
    public static bool IsPointerOverControl() => GameHost.RequireCurrent().UI.IsPointerOverControl();
}
