/*
 * Scales a particle system's emission by a speed factor and keeps it at a wheel. Enable sets the
 * rates and position but does not start emission; UpdateParticles does that on a later call, and
 * Disable stops it. Init must come before either rate is scaled, because it records the base
 * rates.
 */
using Game.Vehicles.Match;
using Platform.Animation;
using Platform.Core;
using Platform.Particles;

namespace Game.Level.Chunks;

/// <summary>A wheel effect of a chunk (dust, splashes, snow): it follows one wheel of the player's car while the chunk is current.</summary>
public sealed class ChunkParticles : Component
{
    public ParticleSystem? particles;
    public bool useSpeedMultiplier;
    public AnimationCurve speedMultiplierFactor = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public int wheelIndex = -1;
    [NonSerialized] public float pariclesRateOverTime, pariclesRateOverDistance;
    [NonSerialized] public bool inited;
    [NonSerialized] public int ignoreFrames;

    protected override void Wake() => Init();

    public void Init()
    {
        // Runs once, from whichever of Wake, Enable or Disable comes first; a second pass could
        // record already scaled rates as the base.
        if (inited) return;
        inited = true;
        particles ??= GetComponent<ParticleSystem>();
        if (particles is null) return;
        particles.Main.PlayOnAwake = false;
        particles.Emission.Enabled = false;
        pariclesRateOverTime = particles.Emission.RateOverTime;
        pariclesRateOverDistance = particles.Emission.RateOverDistance;
    }

    private bool Follows(CarType car) => wheelIndex != -1 && wheelIndex < car.WheelTrans.Count;

    public void Enable(CarType carType, float speedMultiplier, bool ignoreMove)
    {
        Init();
        if (particles is null) return;
        if (ignoreMove)
        {
            // The next two UpdateParticles calls only count down and the third resumes emission,
            // so the jump to the wheel leaves no trail.
            ignoreFrames = 2;
            particles.Emission.Enabled = false;
        }
        // With the default curve a multiplier of 0.25 gives 0.75, turning a base rate of 40 into
        // 30; the clamp means the factor can only lower a rate.
        float f = useSpeedMultiplier ? Mathf.Clamp01(speedMultiplierFactor.Evaluate(speedMultiplier)) : 1f;
        particles.Emission.RateOverTime = pariclesRateOverTime * f;
        particles.Emission.RateOverDistance = pariclesRateOverDistance * f;
        if (Follows(carType)) Transform.Position = carType.GetWheelParticlePos(wheelIndex);
    }

    public void UpdateParticles(CarType carType)
    {
        if (ignoreFrames > 0)
        {
            ignoreFrames--;
            return;
        }
        if (particles is null || !Follows(carType)) return;
        if (!particles.IsPlaying) particles.Play(false);
        if (!particles.Emission.Enabled) particles.Emission.Enabled = true;
        Transform.Position = carType.GetWheelParticlePos(wheelIndex);
    }

    public void Disable()
    {
        Init();
        if (particles is not null) particles.Emission.Enabled = false;
    }
}
