using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Particles;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Audio;
using Loft.Platform;

namespace Loft.Game.Arena;

/// <summary>
/// A gun. While the arena is in shooting mode the active gun aims a ray from the main camera
/// through the pointer, turns to the point hit and fires by its type's rule: pulls, bursts with a
/// pause, rockets with a cool-down, or a silent throw. In viewing mode it rests in its rest pose.
/// </summary>
public class Weapon : Behaviour
{
    public const float AimRayLength = 100f;
    public const float MuzzleCleanupDelay = 0.1f;
    public const float LoopingEffectStopDelay = 2.5f;
    public const float LoopingEffectCheckInterval = 0.5f;

    public GunType gunType;
    public AudioClip? shotSound;
    public SceneObject? bullet;
    public SceneObject? rocket;
    public SceneObject? shotPoint;
    public float randomSpreadX;
    public float randomSpreadY;
    public float burstRate = 0.05f;
    public int countShots;
    public int n;
    public float timerBurst;
    public SceneObject? bulletholes;

    /// <summary>The burnt patch an explosive of this gun leaves (a unit-wide decal, scaled by the blast); null leaves none.</summary>
    public SceneObject? scorch;

    public SceneObject[] AdditionalEffects = [];
    public Quaternion bakeGunRoatation = Quaternion.Identity;
    public Vector3 hitPoint;
    public LayerMask layerMaskForRaycast = LayerMask.Everything;
    public List<SceneObject> onScreenParticles = new();

    // The list of effects drops the ones already gone each time it has doubled since the last
    // sweep: a long bout holds about as many entries as effects alive, at a constant cost per effect.
    const int SweepFloor = 64;
    [NonSerialized] int sweepAt = SweepFloor;
    [NonSerialized] bool reportedNoTemplate;

    /// <summary>
    /// When set, bullets this gun fired that are spent (first contact or end of life) are kept
    /// inactive and fired again instead of copying the template anew (off by default: each shot
    /// is then a fresh copy, destroyed when spent).
    /// </summary>
    public bool reuseSpentBullets;

    /// <summary>Spent bullets kept by a gun for firing again, per template; more than this are destroyed.</summary>
    public const int StockLimit = 256;

    [NonSerialized] Dictionary<SceneObject, Stack<Bullet>>? stock;

    /// <summary>What this gun's type is: its firing rule and whether its bullets mark where they land.</summary>
    public GunKind Kind => GunKind.Of(gunType);

