using System.Collections;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Obstacles;

/// <summary>
/// A figure's opening clip (after a delay, its speed following a body's speed when asked), switched to the gameplay
/// clip once the run has started and the opening clip has stopped; the component then removes itself.
/// </summary>
public sealed class AnimationController : Component
{
    public float firstAnimationDelay;
    public string firstAnimation = "";
    public string animatonOnGameplay = "";
    public bool animSpeedByVelocity;
    public float minAnimSpeed = 1f;
    public float maxAnimSpeed = 1f;
    public Rigidbody? targetRigidbody;
    public float targetMaxVelocity;

    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public bool isGameplay;
    private GameManager? _game;

    protected override void Wake()
    {
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += OnGameplayStart;
        targetMaxVelocity = MathF.Max(targetMaxVelocity, 1f);
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= OnGameplayStart;
    }

    public void OnGameplayStart() => isGameplay = true;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        anim = GetComponentInParent<Platform.Animation.Animation>();
        yield return Wait.Seconds(firstAnimationDelay);
        if (firstAnimation.Length > 0) anim?.Play(firstAnimation);
    }

    protected override void Update()
    {
        if (anim is null) return;
        if (!anim.IsPlaying && isGameplay)
        {
            if (animatonOnGameplay.Length > 0) anim.Play(animatonOnGameplay);
            SceneObject.Destroy(this);
            return;
        }
        if (animSpeedByVelocity && targetRigidbody is { IsDestroyed: false } body && anim[firstAnimation] is { } state)
            state.Speed = Mathf.Lerp(minAnimSpeed, maxAnimSpeed, body.Velocity.Length() / targetMaxVelocity);
    }
}
