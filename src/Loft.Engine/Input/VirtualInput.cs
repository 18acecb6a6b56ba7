/*
 * Forwards each call to the registry held by the current host's input state and keeps no state of
 * its own. Names must be registered before use: setting or reading an unknown one logs a single
 * error per name, and reads then give 0 or false. Button down and up results hold only while the
 * registry's frame counter, advanced by InputState.BeginFrame, still equals the frame of the press
 * or release.
 */
using Loft.Engine.Hosting;

namespace Loft.Engine.Input;

/// <summary>The running host's virtual input layer (see <see cref="VirtualInputRegistry"/>).</summary>
public static class VirtualInput
{
    /// <summary>
    /// Looked up on every call instead of cached, so calls follow a change of current host.
    /// </summary>
    static VirtualInputRegistry R => GameHost.RequireCurrent().Input.Virtual;

    public static VirtualAxis RegisterAxis(string name) => R.RegisterAxis(name);
    public static bool RegisterAxis(VirtualAxis axis) => R.RegisterAxis(axis);
    public static void UnregisterAxis(string name) => R.UnregisterAxis(name);
    public static bool AxisExists(string name) => R.AxisExists(name);
    public static VirtualAxis? FindAxis(string name) => R.FindAxis(name);
    public static void SetAxis(string name, float value) => R.SetAxis(name, value);
    public static void SetAxisPositive(string name) => R.SetAxisPositive(name);
    public static void SetAxisNegative(string name) => R.SetAxisNegative(name);
    public static void SetAxisZero(string name) => R.SetAxisZero(name);
    public static float GetAxis(string name) => R.GetAxis(name);

    public static VirtualButton RegisterButton(string name) => R.RegisterButton(name);
    public static void UnregisterButton(string name) => R.UnregisterButton(name);
    public static bool ButtonExists(string name) => R.ButtonExists(name);
    public static VirtualButton? FindButton(string name) => R.FindButton(name);
    public static void SetButtonDown(string name) => R.SetButtonDown(name);
    public static void SetButtonUp(string name) => R.SetButtonUp(name);
    public static bool GetButton(string name) => R.GetButton(name);
    public static bool GetButtonDown(string name) => R.GetButtonDown(name);
    public static bool GetButtonUp(string name) => R.GetButtonUp(name);
}
