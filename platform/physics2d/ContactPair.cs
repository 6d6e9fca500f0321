using System.Numerics;

namespace Platform.Physics2D;

/// <summary>The contact state of two colliders (A has the lower instance id): whether they touched in the current
/// step, and the contact points with normals pointing from A to B.</summary>
internal sealed class ContactPair
{
    public ContactPair(Collider2D a, Collider2D b, bool trigger, long key)
    {
        A = a;
        B = b;
        Trigger = trigger;
        Key = key;
    }

    public Collider2D A { get; }
    public Collider2D B { get; }
    public bool Trigger { get; }
    public long Key { get; }

    public int TouchStep = -1;
    public int PointsStep = -1;
    /// <summary>Step in which the solver reported the start of a contact of this pair.</summary>
    public int BeganStep = -1;
    public bool Active;
    /// <summary>Step in which the pair became active; an enter is raised for it.</summary>
    public bool Listed;
    public readonly List<RawContact> Points = new(2);
    /// <summary>Velocity of B's body minus A's.</summary>
    public Vector2 RelativeVelocity;

    public Collider2D Other(Collider2D c) => c == A ? B : A;

    public static long KeyOf(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }
}

internal readonly struct RawContact(Vector2 point, Vector2 normal, float normalImpulse, float tangentImpulse)
{
    public Vector2 Point { get; } = point;
    public Vector2 Normal { get; } = normal;
    public float NormalImpulse { get; } = normalImpulse;
    public float TangentImpulse { get; } = tangentImpulse;
}
