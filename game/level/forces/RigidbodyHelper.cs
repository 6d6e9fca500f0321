using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>A random kick and spin for the body on the same object, and the release of its breakable prop; both bound to events in a scene.</summary>
public sealed class RigidbodyHelper : Component
{
    public Vector3 minRandForce, maxRandForce;
    public Vector3 minAngularVelocity, maxAngularVelocity;

    public void AddForce()
    {
        if (GetComponent<Rigidbody>() is not { } body) return;
        body.AddForce(Draw(minRandForce, maxRandForce), ForceMode.VelocityChange);
        body.AngularVelocity += Draw(minAngularVelocity, maxAngularVelocity);
    }

    public void ReleaseKinematicRigid() => GetComponent<KinematicRigid>()?.EnableRigid();

    private static Vector3 Draw(Vector3 min, Vector3 max) =>
        new(Rng.Range(min.X, max.X), Rng.Range(min.Y, max.Y), Rng.Range(min.Z, max.Z));
}
