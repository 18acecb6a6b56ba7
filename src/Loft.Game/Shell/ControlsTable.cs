namespace Loft.Game.Shell;

/// <summary>What the Controls page lists: every key, mouse action and gamepad button, by scene.</summary>
public static class ControlsTable
{
    /// <summary>One control: what it does, its keys or mouse, its gamepad button ("" for none).</summary>
    public sealed record Row(string Action, string Keys, string Gamepad);

    /// <summary>The controls of one scene (or of every scene).</summary>
    public sealed record Section(string Title, Row[] Rows);

    /// <summary>The gamepad's buttons in a scene, as one hint line; outside the arena and the designer, how to move and press the focus.</summary>
    public static string GamepadHints(string sceneName) => sceneName switch
    {
        "Arena" => "RS orbit   LT / RT zoom, fire   Y shoot / look   RB / LB gun",
        "Designer" => "LS pan, steer   RS turn   RT / LT drive",
        _ => GameShell.GamepadHints,
    };

    public static readonly Section[] Left =
    [
        new("Everywhere",
        [
            new("Move between buttons", "Tab, Shift+Tab", "D-pad, left stick"),
            new("Press the button", "Enter, Space, click", "A"),
            new("Back, close", "Escape", "B"),
            new("Pause, quit menu", "Escape", "Start"),
            new("Screenshot", "F12", ""),
        ]),
        new("Menu",
        [
            new("Turn the showcase", "drag, wheel, < >", ""),
        ]),
        new("Arena",
        [
            new("Orbit the car", "drag", "right stick"),
            new("Zoom", "wheel", "triggers"),
            new("Shoot / look around", "Shoot, Look around", "Y"),
            new("Fire", "click or hold", "right trigger"),
            new("Choose a gun", "1 to 8", ""),
            new("Next / previous gun", "Next gun", "RB / LB"),
            new("End the replay", "Skip, Escape", ""),
        ]),
    ];

    public static readonly Section[] Right =
    [
        new("Designer",
        [
            new("Pan the camera", "W A S D, arrows", "left stick"),
            new("Turn the camera", "Q E", "right stick"),
            new("Place, join nodes", "right click", ""),
            new("Select, move", "left click", ""),
            new("Destroy", "Ctrl + left click", ""),
            new("Undo / redo", "Ctrl+Z / Ctrl+Y", ""),
            new("Save / load", "Ctrl+S / Ctrl+O", ""),
            new("Drive a car, reset", "F / R", ""),
            new("Drive", "W A S D", "stick, triggers"),
            new("Quit menu", "Escape", "Start"),
        ]),
        new("Sandbox",
        [
            new("Select a body", "click", ""),
        ]),
        new("Road demo",
        [
            new("Pause", "Escape", "Start"),
        ]),
    ];
}
