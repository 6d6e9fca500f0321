using Game.Characters;
using Game.Vehicles;
using Platform.Audio;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation;

/// <summary>
/// A splash volume (a water surface): spawns the shared water splash, plays the splash sound and its own sounds in
/// turn; quiet for a while after the level loads, throttled, and optionally once only.
/// </summary>
public sealed class TriggerParticle : Component
{
    public bool waterParticle;
    public bool playWaterSound;
    public bool workOnlyWithCarOrCharacer;
    public bool onlyOnce;
    public float intervalParticle = 0.2f;
    public float delayComponent = 2f;
    [NonSerialized] public float t;
    public List<AudioSource> particleAudio = new();
    [NonSerialized] public int audioIndex;

    protected override void OnTriggerEnter(Collider other)
    {
        float levelTime = Time.TimeSinceLevelLoad;
        if (levelTime < delayComponent) return;
        if (workOnlyWithCarOrCharacer && !IsCarOrCharacter(other)) return;
        if (levelTime <= t) return;
        t = levelTime + intervalParticle;
        var own = GetComponent<Collider>();
        bool withBody = other.AttachedRigidbody is not null;
        if (waterParticle && withBody && ParticlesManager.Instance is { hitWaterParticle: { } splash })
        {
            var at = other.Transform.Position;
            var point = own is null ? Transform.Position : own.Bounds.ClosestPoint(at);
            SceneObject.Instantiate(splash, point, System.Numerics.Quaternion.Identity);
        }
        if (playWaterSound && withBody) SfxManager.Instance?.PlaySound(SfxManager.ClipType.waterSplash);
        if (SfxManager.AudioEnabled && particleAudio.Count > 0)
        {
            particleAudio[audioIndex]?.Play();
            audioIndex = (audioIndex + 1) % particleAudio.Count;
        }
        if (onlyOnce && own is not null) own.Enabled = false;
    }

    // the rider's colliders count; a vehicle only while it carries no rider (its rider's colliders trigger instead)
    private static bool IsCarOrCharacter(Collider other) =>
        other.GetComponentInParent<RagdollController>() is not null || other.GetComponentInParent<RagdollSoundController>() is not null
        || other.GetComponentInParent<RearWheelDrive>() is { ragdollController: null };
}
