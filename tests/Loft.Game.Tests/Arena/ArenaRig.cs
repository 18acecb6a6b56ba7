/*
 * Builds a complete shooting arena in code and drives it the way a player would. The constructor
 * loads the scene through Build, which creates the parts first and the LoftGame and LoftSelect
 * controllers last, since these take references to the rest, and then runs one frame. Tests either
 * go through the buttons with Click or call the controllers directly with Open and OpenShooting,
 * and aim and fire with PointAt, Press and Hold. Frames should go through Step, because it is the
 * one that turns a logged warning or error into a test failure.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Audio;
using Loft.Game.Content.Effects;
using Loft.Platform;

namespace Loft.Game.Tests.Arena;

/// <summary>
/// A small arena on a headless host: floor, one car (box collider tagged "Target", rigid body,
/// vehicle damage, deformable body mesh, effect anchor), a main camera with the orbit camera, the
/// audio player on the real sounds, guns with bullet and rocket templates and effects, the arena
/// controller with its buttons on a retained-UI canvas, and the selection carousel. One frame is
/// one fixed step (0.02 s).
/// </summary>
sealed class ArenaRig : IDisposable
{
    public const float Dt = 0.02f;
    public const int BulletLayer = 8;
    public const float ImpactHeight = 0.25f;
    public const string FlashName = "Muzzle Flash";
    public const string BlastName = "Blast";
    public static readonly Vector3 CarSize = new(2f, 1.5f, 4f);
    /// <summary>
    /// Half the car's height above zero, so that the box stands exactly on the floor.
    /// </summary>
    public static readonly Vector3 CarCentre = new(0f, 0.75f, 0f);
    /// <summary>
    /// Local to the gun. With the gun at (0.6, 1.6, -8.5) and not turned, shots start at (0.6, 1.7,
    /// -7.9), 5.9 units short of the car's near face at z = -2.
    /// </summary>
    public static readonly Vector3 ShotPointOffset = new(0f, 0.1f, 0.6f);

    public readonly HeadlessHost Host = new();
    public LoftGame Game = null!;
    public LoftSelect Select = null!;
    public LoftAudioPlayer Audio = null!;
    public SoundLog Sounds = null!;
    public Camera Camera = null!;
    public OrbitCamera Orbit = null!;
    public SceneObject Car = null!, Anchor = null!, Floor = null!;
    public VehicleDamage Damage = null!;
    public SceneObject BulletTemplate = null!, RocketTemplate = null!;
    public SceneObject Holes = null!;
    public UiButton Load = null!, Reply = null!, Shooting = null!, Moving = null!, Switch = null!;
    public SceneObject OtherButtons = null!;
    /// <summary>
    /// Same order as the controller's guns array, so that gunIndex is valid for both.
    /// </summary>
    public readonly List<Weapon> Guns = new();

    /// <param name="tune">Changes a gun's fields before its first frame.</param>
    /// <param name="guns">The guns, in cycle order; a pistol when none is given.</param>
    public ArenaRig(Action<Weapon>? tune = null, params GunType[] guns)
    {
        if (guns.Length == 0)
            guns = [GunType.pistol];
        // Attached before the scene loads so that trouble while building is recorded too. Lines
        // are only collected here; Step raises the failure.
        Host.Logger.LineWritten += e =>
        {
            if (e.Level != LogLevel.Info)
                problems.Add(e.ToString());
        };
        Host.Load(_ => Build(tune, guns));
        Step();
    }

    readonly List<string> problems = new();

    public Weapon Gun => Guns[Game.gunIndex];

    void Build(Action<Weapon>? tune, GunType[] types)
    {
        // Names the layer that the projectiles are put on and that the guns' raycast mask leaves
        // out.
        LayerMask.SetLayerName(BulletLayer, "Bullet");

        var audio = new SceneObject("Audio");
        var oneShots = audio.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        Audio = audio.AddComponent<LoftAudioPlayer>(p =>
        {
            p.oneShotSoundsSource = oneShots;
            p.sources = [oneShots];
        });
        // Listens to the same source that the player uses for one-shots, so its counts cover the
        // shots, dents and explosions played there.
        Sounds = audio.AddComponent<SoundLog>(s => s.source = oneShots);

        Floor = new SceneObject("Floor");
        // The box is one unit thick, so lowering it by half puts its top at y = 0.
        Floor.Transform.Position = new Vector3(0, -0.5f, 0);
        Floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 1, 60));

        Car = new SceneObject("Car") { Tag = "Target" };
        Car.Transform.Position = CarCentre;
        Car.AddComponent<BoxCollider>(b => b.Size = CarSize);
        Car.AddComponent<Rigidbody>(r => r.Mass = 1200f);
        var body = Car.CreateChild("Body");
        // Stretches the unit cube to the collider's size. The scale sits on the child, as on the
        // car itself it would also affect the collider and the effects anchor.
        body.Transform.LocalScale = CarSize;
        body.AddComponent<MeshFilter>(f => f.SharedMesh = Subdivided());
        body.AddComponent<MeshRenderer>();
        Damage = Car.AddComponent<VehicleDamage>();
        Anchor = Car.CreateChild("Effects Anchor");
        // The roof is 0.75 above the car's centre, which leaves the anchor 0.15 above it.
        Anchor.Transform.LocalPosition = new Vector3(0, 0.9f, 1.2f);
        // The car stays hidden until the carousel's Load brings it into the arena.
        Car.SetActive(false);

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 2.5f, -10);
        cam.Transform.LookAt(CarCentre);
        Camera = cam.AddComponent<Camera>();
        Orbit = cam.AddComponent<OrbitCamera>(o =>
        {
            o.target = Car.Transform;
            // Taken from where the camera already stands, about 10.15 units from the car, so the
            // orbit begins at the present distance and does not jump.
            o.distance = Vector3.Distance(cam.Transform.Position, CarCentre);
        });
        var uiCam = new SceneObject("UI Camera");
        var uiCamera = uiCam.AddComponent<Camera>(c =>
        {
            // Sees layer 5 alone and clears only depth, so the colours drawn by the main camera
            // remain beneath the interface.
            c.CullingMask = 1 << 5;
            c.Depth = 1;
            c.ClearMode = CameraClearMode.Depth;
        });

        BulletTemplate = Projectile("Bullet", radius: 0.05f, mass: 0.05f, speed: 1000, nuke: "nuke");
        RocketTemplate = Projectile("Rocket", radius: 0.1f, mass: 1f, speed: 1500, nuke: "explosion");

        var impact = SceneObject.CreateTemplate("Impact");
        impact.Transform.Position = new Vector3(0, ImpactHeight, 0);
        ParticlePresets.Sparks(impact);
        var flash = SceneObject.CreateTemplate(FlashName);
        ParticlePresets.MuzzleFlash(flash);
        var blast = SceneObject.CreateTemplate(BlastName);
        ParticlePresets.Explosion(blast);
        Holes = new SceneObject("Bullet Holes");
        Holes.AddComponent<BulletHoles>();

        var gunObjects = new List<SceneObject>();
        foreach (var type in types)
        {
            var gun = new SceneObject(type.ToString());
            gun.Transform.Position = new Vector3(0.6f, 1.6f, -8.5f);
            var shotPoint = gun.CreateChild("Shot Point");
            shotPoint.Transform.LocalPosition = ShotPointOffset;
            var weapon = gun.AddComponent<Weapon>(w =>
            {
                w.gunType = type;
                w.shotSound = Clip(ShotSoundOf(type));
                w.bullet = BulletTemplate;
                w.rocket = RocketTemplate;
                w.shotPoint = shotPoint;
                // A shotgun gets 6 and, below, a spread of 4 by 2; a pistol falls through to 1.
                // Types other than the shotgun have no spread, which keeps their aim repeatable.
                w.countShots = type switch
                {
                    GunType.shootgun => 6,
                    GunType.automate or GunType.heavy => 3,
                    GunType.grenade or GunType.launcher1 or GunType.launcher2 => 4,
                    _ => 1,
                };
                w.randomSpreadX = type == GunType.shootgun ? 4f : 0f;
                w.randomSpreadY = type == GunType.shootgun ? 2f : 0f;
                // Set for these three only; the other types keep the weapon's own default.
                if (type is GunType.grenade or GunType.launcher1 or GunType.launcher2)
                    w.burstRate = 0.3f;
                w.bulletholes = Holes;
                w.AdditionalEffects = [impact, flash, blast];
                // Clears bit 8 from the default mask, so that a gun's raycast passes through
                // projectiles in flight instead of aiming at them.
                w.layerMaskForRaycast = Physics.DefaultRaycastLayers & ~(1 << BulletLayer);
                // Runs last, so a test can override any of the settings above. It is called once
                // for each gun and can tell them apart by gunType.
                tune?.Invoke(w);
            });
            // All guns begin inactive; switching one on is left to the game controller.
            gun.SetActive(false);
            gunObjects.Add(gun);
            Guns.Add(weapon);
        }

        var smoke = SceneObject.CreateTemplate("Car Smoke");
        ParticlePresets.Smoke(smoke);
        var fire = SceneObject.CreateTemplate("Car Fire");
        ParticlePresets.Fire(fire);
        var carBlast = SceneObject.CreateTemplate("Car Explosion");
        // Looping, so a test can tell that a repair leaves the explosion alone.
        ParticlePresets.Explosion(carBlast).Main.Loop = true;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var selectPanel = canvas.CreateChild("Select Panel");
        Load = Button(selectPanel, "Load", Engine.UI.Anchor.Bottom, new Vector2(0, -40));
        var gamePanel = canvas.CreateChild("Game Panel");
        Reply = Button(gamePanel, "Restore", Engine.UI.Anchor.Center, Vector2.Zero);
        // Hidden from the start, since it belongs on screen only after the car has been destroyed.
        Reply.SceneObject.SetActive(false);
        OtherButtons = gamePanel.CreateChild("Other Buttons");
        Shooting = Button(OtherButtons, "Shoot", Engine.UI.Anchor.TopRight, new Vector2(-20, 20));
        // Takes the same rectangle as the Shoot button. The two are halves of one toggle: both
        // call ShootingOrView, and the controller is given both objects.
        Moving = Button(OtherButtons, "View", Engine.UI.Anchor.TopRight, new Vector2(-20, 20));
        Switch = Button(OtherButtons, "Next Gun", Engine.UI.Anchor.Right, new Vector2(-20, 0));

        var item = new SceneObject("Car Preview");
        item.SetActive(false);

        var controller = new SceneObject("Arena");
        // Added after everything else because the setup reads the car, guns, buttons and effects,
        // which must exist by then.
        Game = controller.AddComponent<LoftGame>(g =>
        {
            g.uiCamera = uiCamera;
            g.cars = [Car];
            g.guns = gunObjects.ToArray();
            g.replyButton = Reply.SceneObject;
            g.otherButtons = OtherButtons;
            g.weaponSwitch = Switch.SceneObject;
            g.shootingButton = Shooting.SceneObject;
            g.movingButton = Moving.SceneObject;
            g.AdditionalEffects = [smoke, fire, carBlast];
            g.pointsEffects = [Anchor];
            g.nukeSound = Clip("nuke");
        });
        Select = controller.AddComponent<LoftSelect>(s =>
        {
            s.items = [item];
            s.selectContainer = selectPanel;
            s.gameContainer = gamePanel;
        });
        // Bound to the same methods that Open and OpenShooting call directly, so both ways into
        // the game run the same code.
        Load.OnClick.AddListener(Select.Load);
        Reply.OnClick.AddListener(Game.RepairCar);
        Shooting.OnClick.AddListener(Game.ShootingOrView);
        Moving.OnClick.AddListener(Game.ShootingOrView);
        Switch.OnClick.AddListener(Game.SwitchGun);
    }

    /// <summary>A swept projectile template tagged with its own name, on the bullet layer.</summary>
    static SceneObject Projectile(string name, float radius, float mass, int speed, string nuke)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Tag = name;
        t.Layer = BulletLayer;
        t.AddComponent<SphereCollider>(s => s.Radius = radius);
        t.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            // In a 0.02 s step a body at 250 units a second moves 5 units, more than the car's
            // length of 4. Sweeping along the path keeps such a projectile from skipping over its
            // target between two steps.
            r.ContinuousSweep = true;
        });
        t.AddComponent<Bullet>(b =>
        {
            b.speed = speed;
            b.deformSound = Clip("deform");
            b.nukeSound = Clip(nuke);
        });
        return t;
    }

    /// <summary>
    /// Two types have sound names that do not follow the pattern; the rest are built from the enum
    /// name, as in pistol giving "shot_pistol".
    /// </summary>
    static string ShotSoundOf(GunType type) => type switch
    {
        GunType.shootgun => "shot_shotgun",
        GunType.hand => "ui_click",
        _ => "shot_" + type,
    };

    /// <summary>
    /// Throws when the asset is absent, so a wrong name stops the build at once and does not turn
    /// into a silent shot later.
    /// </summary>
    static AudioClip Clip(string name) => Assets.Load<AudioClip>("Sounds/" + name) ?? throw new InvalidOperationException("No sound " + name);

    /// <summary>A unit cube with each face cut into 8 × 8 cells, so dents have vertices to move.</summary>
    static Mesh Subdivided()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        const int Cells = 8;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Any axis not parallel to the normal will do: X for the top and bottom, Y for the
            // sides. A parallel one would make the cross product zero and flatten the face to a
            // line.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face has its own 9 × 9 vertices, 486 in all, and this is the index of its
            // first. Edges are not shared between faces.
            var start = vertices.Count;
            for (var j = 0; j <= Cells; j++)
                for (var i = 0; i <= Cells; i++)
                    vertices.Add(n * 0.5f + u * (i / (float)Cells - 0.5f) + v * (j / (float)Cells - 0.5f));
            for (var j = 0; j < Cells; j++)
                for (var i = 0; i < Cells; i++)
                {
                    // Index of the cell's first corner in rows of nine. On the first face, j = 1
                    // and i = 2 give 11, and the cell becomes triangles (11, 20, 12) and (12, 20,
                    // 21), both wound the same way.
                    var a = start + j * (Cells + 1) + i;
                    triangles.AddRange([a, a + Cells + 1, a + 1, a + 1, a + Cells + 1, a + Cells + 2]);
                }
        }
        var mesh = new Mesh("Car Body") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    static UiButton Button(SceneObject parent, string text, Anchor anchor, Vector2 position) =>
        parent.CreateChild(text).AddComponent<UiButton>(b =>
        {
            b.Anchor = anchor;
            b.Position = position;
            b.Size = new Vector2(140, 48);
            b.Text = text;
        });

    // Driving ----------------------------------------------------------------------------------

    /// <summary>Runs frames; a warning or error logged on the way (a failed hook, a missing sound) fails the test.</summary>
    public void Step(int frames = 1)
    {
        // All the frames run before the check, so the failure lists everything logged up to then.
        // The list is never emptied, and lines from before this call count too.
        Host.Step(frames, Dt);
        if (problems.Count > 0)
            Assert.Fail("Logged while stepping:\n" + string.Join("\n", problems));
    }

    /// <summary>Loads the car on show through the carousel and runs a frame.</summary>
    public void Open()
    {
        // Skips the button and the two frames a click takes; use Click on Load when the interface
        // itself is under test.
        Select.Load();
        Step();
    }

    /// <summary>Opens the car and goes into shooting mode.</summary>
    public void OpenShooting()
    {
        Open();
        Game.ShootingOrView();
        Step();
    }

    /// <summary>The screen point (pixels, origin bottom-left) of the centre of a button.</summary>
    public Vector2 ScreenPointOf(UiElement element)
    {
        // Element rectangles count y from the top while the pointer counts from the bottom. On a
        // screen 720 high, a button at y = 20 with height 48 has its centre at 720 - 44 = 676.
        var r = element.ScreenRect;
        return new Vector2(r.X + r.Width / 2, Host.Feed.ScreenHeight - (r.Y + r.Height / 2));
    }

    /// <summary>Clicks a retained-UI button through the fed pointer.</summary>
    public void Click(UiElement element)
    {
        // Takes two frames, one with the button down and one with it up. The pointer stays on the
        // element afterwards, so aim again with PointAt before firing.
        var p = ScreenPointOf(element);
        Host.Feed.MousePosition = p;
        Host.Feed.MouseHeld[0] = true;
        Host.Feed.MousePressed[0] = true;
        Step();
        Host.Feed.MouseHeld[0] = false;
        Step();
    }

    /// <summary>Puts the pointer where a world point shows on the main camera.</summary>
    public void PointAt(Vector3 world)
    {
        // Already measured from the bottom left like the pointer, so y needs no flip here.
        var s = Camera.WorldToScreenPoint(world);
        Host.Feed.MousePosition = new Vector2(s.X, s.Y);
    }

    /// <summary>Presses the button for one frame (and keeps holding it when asked).</summary>
    public void Press(bool keepHolding = false)
    {
        Host.Feed.MouseHeld[0] = true;
        Host.Feed.MousePressed[0] = true;
        Step();
        // Changes the state after the frame has run, so the game sees the release only on the next
        // Step. With keepHolding the button stays down until Hold(false).
        Host.Feed.MouseHeld[0] = keepHolding;
    }

    /// <summary>
    /// Sets the held state without a new press and without running a frame.
    /// </summary>
    public void Hold(bool held) => Host.Feed.MouseHeld[0] = held;

    /// <summary>Live projectiles (copies of the bullet or rocket template).</summary>
    public static Bullet[] Projectiles => EngineObject.FindObjectsOfType<Bullet>();

    /// <summary>Root objects whose name starts with a prefix (effect copies keep their template's name).</summary>
    public SceneObject[] Roots(string prefix) =>
        Host.Scenes.ActiveScene.RootObjects.Where(o => o.IsAlive() && o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public void Dispose() => Host.Dispose();
}
