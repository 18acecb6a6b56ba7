using Loft.Engine.Core;
using Loft.Engine.Input;

namespace Loft.Game.Arena;

/// <summary>
/// The arena's keys and gamepad buttons beside its on-screen controls: 1 to 8 choose a gun, the
/// gamepad's bumpers step to the next (right) or previous (left) gun and Y switches between
/// shooting and looking around. They act only once a car is open in the arena and not while the
/// game is paused. The orbit (right stick, triggers) is <see cref="OrbitCamera"/>'s, firing (right
/// trigger) the <see cref="Weapon"/>'s.
/// </summary>
public sealed class ArenaControls : Behaviour
{
    static readonly KeyCode[] GunKeys =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8,
    ];

    public LoftGame? game;

    protected override void Update()
    {
        if (game is not { activeCar: not null } g || Time.TimeScale == 0 || g.guns.Length == 0)
            return;
        for (var i = 0; i < GunKeys.Length && i < g.guns.Length; i++)
            if (Input.GetKeyDown(GunKeys[i]))
                g.SelectGun(i);
        if (Input.GetGamepadButtonDown(GamepadButton.RightBumper))
            g.SwitchGun();
        if (Input.GetGamepadButtonDown(GamepadButton.LeftBumper))
            g.SelectGun((g.gunIndex + g.guns.Length - 1) % g.guns.Length);
        if (Input.GetGamepadButtonDown(GamepadButton.Y) && !g.isDead)
            g.ShootingOrView();
    }
}
