/*
 * Builds the scene objects that the physics tests share and records the contact hooks they
 * receive. Shapes are configured through AddComponent callbacks, and adding a Rigidbody is what
 * makes an object a simulated body instead of a static collider. ContactLog is a behaviour whose
 * hook overrides append to one list, which Count and First then read by hook name.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;

namespace Loft.Engine.Tests.Physics;

/// <summary>Small scene pieces shared by the physics tests.</summary>
static class PhysicsFixture
{
    /// <summary>One fixed step per frame.</summary>
    public const float Step = 0.02f;

    public static SceneObject Floor(float y = 0f, float size = 40f)
    {
        var floor = new SceneObject("Floor");
        // The slab is 1 thick, so its centre goes half a unit under y and the top face lies
        // exactly at y: with y = 0 it spans -1 to 0.
        floor.Transform.Position = new Vector3(0, y - 0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size));
        return floor;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool dynamic = false, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        // Without a Rigidbody the box is a static collider and mass goes unused.
        if (dynamic)
            o.AddComponent<Rigidbody>(r => r.Mass = mass);
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(s => s.Radius = radius);
        o.AddComponent<Rigidbody>(r => r.Mass = mass);
        return o;
    }
}

/// <summary>Records the contact and trigger hooks it receives.</summary>
sealed class ContactLog : Behaviour
{
    public readonly List<(string Hook, Collision? Collision, Collider? Other)> Calls = new();

    public int Count(string hook) => Calls.Count(c => c.Hook == hook);

    /// <summary>
    /// A hook that was not received gives the default tuple, hence null; trigger entries also give
    /// null because they are stored without a Collision.
    /// </summary>
    public Collision? First(string hook) => Calls.FirstOrDefault(c => c.Hook == hook).Collision;

    protected internal override void OnCollisionEnter(Collision collision) => Calls.Add(("Enter", collision, collision.Collider));
    protected internal override void OnCollisionStay(Collision collision) => Calls.Add(("Stay", collision, collision.Collider));
    protected internal override void OnCollisionExit(Collision collision) => Calls.Add(("Exit", collision, collision.Collider));
    protected internal override void OnTriggerEnter(Collider other) => Calls.Add(("TriggerEnter", null, other));
    protected internal override void OnTriggerExit(Collider other) => Calls.Add(("TriggerExit", null, other));
}
