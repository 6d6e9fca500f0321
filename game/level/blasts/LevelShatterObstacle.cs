/*
 * Swaps an intact obstacle for loose physical pieces at the first contact. Wake gathers the bodies
 * and colliders of the pieces and sets which model is visible. OnTriggerEnter then finds the body
 * that came in and hands it to HitTarget, which does the breaking and calls the linked obstacles
 * with the same body, so one contact can run through a chain. The isTriggered flag holds an
 * obstacle to one break until Wake runs again.
 */
using System.Numerics;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Blasts;

/// <summary>
/// An obstacle that breaks into loose pieces when the vehicle or a flung prop enters it: hit points, a break sound,
/// a push on the bodies ahead of the hit, and the linked obstacles break with it (once each).
/// </summary>
public sealed class LevelShatterObstacle : Component
{
    public SceneObject? shatterParent;
    public SceneObject? wholeObject;
    public bool addPointsOnHit = true;
    public SfxManager.ClipType[] clipsOnTrigger = Array.Empty<SfxManager.ClipType>();
    public Vector2 clipsSoundRandom = new(0.4f, 0.6f);
    public Vector2 clipsPitchRandom = new(0.9f, 1.1f);
    public float explosionForce = 3000f;
    public float explosionRadius = 10f;
    public LevelShatterObstacle?[] relatedShatterObjects = Array.Empty<LevelShatterObstacle?>();
    public EventList OnShatterEvent = new();

    [NonSerialized] public int shatterCount;
    [NonSerialized] public Rigidbody?[] shatterRigids = Array.Empty<Rigidbody?>();
    [NonSerialized] public Collider?[] shatterMeshs = Array.Empty<Collider?>();
    [NonSerialized] public Collider? collider;
    [NonSerialized] public bool disableMainCollider = true;
    [NonSerialized] public bool isTriggered;

    protected override void Wake()
    {
        shatterParent ??= SceneObject;
        isTriggered = false;
        collider = GetComponent<Collider>();
        var parent = shatterParent.Transform;
        shatterCount = parent.ChildCount;
        // Slot i of both arrays belongs to child i; a child without the component leaves a null
        // there, which the loops in HitTarget skip.
        if (shatterCount > 0)
        {
            shatterRigids = new Rigidbody?[shatterCount];
            shatterMeshs = new Collider?[shatterCount];
            for (int i = 0; i < shatterCount; i++)
            {
                var child = parent.GetChild(i).SceneObject;
                shatterRigids[i] = child.GetComponent<Rigidbody>();
                shatterMeshs[i] = child.GetComponent<MeshCollider>();
            }
            disableMainCollider = true;
        }
        else
        {
            // With no children the object is its own single piece, so its collider has to stay
            // enabled through the break.
            shatterCount = 1;
            shatterRigids = new[] { GetComponent<Rigidbody>() };
            shatterMeshs = new[] { collider };
            disableMainCollider = false;
        }
        if (wholeObject is not null)
        {
            wholeObject.SetActive(true);
            // When the pieces hang under this very object, hiding them would also deactivate this
            // component and its trigger.
            if (shatterParent != SceneObject) shatterParent.SetActive(false);
        }
        else shatterParent.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered) return;
        var vehicle = LevelContact.Vehicle(other);
        var body = vehicle?.rigid ?? LevelContact.MarkedBody(other);
        if (body is null) return;
        HitTarget(body, vehicle, false);
    }

    public void HitTarget(Rigidbody? hitRigid, RearWheelDrive? rwd, bool itsRelatedObject)
    {
        if (isTriggered) return;
        // Set before the linked obstacles are called, so two that list each other do not recurse
        // without end.
        isTriggered = true;
        if (hitRigid is null) return;
        if (disableMainCollider && collider is not null) collider.Enabled = false;
        // Linked obstacles skip points and sound: a chain of three gives one notification and at
        // most one clip.
        if (!itsRelatedObject)
        {
            if (addPointsOnHit) PointsManager.Instance?.ShowHitNotification(hitRigid.Position);
            if (clipsOnTrigger.Length > 0)
                SfxManager.Instance?.PlaySound(clipsOnTrigger[Rng.Range(0, clipsOnTrigger.Length)],
                    Rng.Range(clipsSoundRandom.X, clipsSoundRandom.Y), Rng.Range(clipsPitchRandom.X, clipsPitchRandom.Y), 0f, false);
        }
        if (wholeObject is not null)
        {
            wholeObject.SetActive(false);
            shatterParent?.SetActive(true);
        }
        // Kinematic bodies do not respond to forces, so the pieces are released before the push
        // below.
        foreach (var r in shatterRigids)
            if (r is { IsDestroyed: false }) r.IsKinematic = false;
        foreach (var m in shatterMeshs)
            if (m is { IsDestroyed: false }) m.IsTrigger = false;
        // Normalizing a zero vector gives NaN, so a body at rest breaks the obstacle without
        // pushing anything.
        var dir = hitRigid.Velocity == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(hitRigid.Velocity);
        if (dir != Vector3.Zero)
        {
            var centre = hitRigid.Position;
            foreach (var h in Physics.SphereCastAll(centre, explosionRadius, dir, float.PositiveInfinity, Physics.AllLayers))
                if (h.Rigidbody is { } b && b != hitRigid) b.AddExplosionForce(explosionForce, centre, explosionRadius);
        }
        // Depth first: the linked obstacles finish breaking and raise their events before this one
        // raises its own.
        foreach (var o in relatedShatterObjects) o?.HitTarget(hitRigid, rwd, true);
        OnShatterEvent.Invoke();
    }
}
