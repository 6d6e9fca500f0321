using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>One point of contact between two 2D colliders, seen from the collider that receives it:
/// <see cref="Normal"/> points from the other collider towards this one.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal, float normalImpulse, float tangentImpulse, Vector2 relativeVelocity,
        Collider2D collider, Collider2D otherCollider)
    {
        Point = point;
        Normal = normal;
        NormalImpulse = normalImpulse;
        TangentImpulse = tangentImpulse;
        RelativeVelocity = relativeVelocity;
        Collider = collider;
        OtherCollider = otherCollider;
    }

    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float NormalImpulse { get; }
    public float TangentImpulse { get; }
    public Vector2 RelativeVelocity { get; }
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The collider that receives the callback.</summary>
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
}

/// <summary>
/// A collision as delivered to <c>OnCollisionEnter2D</c>/<c>Stay2D</c>/<c>Exit2D</c>: <see cref="Collider"/> is the other
/// collider, <see cref="OtherCollider"/> the receiving one. <see cref="SceneObject"/> is the other side's body object
/// (its collider's object when it has no body). An exit carries no contact points.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public SceneObject SceneObject => Rigidbody is { } rb ? rb.SceneObject : Collider.SceneObject;
    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the receiving side's body minus the other's, at the start of the contact for an enter.</summary>
    public Vector2 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint2D GetContact(int index) => _contacts[index];
}
