using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// Anti-tunnelling guard of a fast body: each physics step it casts a ray along the body's last move, and when the
/// move passed through a solid collider it puts the body back in front of it.
/// </summary>
public sealed class DontGoThroughThings : Component
{
    public bool sendTriggerMessage;
    public int layerMask = Physics.AllLayers;
    public float skinWidth = 0.1f;
    [NonSerialized] public float minimumExtent;
    [NonSerialized] public float partialExtent;
    [NonSerialized] public float sqrMinimumExtent;
    [NonSerialized] public Vector3 previousPosition;
    [NonSerialized] public Rigidbody? myRigidbody;
    [NonSerialized] public Collider? myCollider;
    [NonSerialized] public Vector3 movementThisStep;
    [NonSerialized] public float movementSqrMagnitude;
    [NonSerialized] public float movementMagnitude;
    [NonSerialized] public RaycastHit hitInfo;

    protected override void Start()
    {
        skinWidth = 0f;
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        if (myRigidbody is null || myCollider is null)
        {
            EngineLog.Error($"[Rider] DontGoThroughThings on '{Name}' needs a rigid body and a collider; it stays off");
            Enabled = false;
            return;
        }
        previousPosition = myRigidbody.Position;
        var e = myCollider.Bounds.Extents;
        minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void PhysicsStep()
    {
        if (myRigidbody is null || myCollider is null) return;
        movementThisStep = myRigidbody.Position - previousPosition;
        movementSqrMagnitude = movementThisStep.LengthSquared();
        if (movementSqrMagnitude > sqrMinimumExtent)
        {
            movementMagnitude = MathF.Sqrt(movementSqrMagnitude);
            if (NearestOtherHit(out hitInfo))
            {
                if (hitInfo.Collider.IsTrigger)
                {
                    if (sendTriggerMessage) Physics.SendTriggerEnter(hitInfo.Collider, myCollider);
                }
                else myRigidbody.Position = hitInfo.Point - movementThisStep / movementMagnitude * partialExtent;
            }
        }
        previousPosition = myRigidbody.Position;
    }

    /// <summary>
    /// The nearest hit along the move that is not the guarded body or a limb hanging below it: the body's own
    /// collider stands at the end of its move, and a ray that met it would drag the body back every step.
    /// </summary>
    private bool NearestOtherHit(out RaycastHit nearest)
    {
        nearest = default;
        bool found = false;
        var own = myRigidbody!.Transform;
        foreach (var hit in Physics.RaycastAll(previousPosition, movementThisStep, movementMagnitude, layerMask))
        {
            if (hit.Collider.Transform.IsChildOf(own)) continue;
            if (found && hit.Distance >= nearest.Distance) continue;
            nearest = hit;
            found = true;
        }
        return found;
    }
}
