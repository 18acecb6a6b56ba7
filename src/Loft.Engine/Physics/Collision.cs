using System.Numerics;
using Loft.Engine.Core;

namespace Loft.Engine.Physics;

/// <summary>
/// What a collision hook receives, seen from the object that gets the hook: the other collider
/// and body, the contact points, the relative velocity and the impulse.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Rigidbody? rigidbody, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
        : this(collider, rigidbody, null, contacts, relativeVelocity, impulse)
    {
    }

    internal Collision(Collider collider, Rigidbody? rigidbody, Collider? thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        ThisCollider = thisCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The collider of the receiving object that was touched (a compound part for a body's children).</summary>
    public Collider? ThisCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>Velocity of the other body relative to this one at the first contact, just before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Total impulse the contact applied to the receiving body during the step.</summary>
    public Vector3 Impulse { get; }
}
