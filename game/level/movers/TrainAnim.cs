/*
 * Waits for gameplay to start, then alternates between a random pause and a restart of the clip,
 * with no end of its own.
 */
using System.Collections;
using Game.Flow;
using Platform.Core;

namespace Game.Level.Movers;

/// <summary>A background train: once gameplay starts it runs its clip "Anim" again and again, 3 to 10 s apart, at a random pace.</summary>
public sealed class TrainAnim : Component
{
    public const string AnimName = "Anim";

    [NonSerialized] public Platform.Animation.Animation? anim;
    private GameManager? _manager;

    protected override void Start()
    {
        anim = GetComponent<Platform.Animation.Animation>();
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameplayStart += HandleGameplayStart;
    }

    protected override void OnDestroy()
    {
        if (_manager is { IsDestroyed: false }) _manager.OnGameplayStart -= HandleGameplayStart;
    }

    public void HandleGameplayStart()
    {
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            float length = anim?[AnimName]?.Clip.Length ?? 0f;
            // The clip's length at normal speed is added to the pause, so a 20 s clip starts every
            // 23 to 30 s.
            yield return Wait.Seconds(Rng.Range(3f, 10f) + length);
            StartAnim();
        }
    }

    public void StartAnim()
    {
        if (anim?[AnimName] is not { } state) return;
        // A new pace is drawn for each run, from half to full speed.
        state.Speed = Rng.Range(0.5f, 1f);
        // Stopping first makes Play begin a fresh run even if the clip is still playing.
        anim.Stop();
        anim.Play(AnimName);
    }
}
