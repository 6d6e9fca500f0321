using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Meta;

/// <summary>A level prop that grants a random number of hit points once, when the vehicle first touches it.</summary>
public sealed class PointsAddScript : Component, IContentCheck
{
    public const string AddedTag = "hitPointAdded";

    /// <summary>The lower bound (inclusive) and the upper bound (exclusive) of the points granted.</summary>
    public int[] pointsToAdd = { 1000, 1501 };
    [NonSerialized] public bool pointsAdded;

    public string? ContentProblem() => pointsToAdd.Length == 2 ? null : $"pointsToAdd holds {pointsToAdd.Length} bounds, not a lower and an upper one";

    protected override void Start()
    {
        if (pointsToAdd.Length != 2 || pointsToAdd[0] <= 0 || pointsToAdd[1] <= 0)
        {
            pointsAdded = true;
            return;
        }
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) c.SceneObject.Tag = AddedTag;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == RearWheelDrive.CarLayerValue) Grant(other.Transform.Position);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Layer != RearWheelDrive.CarLayerValue) return;
        Grant(collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position);
    }

    private void Grant(System.Numerics.Vector3 at)
    {
        if (pointsAdded) return;
        pointsAdded = true;
        PointsManager.Instance?.ShowHitNotification(at, Rng.Range(pointsToAdd[0], pointsToAdd[1]));
    }
}
