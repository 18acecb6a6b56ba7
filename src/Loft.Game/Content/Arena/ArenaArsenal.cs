using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Game.Arena;
using Loft.Game.Content.Effects;
using Loft.Platform;

namespace Loft.Game.Content.Arena;

/// <summary>The arena's guns, their projectiles and the effect templates they spawn.</summary>
public static class ArenaArsenal
{
    /// <summary>Layer of projectiles: the aiming ray and projectiles ignore it, so bullets in flight never block an aim.</summary>
    public const int ProjectileLayer = 8;
    public const string ProjectileLayerName = "Projectile";

    /// <summary>
    /// How one gun looks and feels. <paramref name="DentDepth"/> and <paramref name="DentRadius"/>
    /// (metres) are the dent its own projectile leaves where it strikes a car: the bullet of a
    /// shooting gun, the grenade, rocket or missile of a launcher (whose barrage then dents like pistol bullets).
    /// How the gun fires and whether its bullets leave its impact mark is its type's <see cref="GunKind"/>.
    /// </summary>
    public sealed record GunTuning(
        GunType Type,
        string Label,
        string Sound,
        int CountShots,
        float SpreadX,
        float SpreadY,
        float BurstRate,
        Color Colour,
        Vector3 BarrelSize,
        float DentDepth,
        float DentRadius,
        int Barrels = 1);

    // Small arms leave small, deep dimples, the heavy gun a larger dent, explosives broad shallow hollows.
    public static readonly GunTuning[] Guns =
    [
        new(GunType.pistol, "Pistol", "shot_pistol", 1, 0.6f, 0.6f, 0.05f, new Color(0.25f, 0.25f, 0.28f), new Vector3(0.06f, 0.08f, 0.32f), 0.045f, 0.2f),
        new(GunType.automate, "Automatic rifle", "shot_automate", 8, 1.6f, 1.6f, 0.07f, new Color(0.3f, 0.33f, 0.25f), new Vector3(0.06f, 0.07f, 0.7f), 0.05f, 0.2f),
        new(GunType.heavy, "Heavy gun", "shot_heavy", 20, 2.5f, 2.0f, 0.05f, new Color(0.2f, 0.2f, 0.22f), new Vector3(0.12f, 0.12f, 0.85f), 0.09f, 0.32f, Barrels: 3),
        new(GunType.shootgun, "Shotgun", "shot_shotgun", 6, 5f, 4f, 0.05f, new Color(0.35f, 0.22f, 0.12f), new Vector3(0.07f, 0.07f, 0.75f), 0.035f, 0.15f, Barrels: 2),
        new(GunType.grenade, "Grenade launcher", "shot_grenade", 10, 7f, 5f, 0.9f, new Color(0.25f, 0.35f, 0.2f), new Vector3(0.16f, 0.16f, 0.4f), 0.07f, 0.75f),
        new(GunType.launcher1, "Rocket launcher", "shot_launcher1", 14, 6f, 5f, 1.2f, new Color(0.35f, 0.4f, 0.3f), new Vector3(0.16f, 0.16f, 0.95f), 0.08f, 0.9f),
        new(GunType.launcher2, "Missile pod", "shot_launcher2", 24, 9f, 7f, 1.8f, new Color(0.45f, 0.15f, 0.12f), new Vector3(0.13f, 0.13f, 0.7f), 0.09f, 1f, Barrels: 2),
        new(GunType.hand, "Hand", "", 1, 0, 0, 0.05f, new Color(0.85f, 0.65f, 0.5f), new Vector3(0.12f, 0.1f, 0.16f), 0.06f, 0.25f),
    ];

    static GunTuning TuningOf(GunType type) => Guns.First(g => g.Type == type);

    /// <summary>The effects and projectile templates the guns share: each gun's own projectile and the effects.</summary>
    public sealed class Templates
    {
        public required SceneObject Bullet, RifleRound, HeavyRound, Pellet, Rock, Grenade, Rocket, Missile;
        public required SceneObject Impact, MuzzleFlash, Explosion, Scorch;
    }

