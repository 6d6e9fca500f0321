/*
 * Enable collects the child transforms on its first call, activates the objects and starts the
 * Burst routine; Disable stops the routine and hides them again. Burst walks the three parallel
 * arrays by one index, moving a child, playing its particles and waiting before the next.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Particles;

namespace Game.Presentation;

/// <summary>
/// The celebration over the finish zone: fires its child particle systems one after another at random horizontal
/// offsets, in an endless rhythm of real time, while the vehicle rests there.
/// </summary>
public sealed class ResultPageParticleController : Component
{
    private const string BurstRoutine = "Burst";

    public float particleShootDelay = 0.5f;
    public int deltaX = 5;
    public SceneObject? renderTextureObject;
    [NonSerialized] public Transform[]? particlesTrans;
    [NonSerialized] public Vector3[] particlesTransStartPos = Array.Empty<Vector3>();
    [NonSerialized] public ParticleSystem?[] particles = Array.Empty<ParticleSystem?>();

    public void Enable()
    {
        // The children are read once, so one added later is not fired. The captured positions
        // supply the Y and Z that Burst keeps.
        if (particlesTrans is null)
        {
            particlesTrans = Transform.Children.ToArray();
            particlesTransStartPos = particlesTrans.Select(t => t.LocalPosition).ToArray();
            particles = particlesTrans.Select(t => t.GetComponent<ParticleSystem>()).ToArray();
        }
        SceneObject.SetActive(true);
        // Stopping the named routine first keeps a repeated Enable from running two bursts side by
        // side.
        StopRoutine(BurstRoutine);
        StartRoutine(Burst(), BurstRoutine);
        renderTextureObject?.SetActive(true);
    }

    public void Disable()
    {
        StopRoutine(BurstRoutine);
        SceneObject.SetActive(false);
        renderTextureObject?.SetActive(false);
    }

    private IEnumerator Burst()
    {
        yield return Wait.RealSeconds(particleShootDelay);
        var children = particlesTrans!;
        // Without children the endless loop below would reach no yield and would hang the game.
        if (children.Length == 0)
        {
            EngineLog.Error("[Kalvi] particles.Length==0 !");
            yield break;
        }
        while (true)
        {
            for (int i = 0; i < children.Length; i++)
            {
                // The drawn value replaces the child's own X instead of being added to it: a draw
                // of -3 places it at -6.
                particlesTransStartPos[i].X = 2 * Rng.Range(-deltaX, deltaX + 1);
                children[i].LocalPosition = particlesTransStartPos[i];
                particles[i]?.Play();
                // With the default delay of 0.5 the pause lies between 0.25 and 0.75 seconds.
                yield return Wait.RealSeconds(particleShootDelay * Rng.Range(0.5f, 1.5f));
            }
            // Checked only after a full round over the children.
            if (!SceneObject.ActiveSelf) yield break;
        }
    }
}
