using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Obstacles;

/// <summary>
/// A prop or bystander that plays random clips (after a drawn start delay, again and again with <see cref="doLoop"/>)
/// as a kinematic trigger, until the vehicle or a flung body crashes into it: then it stops and falls as a dynamic
/// body, thrown with the hitter's speed when asked.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public float velocityMultiplier = -1f;
    public float animSpeed = 1f;
    public bool doLoop;
    public Vector2 cursorNormalizedTimeAtStart;
    public Vector2 delatAtStart = new(0f, 1.5f);
    public bool collisionWithCarLayer;
    public List<string> animationsNames = new();
    public string defaultAnimName = "Anim";

    [NonSerialized] public bool isReady;
    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? coll;
    private bool _checking;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        _checking = false;
        anim = GetComponentInParent<Platform.Animation.Animation>();
        rigid = GetComponent<Rigidbody>();
        coll = GetComponent<Collider>();
        if (anim?[defaultAnimName] is { } state)
        {
            if (cursorNormalizedTimeAtStart.Y != 0f) state.NormalizedTime = Rng.Range(cursorNormalizedTimeAtStart.X, cursorNormalizedTimeAtStart.Y);
            state.Speed = animSpeed;
        }
        isReady = true;
        if (rigid is not null) rigid.IsKinematic = true;
        if (coll is not null) coll.IsTrigger = true;
        yield return Wait.Seconds(Rng.Range(delatAtStart.X, delatAtStart.Y));
        if (!_crashed && anim is { IsPlaying: false }) PlayRandomAnim();
        if (!_crashed && doLoop && animationsNames.Count > 0) _checking = true;
    }

    private bool _crashed;

    protected override void Update()
    {
        if (_checking && anim is { IsPlaying: false }) PlayRandomAnim();
    }

    /// <summary>Plays a clip drawn from the list, or the default clip when the list is empty.</summary>
    public void PlayRandomAnim()
    {
        if (anim is null) return;
        anim.Play(animationsNames.Count > 0 ? animationsNames[Rng.Range(0, animationsNames.Count)] : defaultAnimName);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isReady || _crashed) return;
        bool hit = (collisionWithCarLayer && LevelContact.OnCarLayer(other.SceneObject)) || other.GetComponent<AffectOnKinematicRigids>() is not null;
        if (!hit) return;
        _crashed = true;
        _checking = false;
        anim?.Stop();
        if (rigid is not null) rigid.IsKinematic = false;
        if (coll is not null) coll.IsTrigger = false;
        if (velocityMultiplier > 0f && rigid is not null && other.GetComponentInParent<Rigidbody>() is { } hitter)
            rigid.Velocity = hitter.Velocity * velocityMultiplier;
    }
}