    protected override void Start()
    {
        bakeGunRoatation = Transform.LocalRotation;
        if (Kind.Rule == FiringRule.Burst)
            n = countShots;
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0)
            return;
        var game = LoftGame.Instance;
        if (game is null || !game.isShooting)
        {
            Transform.LocalRotation = bakeGunRoatation;
            return;
        }
        if (timerBurst > 0)
            timerBurst -= Time.DeltaTime;
        // The gamepad's right trigger fires at the middle of the screen; the pointer fires where it is, off the controls.
        var trigger = Input.GetGamepadAxis(GamepadAxis.RightTrigger) >= TriggerPull;
        var triggerPressed = trigger && !triggerHeld;
        triggerHeld = trigger;
        if (trigger)
        {
            FiringStep(new Vector3(Host!.ScreenWidth / 2f, Host.ScreenHeight / 2f, 0), triggerPressed, held: true);
            return;
        }
        if (PointerOnControl())
            return;
        FiringStep(Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0));
    }

    /// <summary>How far the right trigger must be pulled to fire.</summary>
    public const float TriggerPull = 0.5f;

    [NonSerialized] bool triggerHeld;

    /// <summary>True when the pointer is over a UI control, so a tap there never fires.</summary>
    static bool PointerOnControl() =>
        UiRaycast.Raycast(Input.MousePosition) is not null || Engine.Gui.Gui.PointerOverControl;

    void FiringStep(Vector3 aimAt, bool pressed, bool held)
    {
        var camera = Camera.Main;
        if (camera is null)
            return;
        var ray = camera.ScreenPointToRay(aimAt);
        if (!Physics.Raycast(ray, out var hit, AimRayLength, layerMaskForRaycast))
            return;
        switch (Kind.Rule)
        {
            case FiringRule.Pull:
                if (pressed)
                {
                    LoftAudioPlayer.Instance?.PlaySound(shotSound);
                    for (var i = 0; i < countShots; i++)
                    {
                        Aim(hit.Point);
                        Spread(Launch(bullet));
                    }
                }
                MuzzleCleanup();
                break;
            case FiringRule.Burst:
                if (held)
                {
                    Aim(hit.Point);
                    if (timerBurst <= 0 && n >= 1)
                    {
                        LoftAudioPlayer.Instance?.PlaySound(shotSound);
                        Spread(Launch(bullet));
                        Spawn(GunEffect.MuzzleFlash);
                        n--;
                        timerBurst = burstRate;
                    }
                    if (n < 1)
                    {
                        timerBurst = burstRate * 10;
                        n = countShots;
                        MuzzleCleanup();
                    }
                }
                else
                {
                    n = countShots;
                    MuzzleCleanup();
                }
                break;
            case FiringRule.Rocket:
                if (timerBurst > 0)
                    break;
                if (pressed)
                {
                    LoftAudioPlayer.Instance?.PlaySound(shotSound);
                    Aim(hit.Point);
                    Launch(rocket);
                    timerBurst = burstRate;
                }
                break;
            case FiringRule.Throw:
                if (pressed)
                {
                    Aim(hit.Point);
                    Launch(bullet);
                }
                break;
        }
    }

    void Aim(Vector3 point)
    {
        hitPoint = point;
        Transform.LookAt(hitPoint, Vector3.UnitY);
    }

    Bullet? Launch(SceneObject? template)
    {
        if (template is null || shotPoint is null)
        {
            if (!reportedNoTemplate)
                Log.Warning($"Weapon '{Name}' has no {(shotPoint is null ? "shot point" : "projectile template")}; it fires nothing.");
            reportedNoTemplate = true;
            return null;
        }
        if (TakeFromStock(template) is { } again)
        {
            again.Transform.Position = shotPoint.Transform.Position;
            again.Transform.Rotation = Quaternion.Identity;
            again.hitPoint = hitPoint;
            again.SceneObject.SetActive(true);
            return again;
        }
        var copy = Instantiate(template, shotPoint.Transform.Position, Quaternion.Identity);
        // A template kept inactive still has to fly.
        copy.SetActive(true);
        var projectile = copy.GetComponent<Bullet>();
        if (projectile is not null)
        {
            projectile.myWeapon = this;
            projectile.hitPoint = hitPoint;
            projectile.template = template;
        }
        return projectile;
    }

    /// <summary>A spent bullet of <paramref name="template"/> readied for a new flight (still inactive), or null when none is left.</summary>
    Bullet? TakeFromStock(SceneObject template)
    {
        if (stock is null || !stock.TryGetValue(template, out var spent))
            return null;
        while (spent.TryPop(out var b))
        {
            // One destroyed with its scene or by anything else is dropped.
            if (!b.IsAlive() || b.SceneObject.IsDestroyed)
                continue;
            b.Rearm();
            if (b.GetComponent<Rigidbody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            return b;
        }
        return null;
    }

    /// <summary>Takes a spent, inactive bullet this gun fired back into its stock; false when it cannot be kept (then it is the caller's to destroy).</summary>
    internal bool Restock(Bullet spent)
    {
        if (spent.stocked)
            return true;
        if (!reuseSpentBullets || spent.template is not { } template || spent.myWeapon != this || spent.SceneObject.ActiveSelf)
            return false;
        stock ??= new Dictionary<SceneObject, Stack<Bullet>>(ReferenceEqualityComparer.Instance);
        if (!stock.TryGetValue(template, out var list))
            stock[template] = list = new Stack<Bullet>();
        if (list.Count >= StockLimit)
            return false;
        spent.stocked = true;
        list.Push(spent);
        return true;
    }

    /// <summary>Spent bullets of <paramref name="template"/> kept for firing again.</summary>
    public int StockCount(SceneObject template) => stock is not null && stock.TryGetValue(template, out var s) ? s.Count : 0;

    void Spread(Bullet? projectile)
    {
        if (projectile is null)
            return;
        projectile.spreadX = Uniform(randomSpreadX);
        projectile.spreadY = Uniform(randomSpreadY);
    }

    /// <summary>A uniform float in [-limit, limit], both ends included, from the host's shared random source.</summary>
    float Uniform(float limit)
    {
        const int Steps = 1 << 24;
        var t = Host!.Random.Next(0, Steps + 1) / (float)Steps;
        return -limit + 2 * limit * t;
    }

    void MuzzleCleanup()
    {
        if (shotPoint is null)
            return;
        var children = shotPoint.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Destroy(children[i].SceneObject, MuzzleCleanupDelay);
    }

    /// <summary>Spawns effect <paramref name="index"/> of <see cref="AdditionalEffects"/>, placed by its role (<see cref="GunEffect"/>): see <see cref="Spawn"/>.</summary>
    public SceneObject spawnParticle(int index) => Spawn((GunEffect)index);

    /// <summary>
    /// Spawns the template of <paramref name="role"/> and places it by that role: a hole decal
    /// impact (its template carries <see cref="BulletHole"/>) under <see cref="bulletholes"/>, the
    /// muzzle flash on the muzzle, the explosion relative to the muzzle's pose. Looping effects
    /// stop and clean themselves up. The effect joins <see cref="onScreenParticles"/>, which drops
    /// the effects already gone as it grows.
    /// </summary>
    public SceneObject Spawn(GunEffect role)
    {
        var effect = Instantiate(AdditionalEffects[(int)role]);
        effect.Transform.Position = new Vector3(0, effect.Transform.Position.Y, 0);
        effect.SetActive(true);
        switch (role)
        {
            case GunEffect.Impact when bulletholes is not null && effect.GetComponent<BulletHole>() is not null:
                effect.Transform.SetParent(bulletholes.Transform, true);
                break;
            case GunEffect.MuzzleFlash when shotPoint is not null:
                MuzzleCleanup();
                // On the muzzle itself, facing the way the shots go: the shot point's own offset
                // within the gun must not be applied a second time.
                effect.Transform.SetParent(shotPoint.Transform, false);
                effect.Transform.LocalPosition = Vector3.Zero;
                effect.Transform.LocalRotation = Quaternion.Identity;
                break;
            case GunEffect.Explosion when shotPoint is not null:
                effect.Transform.LocalPosition = shotPoint.Transform.LocalPosition;
                effect.Transform.LocalRotation = shotPoint.Transform.LocalRotation;
                break;
        }
        var ps = effect.GetComponent<ParticleSystem>();
        if (ps is not null && ps.Main.Loop)
        {
            effect.AddComponent<ParticleAutoStop>(s => s.Delay = LoopingEffectStopDelay);
            effect.AddComponent<ParticleAutoDestroy>(d => d.CheckInterval = LoopingEffectCheckInterval);
        }
        onScreenParticles.Add(effect);
        if (onScreenParticles.Count >= sweepAt)
        {
            onScreenParticles.RemoveAll(e => !e.IsAlive());
            sweepAt = System.Math.Max(SweepFloor, onScreenParticles.Count * 2);
        }
        return effect;
    }

    /// <summary>
    /// Marks where one of this gun's bullets landed, when its kind marks hits: the impact effect
    /// moved by <paramref name="point"/>, and a hole decal pinned to the body of
    /// <paramref name="damage"/> along <paramref name="normal"/> (out of the surface struck).
    /// </summary>
    /// <remarks>A hole in a part that came off a car (<paramref name="loose"/>) rides on that part and goes with it.</remarks>
    public void MarkHit(Vector3 point, Vector3? normal, VehicleDamage? damage, SceneObject? loose = null)
    {
        if (!Kind.MarksHits)
            return;
        var impact = Spawn(GunEffect.Impact);
        impact.Transform.Position += point;
        if (normal is not { } n || impact.GetComponent<BulletHole>() is null)
            return;
        if (damage is not null)
            damage.Pin(impact.Transform, point, n);
        else if (loose.IsAlive())
        {
            impact.Transform.SetParent(loose!.Transform, true);
            // A part lying about keeps its newest holes only (the container's limit does not reach it).
            var holes = loose.GetComponentsInChildren<BulletHole>().Where(h => !h.SceneObject.IsDestroyed).ToList();
            for (var i = 0; i < holes.Count - MaxHolesOnLoosePart; i++)
                Destroy(holes[i].SceneObject);
        }
    }

    /// <summary>Holes kept on one part that came off a car.</summary>
    public const int MaxHolesOnLoosePart = 40;

    /// <summary>A rocket or grenade of this gun bursts at <paramref name="point"/>: the explosion effect moved by it, then the barrage towards it.</summary>
    public void Explode(Vector3 point)
    {
        var explosion = Spawn(GunEffect.Explosion);
        explosion.Transform.Position += point;
        hitPoint = point;
        FakeExplosion();
    }

    /// <summary>Widths of a scorch mark per metre of blast radius: on the body, and on the floor under the blast.</summary>
    public const float BodyScorchWidth = 0.55f, FloorScorchWidth = 1.8f;

    /// <summary>
    /// Leaves the burnt patches of a blast of <paramref name="radius"/> metres at
    /// <paramref name="point"/>: one pinned to the body of <paramref name="damage"/> (when the blast
    /// struck a car, along <paramref name="normal"/>), and one on the ground under the blast when it
    /// lies within the blast's reach. Both go under <see cref="bulletholes"/>, like the holes.
    /// </summary>
    public void Scorch(Vector3 point, Vector3? normal, VehicleDamage? damage, float radius)
    {
        if (scorch is null || !float.IsFinite(radius) || radius <= 0)
            return;
        if (damage is not null && normal is { } n)
            damage.Pin(Mark(radius * BodyScorchWidth).Transform, point, n);
        // The first thing under the blast that is not a car (nor a projectile in flight).
        var below = Physics.RaycastAll(point + Vector3.UnitY * 0.05f, -Vector3.UnitY, radius + 0.05f, layerMaskForRaycast);
        RaycastHit? ground = null;
        foreach (var h in below)
            if (h.Collider.GetComponentInParent<VehicleDamage>() is null && (ground is null || h.Distance < ground.Value.Distance))
                ground = h;
        if (ground is not { } g)
            return;
        var up = g.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(g.Normal) : Vector3.UnitY;
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Mark(radius * FloorScorchWidth).Transform.SetPositionAndRotation(g.Point + up * VehicleDamage.PinLift,
            Engine.Math.MathUtil.LookRotation(Vector3.Normalize(Vector3.Cross(side, up)), up));
    }

    SceneObject Mark(float width)
    {
        var mark = Instantiate(scorch!);
        mark.SetActive(true);
        if (bulletholes is not null)
            mark.Transform.SetParent(bulletholes.Transform, false);
        mark.Transform.LocalScale = new Vector3(width, width, width);
        return mark;
    }

    /// <summary>Sends <see cref="countShots"/> bullets from the muzzle to the blast point at <see cref="hitPoint"/>.</summary>
    public void FakeExplosion()
    {
        for (var i = 0; i < countShots; i++)
            Spread(Launch(bullet));
    }

    /// <summary>Destroys every listed effect that still exists, last first, emptying the list.</summary>
    public void destroyParticles()
    {
        for (var i = onScreenParticles.Count - 1; i >= 0; i--)
        {
            var e = onScreenParticles[i];
            if (e.IsAlive())
                Destroy(e);
            onScreenParticles.RemoveAt(i);
        }
    }
}
