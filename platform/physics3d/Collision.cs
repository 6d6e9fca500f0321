using System.Collections;
using System.Numerics;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>
/// A contact between this object's collider and another, as the callbacks see it. Normals point from the other
/// collider toward this one; <see cref="RelativeVelocity"/> is the other body's velocity minus this body's.
/// The world hands the same object to its next callbacks, so it describes its contact during the callback only: a
/// component that needs any of it later keeps the values it read, never the collision.
/// </summary>
public sealed class Collision
{
    // The contact's points as seen from the pair's first collider, and whether this side is the second (its normals
    // turned around).
    private (Vector3 point, Vector3 normal, float impulse)[] _points = [];
    private int _count;
    private bool _flip;
    private readonly ContactList _contacts;

    internal Collision() => _contacts = new ContactList(this);

    /// <summary>Makes this the collision of a new contact, taking a copy of its points.</summary>
    internal void Set(Collider thisCollider, Collider other, List<(Vector3 point, Vector3 normal, float impulse)> points, bool flip,
        Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        _count = points.Count;
        if (_points.Length < _count) _points = new (Vector3, Vector3, float)[Math.Max(_count, 2 * _points.Length)];
        points.CopyTo(_points);
        _flip = flip;
        RelativeVelocity = relativeVelocity;
        var impulse = Vector3.Zero;
        for (int i = 0; i < _count; i++) impulse += _points[i].normal * _points[i].impulse;
        Impulse = flip ? -impulse : impulse;
    }

    /// <summary>Lets go of the colliders once the callbacks are done.</summary>
    internal void Clear()
    {
        ThisCollider = null!;
        Collider = null!;
        _count = 0;
    }

    /// <summary>Our own collider in this contact.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _count;

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        var (point, normal, impulse) = _points[index];
        return new ContactPoint(point, _flip ? -normal : normal, ThisCollider, Collider, 0f, impulse);
    }

    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Total impulse the contact applied to this object in the step (N·s), along the normals.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>The collision's points as a list, read from it as they are asked for.</summary>
    private sealed class ContactList(Collision owner) : IReadOnlyList<ContactPoint>
    {
        public int Count => owner._count;
        public ContactPoint this[int index] => owner.GetContact(index);

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner.GetContact(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
