using System.Collections;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Particles;
using Platform.Physics3D;

namespace Game.Presentation;

/// <summary>The speed lines around the vehicle: their emission follows the body's speed; after the jump they fade out.</summary>
public sealed class SpeedParticlesController : SceneSingleton<SpeedParticlesController>
{
    /// <summary>The body whose velocity drives the lines.</summary>
    [NonSerialized] public Rigidbody? bodyRigid;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public ParticleSystem? particle;

    /// <summary>Particles per second per metre per second of speed; lowered by the fade-out until the next scene load.</summary>
    public float emissionFactor = 1f;

    protected override void Start()
    {
        trans = Transform;
        particle = GetComponent<ParticleSystem>();
        SetRate(0f);
        Enabled = false;
    }

    private void SetRate(float rate)
    {
        if (particle is not null) particle.Emission.RateOverTime = rate;
    }

    public void ShowParticle() => Enabled = true;

    public void HideParticle()
    {
        SetRate(0f);
        Enabled = false;
    }

    public void FadeOutParticle() => StartRoutine(FadeOut(), nameof(FadeOut));

    private IEnumerator FadeOut()
    {
        while (true)
        {
            emissionFactor -= Time.DeltaTime;
            yield return null;
            if (emissionFactor > 0f) continue;
            HideParticle();
            yield break;
        }
    }

    protected override void Update()
    {
        if (bodyRigid is not { IsDestroyed: false } body || trans is null) return;
        var velocity = body.Velocity;
        if (!TitleGroups.IsFlyingOrRagdoll(VarionTypeConfig.varionType) && velocity.LengthSquared() > 1e-6f)
            trans.LookAt(trans.Position + velocity, Vec3.Up);
        // the fade may take the factor below 0 for the frame before it switches the lines off
        SetRate(velocity.Length() * MathF.Max(0f, emissionFactor));
    }
}
