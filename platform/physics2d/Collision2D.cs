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
/// (its collider's object when it has no body). An exit carries no contact points. Each delivery gets its own
/// collision, which keeps its values when it is kept.
/// </summary>
public sealed class Collision2D
{
    // the usual one or two points are held inline; a list is only made when Contacts is read
    private readonly RawContact _first, _second;
    private readonly RawContact[]? _all;
    private readonly int _count;
    private readonly bool _negate;
    private ContactPoint2D[]? _contacts;

    /// <summary>A collision with the given points (normals from A to B, negated when the receiving side is A).</summary>
    internal Collision2D(Collider2D collider, Collider2D otherCollider, List<RawContact>? points, bool negate, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        _negate = negate;
        _count = points?.Count ?? 0;
        if (_count > 2) _all = points!.ToArray();
        else
        {
            if (_count > 0) _first = points![0];
            if (_count > 1) _second = points![1];
        }
    }

    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public SceneObject SceneObject => Rigidbody is { } rb ? rb.SceneObject : Collider.SceneObject;
    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the receiving side's body minus the other's: at the start of the contact for an enter, in
    /// the step for a stay, and when the contact ended for an exit.</summary>
    public Vector2 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint2D> Contacts
    {
        get
        {
            if (_contacts is null)
            {
                var list = new ContactPoint2D[_count];
                for (int i = 0; i < list.Length; i++) list[i] = GetContact(i);
                _contacts = list;
            }
            return _contacts;
        }
    }

    public int ContactCount => _count;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {_count} contact points");
        var raw = _all is not null ? _all[index] : index == 0 ? _first : _second;
        return new ContactPoint2D(raw.Point, _negate ? -raw.Normal : raw.Normal, raw.NormalImpulse, raw.TangentImpulse, RelativeVelocity, Collider, OtherCollider);
    }
}
