/*
 * Loads the arena at several screen sizes and compares the projected outlines of cars and guns
 * with the rectangles of labels and buttons. Each test gets its own host from Arena, looks
 * controls up by name, poses the models directly or through button clicks, and asserts that the
 * rectangles stay apart. Outlines and control rectangles are both in screen pixels with y growing
 * downwards, so they can be compared as they are.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Game.Content.Arena;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>What the arena shows stays clear of what the player reads and clicks, on a wide and on a squarer screen.</summary>
public sealed class ArenaLayoutTests
{
    /// <summary>
    /// These are object names in the arena scene. Renaming a button there makes the lookup throw,
    /// so both places must change together.
    /// </summary>
    static readonly string[] Controls = ["Restore", "Repair", "Next Gun", "Shoot", "View", "Back"];

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    static HeadlessHost Arena(int width, int height)
    {
        var host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Inactive objects are included because some controls are looked up before a car has been
    /// opened. The first match wins, and a missing name throws.
    /// </summary>
    static T Named<T>(HeadlessHost host, string name) where T : Component =>
        host.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First(c => c.Name == name);

    /// <summary>The screen rectangle (top-left origin) round every mesh under <paramref name="root"/>.</summary>
    static Rect Outline(SceneObject root) => GunHolder.Outline(root, Camera.Main!);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void EveryCarOnTheTurntableStaysClearOfItsNameLabel(int width, int height)
    {
        using var host = Arena(width, height);
        var select = LoftSelect.Instance!;
        var label = Named<UiLabel>(host, "Car Name").ScreenRect;
        foreach (var item in select.items)
        {
            // The soft shade on the ground may pass under the name; the car itself may not.
            item.Transform.Find(ContactShade.ObjectName)!.SetParent(null);
            // A step of 15 degrees gives 24 poses per car, so the long diagonal is measured as
            // well as the side and the ends.
            for (var angle = 0; angle < 360; angle += 15)
            {
                item.Transform.LocalRotation = MathUtil.Euler(0, angle, 0);
                var outline = Outline(item);
                Assert.False(outline.Overlaps(label), $"{item.Name} at {angle} degrees covers {outline} over the label {label}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void NoGunIsDrawnOverAControlAtRestOrAimingAtTheCar(int width, int height)
    {
        using var host = Arena(width, height);
        host.ClickButton("Load");
        var game = LoftGame.Instance!;
        // The rectangles are read once, after Load, and serve for all guns and aims below.
        var controls = Controls
            .Select(n => (Name: n, Rect: Named<UiButton>(host, n).ScreenRect)).ToArray();
        var car = game.activeCar!.Transform.Position;
        // The aims cover the car's middle, both ends along z and both sides along x, so the gun is
        // swung towards the limits a player would use on the car.
        Vector3[] aims = [car + new Vector3(0, 0.8f, 0), car + new Vector3(0, 0.6f, 2f), car + new Vector3(0, 0.6f, -2f), car + new Vector3(0.9f, 1.4f, 0), car + new Vector3(-0.9f, 0.3f, 0)];

        for (var g = 0; g < game.guns.Length; g++)
        {
            var gun = game.activeGun!;
            host.Step(2);
            Check(gun, "at rest");
            host.ClickButton("Shoot");
            foreach (var aim in aims)
            {
                // The gun is steered by the mouse, so the world point is projected to the screen
                // and fed in as the pointer position.
                var p = Camera.Main!.WorldToScreenPoint(aim);
                host.Feed.MousePosition = new Vector2(p.X, p.Y);
                host.Step(2);
                Check(gun, $"aiming at {aim}");
            }
            host.ClickButton("Next Gun");
            // View comes last because the next pass begins by checking its gun at rest, not
            // aiming.
            host.ClickButton("View");
        }

        void Check(SceneObject gun, string when)
        {
            var outline = Outline(gun);
            // An outline that is empty or off screen would overlap nothing and pass, so the gun
            // must first be shown to be visible.
            Assert.True(outline.Width > 10, $"{gun.Name} is not on screen: {outline}");
            foreach (var (name, rect) in controls)
                Assert.False(outline.Overlaps(rect), $"{gun.Name} {when} covers {outline} over {name} {rect}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void TheRestoreAndReplayButtonsSitBelowEveryWreckedCar(int width, int height)
    {
        using var host = Arena(width, height);
        var game = LoftGame.Instance!;
        var restore = Named<UiButton>(host, "Restore");
        var replay = Named<UiButton>(host, "Replay");
        var hint = Named<UiLabel>(host, "Hint").ScreenRect;
        // The banner ad's strip along the bottom: 50 units of a canvas matched half to width, half to height.
        var banner = 50f * MathF.Sqrt(width / 1280f * (height / 720f));
        for (var i = 0; i < game.cars.Length; i++)
        {
            // On the first pass no car is open yet, so there is none to hide.
            if (i > 0)
                game.activeCar!.SetActive(false);
            // Opening by index goes past the select screen, so locked cars are measured too.
            game.Open(i);
            host.Step(2);
            // The soft shade on the floor may reach under the buttons; the car itself may not.
            game.activeCar!.Transform.Find(ContactShade.ObjectName)?.SetParent(null);
            var car = Outline(game.activeCar!);
            foreach (var button in new[] { restore, replay })
            {
                var rect = button.ScreenRect;
                Assert.False(car.Overlaps(rect), $"{game.activeCar!.Name} {car} under {button.Name} {rect}");
                // This asks for more than no overlap: a button level with the car but beside it
                // would pass the check above and fail here.
                Assert.True(rect.Y > car.Y + car.Height, $"{button.Name} {rect} is not below {game.activeCar!.Name} {car}");
                Assert.False(rect.Overlaps(hint), $"{button.Name} {rect} covers the hint {hint}");
                // The strip scales with the screen: it is 50 pixels at 1280x720, 75 at 1920x1080
                // and about 36 at 800x600, where a button must therefore end by about y = 564.
                Assert.True(rect.Y + rect.Height <= height - banner, $"{button.Name} {rect} reaches the banner's strip");
            }
        }
    }
}
