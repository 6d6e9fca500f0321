using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A set-up tool for prop groups: gives listed objects a body and a collider, takes bodies off others, and switches objects.</summary>
public sealed class KinematicRigidHelper : Component
{
    public float mass = 10f;
    public List<SceneObject?> addRigid = new();
    public List<SceneObject?> removeRigid = new();
    public List<SceneObject?> enableGO = new();
    public List<SceneObject?> disableGO = new();

    public void CallHelper()
    {
        foreach (var o in addRigid)
        {
            if (o is null || o.IsDestroyed) continue;
            if (o.GetComponent<Rigidbody>() is null)
            {
                var body = o.AddComponent<Rigidbody>();
                body.Mass = mass;
                body.Interpolation = RigidbodyInterpolation.Interpolate;
            }
            if (o.GetComponent<Collider>() is null)
            {
                var mesh = o.AddComponent<MeshCollider>();
                mesh.Convex = true;
                mesh.IsTrigger = false;
            }
        }
        foreach (var o in removeRigid)
        {
            if (o is null || o.IsDestroyed) continue;
            SceneObject.Destroy(o.GetComponent<Rigidbody>());
            if (o.GetComponent<Collider>() is { } c) c.IsTrigger = false;
        }
        foreach (var o in enableGO) o?.SetActive(true);
        foreach (var o in disableGO) o?.SetActive(false);
    }
}
