using System.Numerics;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>
/// A contact between this object's collider and another, as the callbacks see it. Normals point from the other
/// collider toward this one; <see cref="RelativeVelocity"/> is the other body's velocity minus this body's.
/// </summary>
public sealed class Collision
{
    // The pair's points as seen from its first collider (shared by both sides' collisions), and whether this side
    // is the second (its normals turned around).
    private readonly (Vector3 point, Vector3 normal, float impulse)[] _points;
    private readonly bool _flip;
    private ContactPoint[]? _contacts;

    internal Collision(Collider thisCollider, Collider other, (Vector3 point, Vector3 normal, float impulse)[] points, bool flip,
        Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        _points = points;
        _flip = flip;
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

    public IReadOnlyList<ContactPoint> Contacts
    {
        get
        {
            if (_contacts is null)
            {
                var all = new ContactPoint[_points.Length];
                for (int i = 0; i < all.Length; i++) all[i] = GetContact(i);
                _contacts = all;
            }
            return _contacts;
        }
    }

    public int ContactCount => _points.Length;

    public ContactPoint GetContact(int index)
    {
        var (point, normal, impulse) = _points[index];
        return new ContactPoint(point, _flip ? -normal : normal, ThisCollider, Collider, 0f, impulse);
    }

    public Vector3 RelativeVelocity { get; }

    /// <summary>Total impulse the contact applied to this object in the step (N·s), along the normals.</summary>
    public Vector3 Impulse { get; }
}
