namespace Loft.Engine.Input;

/// <summary>The kind of device the player used last, for the hints a screen shows.</summary>
public enum InputDevice
{
    KeyboardAndMouse,
    Gamepad,
}
