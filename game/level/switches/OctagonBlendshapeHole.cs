using Game.Characters;
using Game.Vehicles;
using Platform.Core;
using Platform.Effects;
using Platform.Physics3D;

namespace Game.Level.Switches;

/// <summary>
/// A wall that the vehicle or its thrown rider bursts a hole into; on a level without engine or tire upgrades it only
/// dents and blocks instead.
/// </summary>
public sealed class OctagonBlendshapeHole : Component
{
    public BlendShapeRenderer? mySkinedMesh;
    public RagdollAudio.AudioEntity? soundHitLowPower, soundHitHighPower;
    [NonSerialized] public Collider? trigger, colider;
    [NonSerialized] public bool lowPower, onlyOnce;

    protected override void Start()
    {
        mySkinedMesh ??= GetComponentInChildren<BlendShapeRenderer>();
        foreach (var c in GetComponents<Collider>())
            if (c.IsTrigger) trigger = c;
            else colider = c;
        if (colider is not null) colider.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onlyOnce || !Qualifies(other)) return;
        if (CarParameterManager.Instance is { } p && p.engineUpgradeIndexPerLevel == 0 && p.tiresUpgradeIndexPerLevel == 0) lowPower = true;
        SetBlend();
    }

    private static bool Qualifies(Collider other)
    {
        if (other.GetComponentInParent<RearWheelDrive>() is { } v)
            return v.SceneObject.GetComponentInChildren<RagdollController>() is not { ragdollEnabled: true };
        return other.GetComponentInParent<RagdollController>() is not null || other.GetComponentInParent<RagdollSoundController>() is not null;
    }

    /// <summary>The wall's reaction: a dent that blocks, or a hole that lets the vehicle through.</summary>
    public void SetBlend()
    {
        if (lowPower)
        {
            if (colider is not null) colider.Enabled = true;
            mySkinedMesh?.SetBlendShapeWeight(0, Rng.Range(18f, 26f));
            Play(soundHitLowPower);
        }
        else
        {
            if (trigger is not null) trigger.Enabled = false;
            mySkinedMesh?.SetBlendShapeWeight(0, 100f);
            mySkinedMesh?.SetBlendShapeWeight(1, 100f);
            Play(soundHitHighPower);
        }
        onlyOnce = true;
    }

    private static void Play(RagdollAudio.AudioEntity? sound)
    {
        if (sound is not null) RagdollAudio.Ins?.PlayRandomAudio(new[] { sound }, true);
    }
}
