namespace Loft.Engine.Input;

/// <summary>
/// The axes of a gamepad. Sticks read −1..1 with x to the right and y up; triggers read 0
/// (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
