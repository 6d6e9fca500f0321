/*
 * The first collider on the car layer to enter sets triggered, then the bodies are released, the
 * listed objects get bodies and the switches run in that order, so an object in both enableObjects
 * and disableObjects ends up off.
 */
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>A one-shot switch: the vehicle's first entry releases bodies, gives objects new bodies and switches objects on and off.</summary>
public sealed class TriggerRigidbody : Component
{
    public Rigidbody?[] enableRigidbodies = Array.Empty<Rigidbody?>();
    public SceneObject?[] addRigidbodies = Array.Empty<SceneObject?>();
    public SceneObject?[] enableObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] disableObjects = Array.Empty<SceneObject?>();

    [NonSerialized] public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !LevelContact.OnCarLayer(other.SceneObject)) return;
        triggered = true;
        foreach (var r in enableRigidbodies)
            if (r is { IsDestroyed: false }) r.IsKinematic = false;
        foreach (var o in addRigidbodies)
        {
            if (o is null || o.IsDestroyed) continue;
            // An existing body is reused, and its mass and interpolation are overwritten; an
            // object listed twice still gets one body.
            var body = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        foreach (var o in enableObjects) o?.SetActive(true);
        foreach (var o in disableObjects) o?.SetActive(false);
    }
}
