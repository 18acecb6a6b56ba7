using System.Collections;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Engine.Resources;

namespace Loft.Game.Designer.Demo;

/// <summary>
/// A prop that waits, kinematic, until an object tagged "Player" enters its wake-up sphere, then
/// lets physics take it. Every contact with a "Player" collider plays a random clip of the
/// resource folder <see cref="HitClipFolder"/>; the first one also starts
/// <see cref="SelfDestruct"/>, which removes <see cref="holder"/> (or the prop itself) five
/// seconds of game time later. The prop's object must carry a <see cref="Rigidbody"/>.
/// </summary>
public sealed class ActivateOnCollision : Behaviour
{
    public const string HitClipFolder = "HitClips";
    public const float RemovalDelay = 5f;

    public Rigidbody? rBody;
    public SphereCollider? triggerCol;
    public float triggerRadius = 1f;
    public AudioClip[] hitClips = [];
    public AudioSource? aSource;
    public SceneObject? holder;
    public bool active;

    protected override void Start()
    {
        hitClips = Assets.LoadAll<AudioClip>(HitClipFolder);
        if (hitClips.Length > 0)
            aSource = SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        if (!rBody.IsAlive())
            rBody = GetComponent<Rigidbody>();
        triggerCol = SceneObject.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = triggerRadius;
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || !triggerCol.IsAlive())
            return;
        rBody!.IsKinematic = false;
        Destroy(triggerCol);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(Tags.Player))
            return;
        if (hitClips.Length > 0 && aSource.IsAlive())
            aSource!.PlayOneShot(hitClips[Host!.Random.Next(hitClips.Length)]);
        if (active)
            return;
        active = true;
        StartRoutine(nameof(SelfDestruct));
    }

    /// <summary>The self-removal: waits <see cref="RemovalDelay"/> seconds of scaled time, then destroys <see cref="holder"/> (the prop's own object when unset) at once.</summary>
    public IEnumerator SelfDestruct()
    {
        yield return new WaitForSeconds(RemovalDelay);
        DestroyImmediate(holder.IsAlive() ? holder : SceneObject);
    }
}
