using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Platform;

namespace Loft.Game.Arena;

/// <summary>
/// A projectile copied from a gun's template when it fires. Pushed once towards the aimed point,
/// it flies under physics and reports its first contact to the arena controller as one
/// <see cref="BulletHit"/> (<see cref="LoftGame.TakeHit"/>), which decides what the hit does. It
/// struck the car when what it struck is tagged "Target", or is a part of a body tagged so.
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
        LoftGame.Instance?.TakeHit(HitOf(collision, myWeapon));
        Retire();
    }

    BulletHit HitOf(Collision collision, Weapon weapon)
    {
        var contact = collision.ContactCount > 0;
        var point = contact ? collision.GetContact(0).Point : Transform.Position;
        // Seen from the bullet, the contact normal points out of the surface struck.
        Vector3? normal = contact ? collision.GetContact(0).Normal : null;
        var damage = collision.Rigidbody?.GetComponent<VehicleDamage>() ?? collision.Collider.GetComponentInParent<VehicleDamage>();
        var loose = collision.Rigidbody?.GetComponent<Parts.LoosePart>()?.SceneObject;
        return new BulletHit(this, weapon, point, normal, Explodes: !CompareTag(BulletTag), IsTarget(collision), damage, loose);
    }

    static bool IsTarget(Collision collision) =>
        collision.SceneObject.CompareTag(TargetTag) || collision.Rigidbody?.SceneObject.CompareTag(TargetTag) == true;
}
