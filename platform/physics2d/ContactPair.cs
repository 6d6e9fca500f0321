using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Platform.Physics2D;

/// <summary>The contact state of two colliders (A has the lower instance id): whether they touched in the current
/// step, and the contact points with normals pointing from A to B. The world keeps spent pairs for reuse.</summary>
internal sealed class ContactPair
{
    public Collider2D A { get; private set; } = null!;
    public Collider2D B { get; private set; } = null!;
    public bool Trigger { get; private set; }
    public long Key { get; private set; }

    public int TouchStep;
    /// <summary>Step whose contact points (and relative velocity) <see cref="Points"/> holds.</summary>
    public int PointsStep;
    public bool Active;
    /// <summary>Waiting in the list of pairs that start touching in this step (an enter is raised for them).</summary>
    public bool Listed;
    /// <summary>Whether someone listened for this step's callback of the pair when the world looked.</summary>
    public bool Listened;
    /// <summary>Waiting to be checked for its end: its last contact stopped touching.</summary>
    public bool Loosened;
    /// <summary>Place in the world's list of touching solid pairs.</summary>
    public int ActiveIndex;
    public readonly List<RawContact> Points = new(2);
    /// <summary>Velocity of B's body minus A's.</summary>
    public Vector2 RelativeVelocity;
    /// <summary>The solver's contacts of this pair that touch now (<see cref="Touching"/> of them); the contact points
    /// are read from them only when someone listens.</summary>
    public readonly List<Contact> Live = new(1);
    public int Touching;

    public ContactPair Reset(Collider2D a, Collider2D b, bool trigger, long key)
    {
        A = a;
        B = b;
        Trigger = trigger;
        Key = key;
        TouchStep = PointsStep = -1;
        Active = Listed = Listened = Loosened = false;
        Points.Clear();
        Live.Clear();
        Touching = 0;
        RelativeVelocity = Vector2.Zero;
        return this;
    }

    public void AddLive(Contact c)
    {
        Live.Add(c);
        Touching = Live.Count;
    }

    public void RemoveLive(Contact c)
    {
        Live.Remove(c);
        Touching = Live.Count;
    }

    /// <summary>Lets go of the colliders and the solver's contacts, for the pool.</summary>
    public void Clear()
    {
        A = B = null!;
        Live.Clear();
    }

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
