using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Loft.Game.Arena;

namespace Loft.Benchmarks.Arena;

/// <summary>
/// Opens a car, goes into shooting mode with the heavy gun and keeps the trigger down, with a
/// launcher's barrage at the car every second; repairs the car before it is wrecked so the bout goes on.
/// With <see cref="breakable"/> the car is let go: the barrage's blast breaks its parts, it blows up
/// (wheels off, glass gone, panels off), and two seconds after each wreck it is restored and the
/// bout goes on in shooting mode.
/// </summary>
sealed class BoutDirector : Behaviour
{
    public Loft.Engine.Input.InputSnapshot? feed;
    public int shots, barrages, wrecks;
    public bool breakable;
    int deadFrames;
    int frame;
    int lastLeft = -1;

    protected internal override void Update()
    {
        var game = LoftGame.Instance!;
        frame++;
        if (frame == 2)
        {
            LoftSelect.Instance!.Load();
            game.ShootingOrView();
            game.SwitchGun();
            game.SwitchGun();
        }
        if (frame < 3)
            return;
        if (breakable)
        {
            if (game.isDead && ++deadFrames >= 120)
            {
                game.RepairCar();
                deadFrames = 0;
                wrecks++;
            }
            // The death timer put the arena into viewing mode: back to shooting.
            if (!game.isDead && !game.isShooting)
                game.ShootingOrView();
        }
        // Keep the car alive so the bout goes on.
        else if (game.healthPoint < 10)
            game.RepairCar();
        var car = game.activeCar!.Transform.Position + new Vector3(0, 1, 0);
        var heavy = game.activeGun!.GetComponent<Weapon>()!;
        if (feed is not null)
        {
            // Headless: the real input path, trigger held over the car.
            var p = Camera.Main!.WorldToScreenPoint(car);
            feed.MousePosition = new Vector2(p.X, p.Y);
            feed.MouseHeld[0] = true;
        }
        else if (frame % 4 == 0)
        {
            // In the window the mouse is the player's: fire the gun's barrage path instead.
            heavy.hitPoint = car;
            heavy.FakeExplosion();
            heavy.Spawn(GunEffect.MuzzleFlash);
            shots += heavy.countShots;
        }
        // Each shot of a burst takes one from the rounds left in it.
        if (lastLeft >= 0 && heavy.n < lastLeft)
            shots += lastLeft - heavy.n;
        lastLeft = heavy.n;
        if (frame % 60 == 0)
        {
            var launcher = game.guns[5].GetComponent<Weapon>()!;
            launcher.Explode(car + new Vector3(0.5f, 0, 1));
            // As a rocket striking there: the blast reaches the parts.
            if (breakable)
                game.activeCar.GetComponent<Loft.Game.Arena.Parts.CarParts>()?.Blast(car + new Vector3(0.5f, 0, 1), 0.9f);
            barrages++;
        }
    }
}
