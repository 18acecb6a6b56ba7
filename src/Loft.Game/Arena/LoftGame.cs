using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Arena.Parts;
using Loft.Game.Audio;
using Loft.Game.Shell;
using Loft.Platform;

namespace Loft.Game.Arena;

/// <summary>
/// The arena's hub: opens the car the carousel hands it, holds the car's health, turns falling
/// health into smoke, fire and a final explosion, runs the one-second death timer that brings up
/// the restore button, repairs the car, switches shooting and viewing mode, and cycles the guns.
/// Projectiles report their hits to it (<see cref="TakeHit"/>).
/// </summary>
public class LoftGame : Behaviour
{
    public const int FullHealth = 30;
    public const int SmokeHealth = 15;
    public const int FireHealth = 5;

    /// <summary>Metres a blast reaches when its projectile carries no dent profile (the scorch mark's scale).</summary>
    public const float DefaultBlastRadius = 0.8f;

    /// <summary>The current host's LoftGame (kept by the host: each host has its own).</summary>
    public static LoftGame? Instance { get => HostSlot<LoftGame, LoftGame>.Value; set => HostSlot<LoftGame, LoftGame>.Value = value; }

    public Camera? uiCamera;
    public SceneObject[] cars = [];
    public SceneObject? activeCar;
    public int carIndex;
    public int healthPoint = FullHealth;
    public SceneObject[] guns = [];
    public SceneObject? activeGun;
    public int gunIndex;
    public int maxIndex;
    public int prevIndex;
    public bool isShooting;
    public bool isSmoke;
    public bool isFire;
    public bool isDead;
    public float timeToDie;
    public SceneObject? replyButton;
    public SceneObject? otherButtons;
    public SceneObject? weaponSwitch;
    public SceneObject? shootingButton;
    public SceneObject? movingButton;
    public SceneObject[] AdditionalEffects = [];
    public SceneObject[] pointsEffects = [];
    public List<SceneObject> effectsOnScreen = new();
    public AudioClip? nukeSound;

