using System.Numerics;
using Game.Characters;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>What the level's trigger pieces share: who entered, a drawn sound, the finish blast and the shards of a target.</summary>
internal static class LevelContact
{
    /// <summary>The player's 3D vehicle the collider belongs to (on it or a parent), if any.</summary>
    public static RearWheelDrive? Vehicle(Collider c) => c.GetComponentInParent<RearWheelDrive>();

    /// <summary>The body of a marked body (a released prop, a rider's body) the collider belongs to, if any.</summary>
    public static Rigidbody? MarkedBody(Collider c) =>
        c.GetComponentInParent<AffectOnKinematicRigids>() is { } marked ? marked.rigid ?? c.AttachedRigidbody : null;

    /// <summary>The roster's current 3D vehicle, if loaded.</summary>
    public static RearWheelDrive? CurrentVehicle => NewCarCounterManager.Instance?.CarScript is { IsDestroyed: false } v ? v : null;

    /// <summary>The rider the collider belongs to: a rider among its parents, else the rider owning a ragdoll body among them.</summary>
    public static RagdollController? Rider(Collider c) =>
        c.GetComponentInParent<RagdollController>() ?? c.GetComponentInParent<RagdollSoundController>()?.MyRagdollController;

    /// <summary>On the layer of the player's vehicle ("Car").</summary>
    public static bool OnCarLayer(SceneObject o) => RearWheelDrive.CarLayerValue >= 0 && o.Layer == RearWheelDrive.CarLayerValue;

    /// <summary>High render quality is on; a scene without the quality switch runs in high quality.</summary>
    public static bool HighQuality => QualityManager.Instance is not { } q || q.HqEnabled;

    /// <summary>Plays one clip drawn from the list through the sound bank, at full volume and a pitch drawn from the range.</summary>
    public static void PlayDrawnClip(SfxManager.ClipType[] clips, Vector2 pitchRange)
    {
        if (clips.Length == 0) return;
        var clip = clips[Rng.Range(0, clips.Length)];
        SfxManager.Instance?.PlaySound(clip, 1f, Rng.Range(pitchRange.X, pitchRange.Y), 0f, false);
    }

    /// <summary>An integer drawn from x to y, both included.</summary>
    public static int DrawInclusive(Vector2Int range) => Rng.Range(range.X, range.Y == int.MaxValue ? int.MaxValue : range.Y + 1);

    /// <summary>
    /// The finish blast: a sphere of radius 10 cast from the body along its direction of travel; every other body it
    /// touches is pushed by an explosion of 3000 centred on the body, once per collider touched. A body at rest has
    /// no direction to cast along and pushes nothing.
    /// </summary>
    public static void Blast(Rigidbody hit)
    {
        var dir = hit.Velocity.Normalized();
        if (dir == Vector3.Zero) return;
        var centre = hit.Position;
        foreach (var h in Physics.SphereCastAll(centre, 10f, dir, float.PositiveInfinity, Physics.AllLayers))
            if (h.Rigidbody is { } body && body != hit) body.AddExplosionForce(3000f, centre, 10f);
    }

    /// <summary>The shards under a parent: each child's rigid body and the mesh collider on the same object.</summary>
    public static (Rigidbody?[] rigids, MeshCollider?[] meshes) Shards(Transform? parent)
    {
        if (parent is null) return (Array.Empty<Rigidbody?>(), Array.Empty<MeshCollider?>());
        int n = parent.ChildCount;
        var rigids = new Rigidbody?[n];
        var meshes = new MeshCollider?[n];
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            rigids[i] = child.GetComponent<Rigidbody>();
            meshes[i] = child.GetComponent<MeshCollider>();
        }
        return (rigids, meshes);
    }

    /// <summary>Shards loose (dynamic bodies, solid colliders) or held (kinematic bodies, trigger colliders).</summary>
    public static void SetShardsLoose(Rigidbody?[] rigids, MeshCollider?[] meshes, bool loose)
    {
        foreach (var r in rigids)
            if (r is { IsDestroyed: false }) r.IsKinematic = !loose;
        foreach (var m in meshes)
            if (m is { IsDestroyed: false }) m.IsTrigger = !loose;
    }
}
