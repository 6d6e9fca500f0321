using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// The hit sounds of one ragdoll body: a grunt or a body hit from the sound bank when it collides, at most one per
/// 0.15 s of game time for this body, and the static hit event for every contact that is not with the vehicle.
/// </summary>
public sealed class RagdollSoundController : Component
{
    /// <summary>Raised for every collision of a ragdoll body that is not with the player vehicle's layer.</summary>
    public static event Action<Collision>? OnRagollHitEvent;

    static RagdollSoundController() => Runtime.WorldReset += () => OnRagollHitEvent = null;

    public float maxHitSoundInterval = 0.15f;
    [NonSerialized] public float allowNextHitSoundTime;
    [NonSerialized] public Vector2 ughRandomPitch;
    [NonSerialized] public bool firstHit = true;
    [NonSerialized] public bool addHitPoints;
    [NonSerialized] public RagdollController? _myRagdollController;

    /// <summary>The rider this body belongs to, found among its parents on first use.</summary>
    public RagdollController? MyRagdollController => _myRagdollController ??= GetComponentInParent<RagdollController>();

    protected override void Start() => ughRandomPitch = RearWheelDrive.BoostStartSoundPitch;

    protected override void OnCollisionEnter(Collision collision) => PlayHitSound(collision);

    /// <summary>The titles whose first body hit also clangs like metal.</summary>
    private static bool HasMetalHit(VarionTypeEnum t) => t is VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel or VarionTypeEnum.Tervanti
        or VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Yestova or VarionTypeEnum.Brevondo;

    public void PlayHitSound(Collision collision)
    {
        if (collision.SceneObject.Layer == RearWheelDrive.CarLayerValue) return;
        OnRagollHitEvent?.Invoke(collision);
        float now = Time.Elapsed;
        if (!GameManager.inGameplay || now < allowNextHitSoundTime) return;
        allowNextHitSoundTime = now + maxHitSoundInterval;
        var title = RiderTitles.Title;
        var bank = SfxManager.Instance;
        if (HasMetalHit(title) && firstHit)
        {
            bank?.PlaySound(SfxManager.ClipType.hitmetal, 0.7f, 1f, 0f, false);
            firstHit = false;
        }
        if (Rng.Range(0, 100) < 16)
            bank?.PlaySound(SfxManager.ClipType.ragdollHitUgh, 1f, Rng.Range(ughRandomPitch.X, ughRandomPitch.Y), 0f, false);
        else
        {
            int kinds = RiderTitles.IsRunningOrRagdoll(title) ? 7 : 3;
            var clip = (SfxManager.ClipType)((int)SfxManager.ClipType.ragdollHit1 + Rng.Range(0, kinds));
            bank?.PlaySound(clip, 1f, Rng.Range(0.95f, 1.05f), 0f, false);
        }
        if (RiderTitles.IsRagdoll(title)) RagdollAudio.Ins?.Rc_onHitAction();
        if (!addHitPoints) return;
        for (int i = 0; i < collision.ContactCount; i++)
            PointsManager.Instance?.ShowHitNotification(collision.GetContact(i).Point + Vec3.Up + Rng.InsideUnitSphere * 0.5f, 0);
    }
}