    protected override void Awake()
    {
        Instance = this;
        maxIndex = guns.Length - 1;
        Time.TimeScale = 1;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// What a projectile's first contact does. A bullet leaves its gun's impact mark (when the
    /// gun's kind marks hits) and, on the car, costs one health point and plays its deformation
    /// sound; the smoke, fire and explosion follow from the health in the next frames. A rocket or
    /// grenade bursts: its gun's explosion and barrage, its scorch marks (on the car it struck and the
    /// ground under it, scaled by its dent radius), then the deformation and explosion sounds.
    /// </summary>
    public void TakeHit(BulletHit hit)
    {
        if (hit.Explodes)
        {
            hit.Gun.Explode(hit.Point);
            var radius = hit.Projectile.GetComponent<DentProfile>()?.Radius ?? DefaultBlastRadius;
            hit.Gun.Scorch(hit.Point, hit.Normal, hit.OnTarget ? hit.Damage : null, radius);
            // A blast beside the car still reaches the parts within it.
            activeCar?.GetComponent<CarParts>()?.Blast(hit.Point, radius);
            LoftAudioPlayer.Instance?.PlaySound(hit.Projectile.deformSound);
            LoftAudioPlayer.Instance?.PlaySound(hit.Projectile.nukeSound);
            GameShell.Of(Host!)?.Music.Duck();
            return;
        }
        hit.Gun.MarkHit(hit.Point, hit.Normal, hit.Damage, hit.Loose);
        if (hit.OnTarget)
        {
            healthPoint -= 1;
            LoftAudioPlayer.Instance?.PlaySound(hit.Projectile.deformSound);
            hit.Damage?.GetComponent<CarParts>()?.Hit(hit.Point);
        }
    }

    SceneObject SmokeTemplate => AdditionalEffects[0];
    SceneObject FireTemplate => AdditionalEffects[1];
    SceneObject ExplosionTemplate => AdditionalEffects[2];

    protected override void Update()
    {
        UpdateDamageStages();
        UpdateDeathTimer();
        // The orbit is off while shooting; the wheel still zooms (not while the game is paused).
        if (isShooting && Time.TimeScale > 0 && Camera.Main?.GetComponent<OrbitCamera>() is { Enabled: false } orbit)
            orbit.ZoomOnly();
    }

    // At most one stage starts per frame: smoke, then fire, then the explosion.
    void UpdateDamageStages()
    {
        if (healthPoint > SmokeHealth)
            return;
        if (!isSmoke)
        {
            effectsOnScreen.Add(SpawnAtAnchor(SmokeTemplate));
            isSmoke = true;
        }
        else if (healthPoint <= FireHealth)
        {
            if (!isFire)
            {
                effectsOnScreen.Add(SpawnAtAnchor(FireTemplate));
                isFire = true;
            }
            else if (healthPoint <= 0 && !isDead)
            {
                var explosion = Instantiate(ExplosionTemplate);
                explosion.SetActive(true);
                // Without an opened car the blast keeps its template's place rather than failing every frame.
                if (activeCar is not null)
                {
                    explosion.Transform.Position = activeCar.Transform.Position + new Vector3(0, -1, 0);
                    activeCar.GetComponent<CarParts>()?.Wreck(explosion.Transform.Position);
                }
                isDead = true;
                timeToDie = 1;
                LoftAudioPlayer.Instance?.PlaySound(nukeSound);
                GameShell.Of(Host!)?.Music.Duck();
            }
        }
    }

    SceneObject SpawnAtAnchor(SceneObject template)
    {
        var effect = Instantiate(template);
        effect.SetActive(true);
        effect.Transform.Position = pointsEffects[carIndex].Transform.Position;
        return effect;
    }

    void UpdateDeathTimer()
    {
        if (!isDead || timeToDie < 0)
            return;
        timeToDie -= Time.DeltaTime;
        if (timeToDie < 0)
        {
            ShootingOrView();
            replyButton?.SetActive(true);
            otherButtons?.SetActive(false);
        }
    }

    /// <summary>Opens car <paramref name="levelIndex"/> and the first gun, in viewing mode.</summary>
    public void Open(int levelIndex)
    {
        carIndex = levelIndex;
        Time.TimeScale = 1;
        if (cars.Length > 0)
        {
            activeCar = cars[carIndex];
            activeCar.SetActive(true);
        }
        activeGun = guns[0];
        activeGun.SetActive(true);
        shootingButton?.SetActive(true);
        movingButton?.SetActive(false);
        weaponSwitch?.SetActive(false);
    }

    /// <summary>Toggles shooting mode (orbit camera off, guns aim) and viewing mode (orbit camera on).</summary>
    public void ShootingOrView()
    {
        var orbit = Camera.Main?.GetComponent<OrbitCamera>();
        if (isShooting)
        {
            if (orbit is not null)
                orbit.Enabled = true;
            shootingButton?.SetActive(true);
            movingButton?.SetActive(false);
            weaponSwitch?.SetActive(false);
            isShooting = false;
        }
        else
        {
            if (orbit is not null)
                orbit.Enabled = false;
            shootingButton?.SetActive(false);
            movingButton?.SetActive(true);
            weaponSwitch?.SetActive(true);
            isShooting = true;
        }
    }

    /// <summary>Repairs the car: the body straightens out (its holes and scorch marks fading with the dents), smoke and fire stop at once, health is full again.</summary>
    public void RepairCar()
    {
        activeCar?.GetComponentInChildren<VehicleDamage>()?.Repair();
        activeCar?.GetComponent<CarParts>()?.Restore();
        // A repaired car neither smokes nor burns: the effects go at once, every part of them.
        foreach (var effect in effectsOnScreen)
            if (effect.IsAlive())
                Destroy(effect);
        effectsOnScreen.Clear();
        isSmoke = false;
        isFire = false;
        healthPoint = FullHealth;
        if (isDead)
        {
            replyButton?.SetActive(false);
            otherButtons?.SetActive(true);
            isDead = false;
        }
    }

    /// <summary>Brings out the next gun in the cycle.</summary>
    public void SwitchGun() => SelectGun(gunIndex == maxIndex ? 0 : gunIndex + 1);

    /// <summary>Brings out gun <paramref name="index"/> (the one out already, or one that does not exist, changes nothing).</summary>
    public void SelectGun(int index)
    {
        if (index == gunIndex || (uint)index >= (uint)guns.Length)
            return;
        prevIndex = gunIndex;
        gunIndex = index;
        guns[gunIndex].SetActive(true);
        guns[prevIndex].SetActive(false);
        activeGun = guns[gunIndex];
    }

    public void Close()
    {
    }
}
