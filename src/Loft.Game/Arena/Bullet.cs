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
/// Gone after its first contact or after ten seconds.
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

    protected override void Start()
    {
        Destroy(SceneObject, Lifetime);
        Transform.LookAt(hitPoint, Vector3.UnitY);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X + spreadY, e.Y + spreadX, e.Z);
        GetComponent<Rigidbody>()?.AddRelativeForce(Vector3.UnitZ * speed, ForceMode.Force);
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
        SceneObject.SetActive(false);
        Destroy(SceneObject);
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
