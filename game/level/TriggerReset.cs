using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// The reset zone of water, lava or a fall: the first time the player falls in, the run ends in place (after the
/// jump) or the level restarts (before it, or with <see cref="hardReset"/>). A surface carrying one never receives the
/// landing flag.
/// </summary>
public sealed class TriggerReset : Component
{
    /// <summary>A reset zone has reset this run; cleared when any reset zone wakes.</summary>
    public static bool isReseted;

    static TriggerReset() => Runtime.WorldReset += () => isReseted = false;

    /// <summary>Titles whose won runs end with the camera held over water.</summary>
    private static readonly VarionTypeEnum[] WaterFinishTitles =
    {
        VarionTypeEnum.Kestrova, VarionTypeEnum.Quarvel, VarionTypeEnum.Tervanti, VarionTypeEnum.Uvestra, VarionTypeEnum.Welvaro,
        VarionTypeEnum.Xandrel, VarionTypeEnum.Yestova, VarionTypeEnum.Ardivane, VarionTypeEnum.Brevondo,
    };

    public bool hardReset;
    public bool playWaterSound;
    public bool particleWater;
    public bool particleLava;
    [NonSerialized] public float watetParticleInterval;
    [NonSerialized] public float lastWaterSoundPlayedTime = float.NegativeInfinity;

    private static VarionTypeEnum Title => VarionTypeConfig.varionType;

    protected override void Wake() => isReseted = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (FinishTrigger.IsDone) return;
        if (LevelContact.OnCarLayer(other.SceneObject))
        {
            if (particleWater) Splash(other, ParticlesManager.Instance?.hitWaterParticle, Title == VarionTypeEnum.Mondrel ? 2f : 0.5f);
            if (particleLava) Splash(other, ParticlesManager.Instance?.hitLavaParticle, 0.5f);
            if (GameManager.win)
            {
                bool water = playWaterSound || particleWater;
                if ((water && Array.IndexOf(WaterFinishTitles, Title) >= 0) || (!water && Title == VarionTypeEnum.Mondrel))
                    HoldCameraAtFinish();
                return;
            }
        }
        if (isReseted) return;
        if (MayReset(other)) DoReset();
    }

    /// <summary>A splash where the body meets the surface, at most one per interval of game time (water and lava share it).</summary>
    private void Splash(Collider other, SceneObject? template, float interval)
    {
        float now = Time.Elapsed;
        if (template is null || now < watetParticleInterval) return;
        watetParticleInterval = now + interval;
        SceneObject.Instantiate(template, ClosestPointOfZone(other.Transform.Position), Quaternion.Identity);
    }

    private Vector3 ClosestPointOfZone(Vector3 p)
    {
        if (GetComponent<Collider>() is not { } zone) return p;
        var b = zone.Bounds;
        return Vector3.Clamp(p, b.Min, b.Max);
    }

    private static void HoldCameraAtFinish()
    {
        if (CameraMove.Instance is not { } rig) return;
        rig.SetState(CameraMove.State.finish);
        rig.updatePos = false;
        rig.updateRot = false;
    }

    /// <summary>In Istovan only the vehicle resets; elsewhere the rider or a ragdoll body, or a vehicle without a rider.</summary>
    private static bool MayReset(Collider other)
    {
        var vehicle = LevelContact.Vehicle(other);
        if (Title == VarionTypeEnum.Istovan) return vehicle is not null;
        if (LevelContact.Rider(other) is not null || other.GetComponentInParent<Characters.RagdollSoundController>() is not null) return true;
        return vehicle is { ragdollController: null };
    }

    public void DoReset()
    {
        isReseted = true;
        GameManager.triggerResetInvoked = true;
        if (playWaterSound) SfxManager.Instance?.PlaySound(SfxManager.ClipType.waterSplash);
        if (hardReset) GameManager.Instance?.ResetGameplay();
        else LevelContact.CurrentVehicle?.SoftResetGameplay(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isReseted) return;
        if (other.GetComponentInParent<CarController>() is { } car)
        {
            isReseted = true;
            if (playWaterSound) SfxManager.Instance?.PlaySound(SfxManager.ClipType.waterSplash);
            if (!hardReset) car.TryGameOver();
        }
        else if (other.GetComponentInParent<CarSlingshotController>() is { } slingshotCar)
        {
            if (playWaterSound && Time.Elapsed > lastWaterSoundPlayedTime + 3f)
            {
                lastWaterSoundPlayedTime = Time.Elapsed;
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.waterSplash);
            }
            if (!hardReset) slingshotCar.TryGameOver();
        }
        else return;
        if (hardReset) GameManager.Instance?.ResetGameplay();
    }
}