    public static Templates BuildTemplates()
    {
        var deform = Assets.Load<AudioClip>("Sounds/deform");
        var nuke = Assets.Load<AudioClip>("Sounds/explosion");
        SceneObject Round(string name, GunType gun, Color colour) =>
            Projectile(name, "Bullet", gun, 0.07f, colour, 0.05f, 300, false, deform, nuke);
        return new Templates
        {
            Bullet = Round("Bullet", GunType.pistol, new Color(1f, 0.85f, 0.3f)),
            RifleRound = Round("Rifle Round", GunType.automate, new Color(1f, 0.8f, 0.3f)),
            HeavyRound = Round("Heavy Round", GunType.heavy, new Color(1f, 0.75f, 0.25f)),
            Pellet = Projectile("Pellet", "Bullet", GunType.shootgun, 0.05f, new Color(1f, 0.7f, 0.3f), 0.03f, 150, false, deform, nuke),
            Rock = Projectile("Rock", "Bullet", GunType.hand, 0.22f, new Color(0.45f, 0.42f, 0.38f), 0.5f, 500, true, deform, nuke),
            Grenade = Projectile("Grenade", "Grenade", GunType.grenade, 0.16f, new Color(0.2f, 0.35f, 0.15f), 0.3f, 400, true, deform, nuke),
            Rocket = Projectile("Rocket", "Rocket", GunType.launcher1, 0.14f, new Color(0.9f, 0.4f, 0.1f), 0.5f, 1000, false, deform, nuke, stretch: 3.5f),
            Missile = Projectile("Missile", "Rocket", GunType.launcher2, 0.18f, new Color(0.85f, 0.15f, 0.1f), 0.6f, 1100, false, deform, nuke, stretch: 4f),
            Impact = ImpactTemplate(),
            MuzzleFlash = Effect("WFXMR_MF FPS Flash", ParticlePresets.MuzzleFlash, 0f),
            Explosion = ExplosionTemplate(),
            Scorch = ScorchTemplate(),
        };
    }

