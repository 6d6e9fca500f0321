using System.Numerics;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>
/// A contact between this object's collider and another, as the callbacks see it. Normals point from the other
/// collider toward this one; <see cref="RelativeVelocity"/> is the other body's velocity minus this body's.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>Our own collider in this contact.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
    public Vector3 RelativeVelocity { get; }

    /// <summary>Total impulse the contact applied to this object in the step (N·s), along the normals.</summary>
    public Vector3 Impulse { get; }
}
