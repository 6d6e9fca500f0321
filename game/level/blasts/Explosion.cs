/*
 * Car-layer contact calls Explode, which swaps the listed objects and sets a one-second countdown;
 * PhysicsStep then pushes the surrounding bodies until it runs out. The explode flag stays set, so
 * further contact is ignored.
 */
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Blasts;

/// <summary>An explosive prop: the vehicle entering it sets it off, and for one second it pushes every body near it away and up.</summary>
public sealed class Explosion : Component
{
    public float radius = 5f;
    public float power = 10f;
    public float lift = 30f;
    public List<SceneObject?> enableOnExplosion = new();
    public List<SceneObject?> disableOnExplosion = new();

    [NonSerialized] public bool explode;
    /// <summary>
    /// Seconds of pushing left; at zero or below no force is applied.
    /// </summary>
    [NonSerialized] public float activeTime = -1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!explode && LevelContact.OnCarLayer(other.SceneObject)) Explode();
    }

    public void Explode()
    {
        explode = true;
        foreach (var o in enableOnExplosion) o?.SetActive(true);
        foreach (var o in disableOnExplosion) o?.SetActive(false);
        activeTime = 1f;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.boostStart);
    }

    protected override void PhysicsStep()
    {
        if (!explode || activeTime <= 0f) return;
        var centre = Transform.Position;
        // Bodies are looked up again each step, so one that drifts into the radius during that
        // second is pushed too.
        foreach (var c in Physics.OverlapSphere(centre, radius))
            if (c.AttachedRigidbody is { } body) body.AddExplosionForce(power, centre, radius, lift, ForceMode.Force);
        activeTime -= Time.FixedDeltaTime;
    }
}
