/*
 * Fires once, when something on the car layer enters: the trigger starts up to three routines side
 * by side and switches off the listed objects. The bodies are thrown together in a single pass,
 * while effects and sounds each step through their own list with a freshly drawn pause after each
 * entry. Nothing here clears the triggered flag, so later contacts do nothing.
 */
using System.Collections;
using System.Numerics;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Particles;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A one-shot volume: when the vehicle passes, bodies are thrown about, effects switch on and sounds play, one after another.</summary>
public sealed class TriggerActivateParticleAndAddForce : Component, Platform.Content.IContentCheck
{
    public Rigidbody?[] rigidsToAddForce = Array.Empty<Rigidbody?>();
    public ParticleSystem?[] particlesToEnabled = Array.Empty<ParticleSystem?>();
    public float[] particleInterval = { 0f, 0.1f };
    public AudioSource?[] audioToPlay = Array.Empty<AudioSource?>();
    public float[] audioInterval = { 0f, 0.1f };
    public SceneObject?[] disableObjects = Array.Empty<SceneObject?>();
    [NonSerialized] public bool triggered;

    public string? ContentProblem() =>
        particleInterval.Length != 2 || audioInterval.Length != 2 ? "particleInterval and audioInterval are each a range of two values" : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !LevelContact.OnCarLayer(other.SceneObject)) return;
        triggered = true;
        bool sound = SfxManager.AudioEnabled;
        StartRoutine(ForceCoro());
        StartRoutine(ParticleCoro());
        if (sound) StartRoutine(AudioCoro());
        foreach (var o in disableObjects) o?.SetActive(false);
    }

    /// <summary>Every listed body is woken, made dynamic and thrown with a drawn strength and spin.</summary>
    public IEnumerator ForceCoro()
    {
        foreach (var body in rigidsToAddForce)
        {
            if (body is null || body.IsDestroyed) continue;
            float s = Rng.Range(10f, 50f);
            body.SceneObject.SetActive(true);
            // A kinematic body ignores forces, so this has to come before the two pushes below.
            body.IsKinematic = false;
            float a = Rng.Value, b = Rng.Value, c = Rng.Value;
            // With s = 30 the velocity change is -5 to 5 on X, 0 to 15 on Y and 0 to 30 on Z, so
            // bodies fly up and towards +Z whatever way the vehicle came.
            body.AddForce(new Vector3(s * (a - 0.5f) / 3f, s * b * 0.5f, s * c), ForceMode.VelocityChange);
            body.AddTorque(s * Rng.InsideUnitSphere, ForceMode.Force);
        }
        yield break;
    }

    public IEnumerator ParticleCoro()
    {
        foreach (var ps in particlesToEnabled)
        {
            // A null entry shows nothing but still takes its pause, which delays the effects after
            // it.
            ps?.SceneObject.SetActive(true);
            yield return Wait.Seconds(Draw(particleInterval));
        }
    }

    public IEnumerator AudioCoro()
    {
        foreach (var source in audioToPlay)
        {
            source?.Play();
            yield return Wait.Seconds(Draw(audioInterval));
        }
    }

    /// <summary>
    /// A range with fewer than two values gives no pause.
    /// </summary>
    private static float Draw(float[] range) => range.Length >= 2 ? Rng.Range(range[0], range[1]) : 0f;
}
