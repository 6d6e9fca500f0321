using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// A body's contact relay: every collider taking part in a contact that begins, continues or ends is told to the
/// subscribers, the body's own colliders and the other body's. The vehicle silences all relays from its set-up until
/// its damage collisions are armed after the jump.
/// </summary>
public sealed class RigidEventSender : Component
{
    public delegate void OnContactDelegate(Collider collider);

    /// <summary>The relays may send.</summary>
    public static bool AllowSendEvents = true;

    static RigidEventSender() => Runtime.WorldReset += () => AllowSendEvents = true;

    public event OnContactDelegate? OnContactEnterEvent, OnContactStayEvent, OnContactExitEvent;

    [NonSerialized] public List<Collider> collisionColliders = new(100);

    /// <summary>The distinct colliders of the contact, in contact-point order: each point's other collider, then its own.</summary>
    public void GrabColliders(Collision collision)
    {
        collisionColliders.Clear();
        foreach (var point in collision.Contacts)
        {
            Add(point.OtherCollider);
            Add(point.ThisCollider);
        }
    }

    private void Add(Collider? c)
    {
        if (c is not null && !collisionColliders.Contains(c)) collisionColliders.Add(c);
    }

    private void Send(Collision collision, OnContactDelegate? handlers)
    {
        if (!AllowSendEvents) return;
        GrabColliders(collision);
        if (handlers is null) return;
        foreach (var c in collisionColliders) handlers(c);
    }

    protected override void OnCollisionEnter(Collision collision) => Send(collision, OnContactEnterEvent);

    protected override void OnCollisionStay(Collision collision) => Send(collision, OnContactStayEvent);

    protected override void OnCollisionExit(Collision collision) => Send(collision, OnContactExitEvent);
}
