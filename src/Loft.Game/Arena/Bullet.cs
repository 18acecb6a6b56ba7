using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Game.Audio;
using Loft.Platform;

namespace Loft.Game.Arena;

/// <summary>
/// A projectile copied from a gun's template when it fires. Pushed once towards the aimed point,
/// it flies under physics; on its first contact a bullet on a "Target" (a collider tagged so, or a
/// part of a body tagged so) costs the car a health point, and anything else explodes and sets
/// off the gun's fake explosion. A hole decal left on a damageable car is pinned to its body.
/// Gone after its first contact or after ten seconds of game time: a bullet fired by a gun goes
/// back to that gun's stock of spent bullets (inactive) and is fired again from there, one fired
/// otherwise is destroyed.
/// </summary>
public class Bullet : Behaviour
{
    public const string BulletTag = "Bullet";
    public const string TargetTag = "Target";
    public const float Lifetime = 10f;

    public Weapon? myWeapon;
    public Vector3 hitPoint;
    public AudioClip? deformSound;
    public AudioClip? nukeSound;
    public int speed;
    public float spreadX;
    public float spreadY;

    [NonSerialized] bool spent;
    [NonSerialized] bool launched;
    [NonSerialized] float age;
    [NonSerialized] internal SceneObject? template;
    [NonSerialized] internal bool stocked;

    /// <summary>Seconds of game time since this bullet was last fired.</summary>
    public float Age => age;

    /// <summary>True once this flight's first contact has been handled (or the flight ended).</summary>
    public bool Spent => spent;

    protected override void Start() => LaunchIfDue();

    protected override void FixedUpdate() => LaunchIfDue();

    protected override void Update()
    {
        LaunchIfDue();
        age += Time.DeltaTime;
        if (age >= Lifetime)
            Retire();
    }

    /// <summary>Readies a spent bullet taken from a gun's stock for a new flight: it is pushed again on its next step.</summary>
    internal void Rearm()
    {
        spent = false;
        launched = false;
        stocked = false;
        age = 0;
        spreadX = 0;
        spreadY = 0;
    }

    void LaunchIfDue()
    {
        if (launched)
            return;
        launched = true;
        Transform.LookAt(hitPoint, Vector3.UnitY);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X + spreadY, e.Y + spreadX, e.Z);
        GetComponent<Rigidbody>()?.AddRelativeForce(Vector3.UnitZ * speed, ForceMode.Force);
    }

    /// <summary>Ends this flight: the bullet goes back to its gun's stock, or is destroyed when it has none.</summary>
    void Retire()
    {
        spent = true;
        SceneObject.SetActive(false);
        if (myWeapon is { } weapon && weapon.IsAlive() && weapon.Restock(this))
            return;
        Destroy(SceneObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only the first contact counts; more may arrive from the same physics step.
        if (spent || myWeapon is null)
            return;
        spent = true;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        if (CompareTag(BulletTag))
        {
            if (myWeapon.gunType is >= GunType.pistol and <= GunType.shootgun)
            {
                var impact = myWeapon.spawnParticle(0);
                impact.Transform.Position += point;
                PinHole(impact, collision, point);
            }
            if (IsTarget(collision) && LoftGame.Instance is { } game)
            {
                game.healthPoint -= 1;
                LoftAudioPlayer.Instance?.PlaySound(deformSound);
            }
        }
        else
        {
            var explosion = myWeapon.spawnParticle(2);
            explosion.Transform.Position += point;
            myWeapon.hitPoint = point;
            myWeapon.FakeExplosion();
            LoftAudioPlayer.Instance?.PlaySound(deformSound);
            LoftAudioPlayer.Instance?.PlaySound(nukeSound);
        }
        Retire();
    }

    static bool IsTarget(Collision collision) =>
        collision.SceneObject.CompareTag(TargetTag) || collision.Rigidbody?.SceneObject.CompareTag(TargetTag) == true;

    /// <summary>A hole decal on a car that dents lies on its body and goes where the body goes.</summary>
    static void PinHole(SceneObject impact, Collision collision, Vector3 point)
    {
        if (!impact.Name.Contains(Weapon.HoleMarker, StringComparison.Ordinal) || collision.ContactCount == 0)
            return;
        var damage = collision.Rigidbody?.GetComponent<VehicleDamage>() ?? collision.Collider.GetComponentInParent<VehicleDamage>();
        // Seen from the bullet, the contact normal points out of the surface struck.
        damage?.Pin(impact.Transform, point, collision.GetContact(0).Normal);
    }
}
