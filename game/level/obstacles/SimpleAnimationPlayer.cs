using System.Collections;
using System.Numerics;
using Game.Flow;
using Platform.Core;

namespace Game.Level.Obstacles;

/// <summary>
/// Sets one clip's speed and phase (each drawn from a range when asked) on an animation that plays by itself, and
/// winds it down to a stop, one speed unit a real second, when the run ends.
/// </summary>
public sealed class SimpleAnimationPlayer : Component
{
    public float animNormalizeTime = 1f;
    public bool randomNormalizeTime;
    public Vector2 randomNormalizeRange = new(0f, 1f);
    public float animSpeed = 1f;
    public bool enableRandomSpeed;
    public Vector2 randSpeed;
    public string animName = "Take001";
    public bool stopOnGameplayEnd;
    [NonSerialized] public Platform.Animation.Animation? anim;
    private GameManager? _game;

    protected override void Start()
    {
        anim = GetComponentInParent<Platform.Animation.Animation>();
        if (anim?[animName] is { } state)
        {
            state.Speed = enableRandomSpeed ? Rng.Range(randSpeed.X, randSpeed.Y) : animSpeed;
            state.NormalizedTime = randomNormalizeTime ? Rng.Range(randomNormalizeRange.X, randomNormalizeRange.Y) : animNormalizeTime;
        }
        if (!stopOnGameplayEnd) return;
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStop += HandleGameplayStop;
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStop -= HandleGameplayStop;
    }

    public void HandleGameplayStop() => StartRoutine(StopAnimCor());

    public IEnumerator StopAnimCor()
    {
        while (anim?[animName] is { } state)
        {
            if (state.Speed <= 0f)
            {
                anim.Stop();
                yield break;
            }
            state.Speed -= Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}