    static SceneObject Projectile(string name, string tag, GunType gun, float size, Color colour, float mass, int speed,
        bool gravity, AudioClip? deform, AudioClip? nuke, float stretch = 1f)
    {
        var p = SceneObject.CreateTemplate(name);
        p.Tag = tag;
        p.Layer = ProjectileLayer;
        p.Transform.LocalScale = new Vector3(size, size, size * stretch);
        p.AddComponent<MeshFilter>(f => f.SharedMesh = ProjectileMesh);
        p.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(name, colour) { Emission = colour * 0.6f });
        p.AddComponent<SphereCollider>();
        p.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.UseGravity = gravity;
            // Every projectile is fast enough to cross a car body in one step; the sweep catches them all.
            r.ContinuousSweep = true;
        });
        p.AddComponent<Bullet>(b =>
        {
            b.speed = speed;
            b.deformSound = deform;
            b.nukeSound = nuke;
        });
        var tuning = TuningOf(gun);
        p.AddComponent<DentProfile>(d =>
        {
            d.Depth = tuning.DentDepth;
            d.Radius = tuning.DentRadius;
        });
        return p;
    }

    static SceneObject Effect(string name, Func<SceneObject, ParticleSystem> preset, float height)
    {
        var e = SceneObject.CreateTemplate(name);
        e.Transform.Position = new Vector3(0, height, 0);
        preset(e);
        e.AddComponent<ParticleNoTimeScale>();
        return e;
    }

    // The top of a flattened six-sided blob (its widest ring, where the band meets the cap): the
    // same outline on the surface for a quarter of the triangles, as marks pile up by the thousand.
    static readonly Mesh HoleMesh = Primitives.Disc(0.5f * MathF.Sin(MathF.PI / 3), 6, 0.25f);
    static readonly Mesh ProjectileMesh = Primitives.Sphere(0.5f, 8, 5);

    static SceneObject ImpactTemplate()
    {
        // A small dark dent mark with a burst of sparks: a hole decal.
        var e = SceneObject.CreateTemplate("Bullet Hole");
        e.Transform.Position = new Vector3(0, 0.01f, 0);
        e.AddComponent<BulletHole>();
        var mark = e.CreateChild("Mark");
        // A flat disc across the decal's up, which lies along the surface's normal where it landed.
        mark.Transform.LocalScale = new Vector3(0.09f, 0.012f, 0.09f);
        // Marks pile up by the hundred: a six-sided disc keeps them cheap to draw.
        mark.AddComponent<MeshFilter>(f => f.SharedMesh = HoleMesh);
        mark.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Hole", new Color(0.05f, 0.04f, 0.03f)) { Lit = false });
        var sparks = e.CreateChild("Sparks");
        ParticlePresets.Sparks(sparks);
        sparks.AddComponent<ParticleNoTimeScale>();
        // The mark stays; its sparks remove themselves once they die out.
        sparks.AddComponent<ParticleAutoDestroy>();
        return e;
    }

    static readonly Mesh ScorchMesh = Primitives.Disc(0.5f, 14);

    /// <summary>A burnt patch one metre wide: a dark brown ring round a sooty core, lying flat across its up.</summary>
    static SceneObject ScorchTemplate()
    {
        var e = SceneObject.CreateTemplate("Scorch");
        // A hole decal as far as the decal limit and the pins are concerned.
        e.AddComponent<BulletHole>();
        (string Name, float Width, float Lift, Color Colour)[] rings =
        [
            ("Burn", 1f, 0f, new Color(0.16f, 0.11f, 0.07f)),
            ("Soot", 0.6f, 0.001f, new Color(0.04f, 0.035f, 0.03f)),
        ];
        foreach (var (name, width, lift, colour) in rings)
        {
            var ring = e.CreateChild(name);
            ring.Transform.LocalPosition = new Vector3(0, lift, 0);
            ring.Transform.LocalScale = new Vector3(width, 1, width);
            ring.AddComponent<MeshFilter>(f => f.SharedMesh = ScorchMesh);
            ring.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Scorch " + name, colour) { Lit = false });
        }
        return e;
    }

    static SceneObject ExplosionTemplate()
    {
        var e = SceneObject.CreateTemplate("WFXMR_MF_Nuke_Blast");
        var ps = ParticlePresets.Explosion(e);
        // Looping with a long cycle: one blast, then the gun's auto-stop and auto-destruct clean it up.
        ps.Main.Duration = 3f;
        ps.Main.Loop = true;
        e.AddComponent<ParticleNoTimeScale>();
        var smoke = e.CreateChild("Smoke");
        ParticlePresets.Smoke(smoke);
        return e;
    }

    /// <summary>Builds gun <paramref name="index"/> under the camera: a model, a muzzle point and its firing fields.</summary>
    public static Weapon BuildGun(int index, Transform parent, Templates t, SceneObject bulletHoles)
    {
        var gunLook = Guns[index];
        var gun = new SceneObject(gunLook.Label);
        gun.Transform.SetParent(parent, false);
        gun.Transform.LocalPosition = new Vector3(0.3f, -0.24f, 0.65f);
        gun.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        gun.SetActive(false);
        var material = new Material(gunLook.Label, gunLook.Colour);
        var grip = gun.CreateChild("Grip");
        grip.Transform.LocalPosition = new Vector3(0, -0.1f, -0.05f);
        grip.Transform.LocalScale = new Vector3(0.07f, 0.18f, 0.1f);
        AddMesh(grip, PrimitiveType.Cube, material);
        var length = gunLook.BarrelSize.Z;
        for (var b = 0; b < gunLook.Barrels; b++)
        {
            var barrel = gun.CreateChild("Barrel " + b);
            var offset = gunLook.Barrels == 1 ? 0 : (b - (gunLook.Barrels - 1) / 2f) * gunLook.BarrelSize.X * 1.1f;
            barrel.Transform.LocalPosition = new Vector3(offset, 0, length / 2);
            barrel.Transform.LocalScale = gunLook.BarrelSize;
            AddMesh(barrel, gunLook.Type == GunType.hand ? PrimitiveType.Sphere : PrimitiveType.Cube, material);
        }
        var shotPoint = gun.CreateChild("Shot Point");
        shotPoint.Transform.LocalPosition = new Vector3(0, 0, length + 0.05f);

        var clip = gunLook.Sound.Length > 0 ? Assets.Load<AudioClip>("Sounds/" + gunLook.Sound) : null;
        return gun.AddComponent<Weapon>(w =>
        {
            w.gunType = gunLook.Type;
            w.shotSound = clip;
            w.bullet = gunLook.Type switch
            {
                GunType.automate => t.RifleRound,
                GunType.heavy => t.HeavyRound,
                GunType.shootgun => t.Pellet,
                GunType.hand => t.Rock,
                _ => t.Bullet,
            };
            w.rocket = gunLook.Type switch
            {
                GunType.grenade => t.Grenade,
                GunType.launcher2 => t.Missile,
                _ => t.Rocket,
            };
            w.shotPoint = shotPoint;
            w.randomSpreadX = gunLook.SpreadX;
            w.randomSpreadY = gunLook.SpreadY;
            w.burstRate = gunLook.BurstRate;
            w.countShots = gunLook.CountShots;
            w.bulletholes = bulletHoles;
            w.scorch = t.Scorch;
            // A bout fires thousands of rounds: spent ones fly again rather than being copied anew.
            w.reuseSpentBullets = true;
            w.AdditionalEffects = new SceneObject[3];
            w.AdditionalEffects[(int)GunEffect.Impact] = t.Impact;
            w.AdditionalEffects[(int)GunEffect.MuzzleFlash] = t.MuzzleFlash;
            w.AdditionalEffects[(int)GunEffect.Explosion] = t.Explosion;
            w.layerMaskForRaycast = ~(1 << ProjectileLayer) & ~(1 << LayerMask.NameToLayer("Ignore Raycast"));
        });
    }

    static void AddMesh(SceneObject so, PrimitiveType type, Material material)
    {
        so.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.GetSharedMesh(type));
        so.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }
}
