/*
 * Assembles the whole arena scene in code: Build makes the yard, cars, cameras, guns and
 * interface, then hands references from one to the next. BuildInterface returns the UI objects in
 * an Interface, which Build uses to fill LoftGame, GunHolder and the panels, and Wire joins its
 * buttons to the carousel and the controller. Car arrays made in Build share one index, so the
 * arena car, its effect anchor, its display copy, its name and its lock all refer to the same
 * entry. The order in Build matters because later objects take earlier ones as fields or
 * arguments.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Arena.Replay;
using Loft.Game.Audio;
using Loft.Game.Content.Ads;
using Loft.Game.Content.Effects;
using Loft.Game.Rewards;
using Loft.Game.SceneFlow;
using Loft.Game.Shell;

namespace Loft.Game.Content.Arena;

/// <summary>
/// The car-smash arena: a walled yard under a sun, the carousel of cars, the camera with its
/// orbit and the guns, the audio player, and the selection and arena controls.
/// </summary>
public static class ArenaScene
{
    /// <summary>
    /// Side length of the square floor in metres. The walls are centred at half of it, 20 either
    /// way, and the barrels stand 2 further in, at 18, so changing it moves all of them together.
    /// </summary>
    public const float YardSize = 40f;
    /// <summary>
    /// Shared by the arena cars, the camera's target and the display copies, which use it as a
    /// local position under the showroom.
    /// </summary>
    static readonly Vector3 CarSpot = Vector3.Zero;

    /// <summary>Metres from the turntable's axis that a car on show may reach (longer cars are shown smaller).</summary>
    const float ShowRadius = 2.4f;

    /// <summary>Carousel entries that start locked until a rewarded video is watched.</summary>
    public static readonly int[] LockedCars = [4, 5, 6];

    /// <summary>Coins that buy a locked car on the lock dialog (two free rewards).</summary>
    public const int LockedCarPrice = 600;

    /// <summary>
    /// Objects are made in dependency order: gun templates before guns, cars before the controller,
    /// the interface before anything that needs its buttons, and Wire only once both carousel and
    /// controller exist. Moving a step up can leave a reference unset or fail to compile.
    /// </summary>
    public static void Build(Scene scene)
    {
        MonetisationContent.Build();
        LayerMask.SetLayerName(ArenaArsenal.ProjectileLayer, ArenaArsenal.ProjectileLayerName);
        // Pairs the projectile layer with itself only, so shots pass through one another; this
        // call leaves their collisions with other layers alone.
        Physics.IgnoreLayerCollision(ArenaArsenal.ProjectileLayer, ArenaArsenal.ProjectileLayer);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.4f);
        sun.Transform.EulerAngles = new Vector3(52, -35, 0);
        BuildYard();

        var audio = BuildAudioPlayer();
        var templates = ArenaArsenal.BuildTemplates();
        var bulletHoles = new SceneObject("Bullet Holes");
        bulletHoles.AddComponent<BulletHoles>();

        // Cars in the arena (inactive until opened) and their display copies for the carousel:
        // the built-in ones, then the player's own from the cars folder.
        var yours = UserCars.Load(UserCars.FolderOf(scene.Host));
        // Fixes the index used for the rest of the scene: built-in cars first, then the player's
        // own. Model splits it the same way, so with 7 built-in cars index 8 would be
        // yours.Cars[1]. The two must keep the same order or names and bodies drift apart.
        var names = CarModels.Cars.Select(c => c.Name).Concat(yours.Cars.Select(c => c.Name)).ToArray();
        SceneObject Model(int i, bool physical, string objectName) => i < CarModels.Cars.Length
            ? CarModels.Build(CarModels.Cars[i], physical, objectName, withPanels: true)
            : yours.Cars[i - CarModels.Cars.Length].Build(physical, objectName);
        var cars = new SceneObject[names.Length];
        var anchors = new SceneObject[cars.Length];
        for (var i = 0; i < cars.Length; i++)
        {
            // The physical version, for the arena. The carousel gets a second, non-physical build
            // of the same index further down.
            cars[i] = Model(i, physical: true, $"Car {i} {names[i]}");
            cars[i].Transform.Position = CarSpot;
            // The cars all stand on the same spot, so each starts inactive; two active at once
            // would overlap.
            cars[i].SetActive(false);
            // A car model must have a child called EffectPoint, the player's own cars included.
            // The result of Find is used at once, and the exclamation mark only quiets the
            // compiler without checking anything at run time.
            anchors[i] = cars[i].Transform.Find("EffectPoint")!.SceneObject;
        }

        var cameraTarget = new SceneObject("Car Stand");
        // Raised 0.9 above the ground, so the camera orbits a point at about body height and not
        // the floor under the car.
        cameraTarget.Transform.Position = CarSpot + new Vector3(0, 0.9f, 0);
        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 200;
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = new Color(0.55f, 0.7f, 0.88f);
        });
        cameraObject.AddComponent<AudioListener>();
        cameraObject.Transform.Rotation = MathUtil.Euler(18, 35, 0);
        cameraObject.AddComponent<OrbitCamera>(o =>
        {
            o.target = cameraTarget.Transform;
            o.distance = 8;
            o.distanceMin = 3;
            o.distanceMax = 16;
            o.yMinLimit = 2;
        });
        // Draws over the main camera's picture: it clears nothing, so the scene stays behind the
        // interface, and its mask limits it to the UI layer. The mask is a bit set and not a layer
        // number, hence the shift; layer 5 would give 32.
        var uiCamera = new SceneObject("UI Camera").AddComponent<Camera>(c =>
        {
            c.Depth = 1;
            c.ClearMode = CameraClearMode.Nothing;
            c.CullingMask = 1 << LayerMask.NameToLayer("UI");
        });

        // Follows the order of ArenaArsenal.Guns, as do the HUD's gun names set at the end of
        // Build. GunHolder and LoftGame are given this same array.
        var guns = new SceneObject[ArenaArsenal.Guns.Length];
        for (var i = 0; i < guns.Length; i++)
            guns[i] = ArenaArsenal.BuildGun(i, cameraObject.Transform, templates, bulletHoles).SceneObject;

        var ui = BuildInterface(out var select, out var game);
        cameraObject.AddComponent<GunHolder>(h => (h.controls, h.guns) = (ui.Game, guns));

        // The controller receives everything by field, so the cars, guns, anchors and buttons must
        // exist by now. pointsEffects runs parallel to cars: entry i is the anchor found inside
        // car i.
        var controller = new SceneObject("Arena").AddComponent<LoftGame>(g =>
        {
            g.uiCamera = uiCamera;
            g.cars = cars;
            g.guns = guns;
            g.healthPoint = LoftGame.FullHealth;
            g.replyButton = ui.Restore;
            g.otherButtons = ui.Controls;
            g.weaponSwitch = ui.NextGun;
            g.shootingButton = ui.Shoot;
            g.movingButton = ui.View;
            g.AdditionalEffects = [CarSmoke(), CarFire(), CarExplosion()];
            g.pointsEffects = anchors;
            g.nukeSound = Assets.Load<AudioClip>("Sounds/nuke");
        });
        controller.SceneObject.AddComponent<ArenaControls>(c => c.game = controller);

        // The carousel shows display copies of the cars on the stand.
        var items = new SceneObject[cars.Length];
        // One display copy for each arena car at the same index, so the carousel's position also
        // picks the arena car and its lock.
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = Model(i, physical: false, $"Display {names[i]}");
            items[i].Transform.SetParent(ui.Showroom.Transform, false);
            items[i].Transform.LocalPosition = CarSpot;
            CarModels.FitForShow(items[i], ShowRadius);
            items[i].AddComponent<Turntable>();
            // Hidden at first for the same reason as the arena cars: the copies share one
            // position.
            items[i].SetActive(false);
        }
        // Indexes count built-in and own cars together, and those past the end are dropped before
        // items is read. With six cars, 4 and 5 get locks and 6 is skipped instead of running off
        // the array. The result maps car index to lock, which Wire looks up.
        var locks = LockedCars.Where(i => i < items.Length).ToDictionary(i => i, i => MonetisationContent.AddLockItem(items[i], itemIndex: i, price: LockedCarPrice, carName: names[i]));
        MonetisationContent.AddTimeBasedItem(select, itemIndex: 0, new Vector2(-24, 90), Anchor.TopRight);
        MonetisationContent.AddCoinBalance(select, new Vector2(-270, 90), Anchor.TopRight);
        MonetisationContent.AddRemoveAdsButton(select, new Vector2(24, 90));
        var carousel = new SceneObject("Carousel").AddComponent<LoftSelect>(s =>
        {
            s.items = items;
            s.selectContainer = select;
            s.gameContainer = game;
        });

        Wire(ui, carousel, controller, locks);
        // Built before the replay panel, which takes the pause object in its last list.
        var pause = PausePanel.Build(ui.Canvas, ui.Game, cameraObject.GetComponent<OrbitCamera>());
        ReplayPanel.Build(ui.Canvas, ui.Restore, [ui.Game], cameraObject.GetComponent<Camera>()!, cameraObject.GetComponent<OrbitCamera>(), [pause],
            Assets.Load<AudioClip>("Sounds/ui_click"));
        ui.Hud.carNames = names;
        RefusedCars(select, yours);
        ui.Hud.gunNames = ArenaArsenal.Guns.Select(g => g.Label).ToArray();
    }

    /// <summary>
    /// Makes the floor, four walls with trim, and ten barrels. Nothing is returned, as no later
    /// step needs a reference to them.
    /// </summary>
    static void BuildYard()
    {
        var floorTexture = new Texture("Yard Tiles", 64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Grid lines fall on texels 0, 16, 32 and 48 both ways, so the 64-texel texture
                // holds four by four tiles. They also meet at the seams when the texture repeats,
                // as 64 is a multiple of 16.
                var line = x % 16 == 0 || y % 16 == 0;
                // A repeatable speckle of 0 to 0.04 in brightness with no random source: texel (1,
                // 2) gives 33 % 5 = 3, so 0.03.
                var grain = ((x * 7 + y * 13) % 5) * 0.01f;
                floorTexture.SetPixel(x, y, line ? new Color(0.42f, 0.42f, 0.44f) : new Color(0.58f + grain, 0.58f + grain, 0.6f + grain));
            }
        floorTexture.Apply();
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>(f => f.SharedMesh = TiledPlane(YardSize, 10));
        floor.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Yard", Color.White) { MainTexture = floorTexture });
        floor.AddComponent<BoxCollider>(c =>
        {
            // Centre at -0.5 with height 1 puts the top face at y = 0, the ground level for the
            // cars, and leaves a metre of solid depth beneath.
            c.Center = new Vector3(0, -0.5f, 0);
            c.Size = new Vector3(YardSize, 1, YardSize);
        });

        var wall = new Material("Wall", new Color(0.72f, 0.66f, 0.58f));
        var trim = new Material("Wall Trim", new Color(0.85f, 0.55f, 0.15f));
        for (var i = 0; i < 4; i++)
        {
            // Walls 0 and 1 run along X at z = 20 and -20; walls 2 and 3 run along Z at x = 20 and
            // -20.
            var along = i < 2;
            var sign = i % 2 == 0 ? 1 : -1;
            var w = Primitives.Create(PrimitiveType.Cube, "Wall " + i);
            w.Transform.Position = along ? new Vector3(0, 2, sign * YardSize / 2) : new Vector3(sign * YardSize / 2, 2, 0);
            // The extra metre closes the corners: a wall 1 thick centred at 20 reaches 20.5, and a
            // length of 41 reaches 20.5 as well. Height 4 about y = 2 stands it on the floor.
            w.Transform.LocalScale = along ? new Vector3(YardSize + 1, 4, 1) : new Vector3(1, 4, YardSize + 1);
            w.GetComponent<MeshRenderer>()!.SharedMaterial = wall;
            w.AddComponent<BoxCollider>();
            var band = Primitives.Create(PrimitiveType.Cube, "Trim " + i);
            band.Transform.Position = w.Transform.Position + new Vector3(0, 2.1f, 0);
            // The with part applies before the addition, so the height stays 0.2 while width and
            // depth grow by 0.1, an overhang of 0.05 on each side. Centred at y = 4.1, the band
            // spans 4.0 to 4.2 and rests on top of the wall.
            band.Transform.LocalScale = w.Transform.LocalScale with { Y = 0.2f } + new Vector3(0.1f, 0, 0.1f);
            band.GetComponent<MeshRenderer>()!.SharedMaterial = trim;
        }
        // Barrels and tyre stacks give the yard depth.
        var barrel = new Material("Barrel", new Color(0.2f, 0.4f, 0.75f));
        // The fixed seed gives the same mix of barrel colours each time the yard is built.
        var rng = new Random(7);
        for (var i = 0; i < 10; i++)
        {
            var b = Primitives.Create(PrimitiveType.Cylinder, "Barrel " + i);
            var edge = YardSize / 2 - 2f;
            // Spreads the barrels over four sides: the whole part of t picks the side and the
            // fraction, stretched to -1..1, the place along it. Barrel 3 gives t = 1.2, side 1 and
            // f = -0.6, so it stands at x = 18, z = -10.8. Ten barrels fall 3, 2, 3, 2 on the
            // sides.
            var t = i / 10f * 4;
            var side = (int)t;
            var f = (t - side) * 2 - 1;
            b.Transform.Position = side switch
            {
                0 => new Vector3(f * edge, 0.6f, edge),
                1 => new Vector3(edge, 0.6f, f * edge),
                2 => new Vector3(-f * edge, 0.6f, -edge),
                _ => new Vector3(-edge, 0.6f, -f * edge),
            };
            b.Transform.LocalScale = new Vector3(0.9f, 0.6f, 0.9f);
            b.GetComponent<MeshRenderer>()!.SharedMaterial = rng.Next(3) == 0 ? trim : barrel;
            b.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; });
        }
    }

    /// <summary>
    /// At most two lines under the title (a third would meet the coins box) for the car files that
    /// were not loaded: both when there are two, else the first and how many more the log names.
    /// </summary>
    static void RefusedCars(SceneObject select, UserCars.Result yours)
    {
        const int Shown = 2;
        // The unread message, if there is one, goes first, so it survives the shortening below.
        // With neither it nor refused files the list is empty and no label is made.
        var lines = (yours.Unread is { } unread ? [unread] : Array.Empty<string>()).Concat(yours.Refused.Select(r => "Not loaded: " + r)).ToList();
        // Keeps the total at two: five lines become the first one and "and 4 more (see the log)".
        if (lines.Count > Shown)
            lines = [lines[0], $"and {lines.Count - 1} more (see the log)"];
        const float Width = 1100;
        const int FontSize = TypeScale.Small;
        for (var i = 0; i < lines.Count; i++)
        {
            // One line each, cut where too long (a long file name): the log has every word. They
            // sit below the coin and reward boxes, so a long line crosses neither.
            var label = Label(select, $"Refused Car {i}", Anchor.Top, new Vector2(0, 198 + 22 * i), new Vector2(Width, 22), FontSize, Engine.Gui.TextMetrics.Fit(lines[i], FontSize, Width));
            label.WordWrap = false;
            label.Color = new Color(1f, 0.8f, 0.45f);
        }
    }

    /// <summary>
    /// Scales the plane's texture coordinates so that the texture repeats. If they run 0 to 1 at
    /// first, size 40 with 10 tiles makes each repeat 4 metres wide, and each of its four painted
    /// tiles 1 metre.
    /// </summary>
    static Mesh TiledPlane(float size, int tiles)
    {
        var plane = Primitives.Plane(size, tiles);
        var uv = plane.UV;
        for (var i = 0; i < uv.Length; i++)
            uv[i] *= tiles;
        // Stores the scaled array on the mesh; if the getter returned a copy, the change would be
        // lost without this.
        plane.UV = uv;
        return plane;
    }

    /// <summary>
    /// Uses two sources so that a looping sound and one-shot sounds each have their own. Neither
    /// plays on awake, so both wait for the player component to start them.
    /// </summary>
    static LoftAudioPlayer BuildAudioPlayer()
    {
        var o = new SceneObject("Audio Player");
        var oneShots = o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var loop = o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        return o.AddComponent<LoftAudioPlayer>(p =>
        {
            p.oneShotSoundsSource = oneShots;
            p.loopSoundSource = loop;
            p.sources = [oneShots, loop];
        });
    }

    static SceneObject CarSmoke()
    {
        var t = SceneObject.CreateTemplate("Car Smoke");
        var ps = ParticlePresets.Smoke(t);
        // Set after the preset has built the system, so this size replaces the preset's own. The
        // fire and explosion templates below rely on the same order.
        ps.Main.StartSize = new RandomRange(0.6f, 1.2f);
        t.AddComponent<ParticleAutoDestroy>();
        t.AddComponent<ParticleNoTimeScale>();
        return t;
    }

    static SceneObject CarFire()
    {
        var t = SceneObject.CreateTemplate("Car Fire");
        var ps = ParticlePresets.Fire(t);
        ps.Main.StartSize = new RandomRange(0.5f, 0.9f);
        ps.Shape.Radius = 0.45f;
        t.AddComponent<ParticleAutoDestroy>();
        t.AddComponent<ParticleNoTimeScale>();
        return t;
    }

    static SceneObject CarExplosion()
    {
        var t = SceneObject.CreateTemplate("Car Explosion");
        t.Transform.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        var ps = ParticlePresets.Explosion(t);
        ps.Main.StartSpeed = new RandomRange(9f, 20f);
        ps.Main.StartSize = new RandomRange(0.25f, 0.6f);
        var smoke = t.CreateChild("Smoke");
        // Smoke that looped would never run out by itself, so the explosion's child plays through
        // once.
        ParticlePresets.Smoke(smoke).Main.Loop = false;
        t.AddComponent<ParticleAutoDestroy>();
        t.AddComponent<ParticleNoTimeScale>();
        return t;
    }

    /// <summary>The retained-UI objects the arena wires together.</summary>
    sealed class Interface
    {
        public required SceneObject Canvas, Game, Showroom, Controls, Restore, NextGun, Shoot, View;
        /// <summary>
        /// The buttons are for Wire, which adds click listeners. Several also appear above as plain
        /// scene objects, for LoftGame and the panels. Being required, a member added here must
        /// also be set in BuildInterface or the code won't compile.
        /// </summary>
        public required UiButton Left, Right, Load, RestoreButton, NextGunButton, ShootButton, ViewButton, RepairButton, BackButton;
        public required ArenaHud Hud;
    }

    /// <summary>
    /// Builds two sibling panels on one canvas, one for choosing a car and one for the arena, and
    /// gives both out for the carousel to hold as its containers. Apart from Menu, the buttons made
    /// here do nothing until Wire runs.
    /// </summary>
    static Interface BuildInterface(out SceneObject select, out SceneObject game)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize);

        select = canvas.CreateChild("Select Panel");
        var showroom = select.CreateChild("Showroom");
        Label(select, "Title", Anchor.Top, new Vector2(0, 24), new Vector2(700, 44), TypeScale.Title, "Pick a car to wreck");
        var carName = Label(select, "Car Name", Anchor.Bottom, new Vector2(0, -170), new Vector2(600, 34), TypeScale.Heading, "");
        var left = Button(select, "Left", Anchor.Left, new Vector2(40, 0), new Vector2(90, 90), "<", 48);
        var right = Button(select, "Right", Anchor.Right, new Vector2(-40, 0), new Vector2(90, 90), ">", 48);
        var load = Button(select, "Load", Anchor.Bottom, new Vector2(0, -96), new Vector2(260, 64), "Load", 30);
        load.Color = new Color(0.2f, 0.55f, 0.25f, 0.95f);
        var menu = Button(select, "Menu", Anchor.TopLeft, new Vector2(24, 24), new Vector2(150, 50), "Menu", 22);
        var toMenu = menu.SceneObject.AddComponent<LoadLevelOnClickAsync>(l => l.levelName = "Menu");
        // Joined here and not in Wire because its target sits on the button itself and needs
        // neither carousel nor controller.
        menu.OnClick.AddListener(toMenu.OnClick);

        game = canvas.CreateChild("Game Panel");
        var controls = game.CreateChild("Controls");
        var shoot = Button(controls, "Shoot", Anchor.BottomRight, new Vector2(-30, -90), new Vector2(180, 64), "Shoot", 28);
        shoot.Color = new Color(0.65f, 0.18f, 0.15f, 0.95f);
        // Has the same anchor, offset and size as Shoot, so the two cover each other if both are
        // active. Either one calls ShootingOrView, and LoftGame holds both objects.
        var view = Button(controls, "View", Anchor.BottomRight, new Vector2(-30, -90), new Vector2(180, 64), "Look around", 24);
        var nextGun = Button(controls, "Next Gun", Anchor.BottomRight, new Vector2(-30, -170), new Vector2(180, 56), "Next gun", 24);
        var repair = Button(controls, "Repair", Anchor.BottomLeft, new Vector2(30, -90), new Vector2(160, 56), "Repair", 24);
        var back = Button(controls, "Back", Anchor.TopRight, new Vector2(-24, 24), new Vector2(150, 44), "Other car", 20);
        // Below the wreck, clear of it however the screen is shaped, the Replay button on its left; left of the
        // middle, as the held gun rests in the lower right.
        var restore = Button(game, "Restore", Anchor.Bottom, new Vector2(-60, -58), new Vector2(300, 80), "Restore the car", 30);
        restore.Color = new Color(0.2f, 0.5f, 0.7f, 0.95f);
        // Starts hidden; LoftGame holds it as replyButton. It is a child of the game panel and not
        // of Controls, so switching Controls off leaves it untouched.
        restore.SceneObject.SetActive(false);

        game.CreateChild("Health Back").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.TopLeft;
            i.Position = new Vector2(24, 56);
            i.Size = new Vector2(300, 16);
            i.Color = new Color(0, 0, 0, 0.5f);
        });
        // Covers exactly the dark rectangle made before it, which shows wherever the bar doesn't
        // reach. Move or resize the two together.
        var healthBar = game.CreateChild("Health Bar").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.TopLeft;
            i.Position = new Vector2(24, 56);
            i.Size = new Vector2(300, 16);
        });
        var health = Label(game, "Health", Anchor.TopLeft, new Vector2(24, 18), new Vector2(400, 34), TypeScale.Heading, "");
        health.Alignment = Engine.Rendering.TextAnchor.MiddleLeft;
        // Gives digits equal width, so the text doesn't jitter sideways as the number changes.
        health.TabularFigures = true;
        var gunName = Label(game, "Gun", Anchor.Top, new Vector2(0, 18), new Vector2(500, 34), TypeScale.Heading, "");
        var hint = Label(game, "Hint", Anchor.Bottom, new Vector2(0, -164), new Vector2(600, 28), TypeScale.Body, "");

        var hud = canvas.AddComponent<ArenaHud>(h =>
        {
            h.carName = carName;
            h.health = health;
            h.healthBar = healthBar;
            h.gunName = gunName;
            h.hint = hint;
        });
        return new Interface
        {
            Canvas = canvas,
            Game = game,
            Showroom = showroom,
            Controls = controls,
            Restore = restore.SceneObject,
            NextGun = nextGun.SceneObject,
            Shoot = shoot.SceneObject,
            View = view.SceneObject,
            Left = left,
            Right = right,
            Load = load,
            RestoreButton = restore,
            NextGunButton = nextGun,
            ShootButton = shoot,
            ViewButton = view,
            RepairButton = repair,
            BackButton = back,
            Hud = hud,
        };
    }

    /// <summary>
    /// Joins buttons to actions, and needs both carousel and controller finished. The locks are
    /// keyed by car index, the same number as the carousel's levelIndex.
    /// </summary>
    static void Wire(Interface ui, LoftSelect carousel, LoftGame controller, Dictionary<int, LockItem> locks)
    {
        // The shell clicks on every press.
        static void On(UiButton b, Action a) => b.OnClick.AddListener(a);
        On(ui.Left, carousel.SwitchLeft);
        On(ui.Right, carousel.SwitchRight);
        // A locked car opens its lock dialog instead of the arena.
        On(ui.Load, () =>
        {
            // Checked at each press, so a lock lifted while the scene runs takes effect at once. A
            // car with no entry, such as index 2, loads straight away; index 5 opens its dialog
            // while available is false.
            if (locks.TryGetValue(carousel.levelIndex, out var item) && !item.available)
                item.ShowLockDialog();
            else
                carousel.Load();
        });
        On(ui.ShootButton, controller.ShootingOrView);
        On(ui.ViewButton, controller.ShootingOrView);
        On(ui.NextGunButton, controller.SwitchGun);
        On(ui.RepairButton, controller.RepairCar);
        On(ui.RestoreButton, controller.RepairCar);
        // Back to the carousel with a clean arena: the scene is loaded afresh.
        On(ui.BackButton, () => controller.Host!.Scenes.LoadScene("Arena"));
    }

    /// <summary>
    /// Offsets are measured from the anchor, with x to the right and y downwards, so things at the
    /// bottom or right use negative values: (-30, -90) from BottomRight is 30 left and 90 up. Text
    /// is centred unless the caller changes it afterwards, as the health label does.
    /// </summary>
    static UiLabel Label(SceneObject parent, string name, Anchor anchor, Vector2 position, Vector2 size, int fontSize, string text) =>
        parent.CreateChild(name).AddComponent<UiLabel>(l =>
        {
            l.Anchor = anchor;
            l.Position = position;
            l.Size = size;
            l.FontSize = fontSize;
            l.Alignment = Engine.Rendering.TextAnchor.MiddleCenter;
            l.Shadow = Ui.UiKit.TextShadow;
            l.Text = text;
        });

    /// <summary>
    /// Returns the button with no click action of its own; the caller adds listeners and any
    /// colour. Offsets work as for Label.
    /// </summary>
    static UiButton Button(SceneObject parent, string name, Anchor anchor, Vector2 position, Vector2 size, string text, int fontSize) =>
        parent.CreateChild(name).AddComponent<UiButton>(b =>
        {
            b.Anchor = anchor;
            b.Position = position;
            b.Size = size;
            b.Text = text;
            b.FontSize = fontSize;
            b.TextShadow = Ui.UiKit.TextShadow;
        });
}
