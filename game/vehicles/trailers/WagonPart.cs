using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles.Trailers;

/// <summary>A piece of a wagon that rides as a trigger until something solid strikes it during a run, then falls free.</summary>
public sealed class WagonPart : Component
{
    private Collider? _myColl;
    private Rigidbody? _rigid;
    public bool firstTriggerEnter = true;

    public Collider? myColl => _myColl ??= GetComponent<Collider>();
    public Rigidbody? rigid => _rigid ??= GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (myColl is { } c) c.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger) return;
        if (firstTriggerEnter && !GameManager.inGameplay)
        {
            // resting contacts in the menu never free the piece
            if (myColl is { } mine) Physics.IgnoreCollision(mine, other);
            return;
        }
        if (myColl is { } c) c.IsTrigger = false;
        if (rigid is { } body) body.IsKinematic = false;
        Transform.SetParent(null);
    }
}
