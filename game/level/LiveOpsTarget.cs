using Game.Meta;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The goal of a live-ops mission: hitting it shatters it, blasts nearby bodies and reports the mission's success.</summary>
public sealed class LiveOpsTarget : Component
{
    public Transform? shatterParent;
    [NonSerialized] public Rigidbody?[] shatterRigids = Array.Empty<Rigidbody?>();
    [NonSerialized] public MeshCollider?[] shatterMeshs = Array.Empty<MeshCollider?>();

    protected override void Start() => (shatterRigids, shatterMeshs) = LevelContact.Shards(shatterParent);

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.Vehicle(other) is { } vehicle) HitTarget(vehicle.rigid);
        else if (LevelContact.MarkedBody(other) is { } body) HitTarget(body);
    }

    public void HitTarget(Rigidbody hitRigid)
    {
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        LevelContact.SetShardsLoose(shatterRigids, shatterMeshs, true);
        LiveOpsManager.Instance?.LiveOpsSuccess();
        LevelContact.Blast(hitRigid);
    }
}
