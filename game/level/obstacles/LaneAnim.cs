using System.Collections;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Obstacles;

/// <summary>
/// One animated lane of a <see cref="LanesAnim"/> group: a heavy kinematic body that plays its clip "Anim" at
/// 0.66 speed, its first play jumping ahead by its wave's share of the clip, and falls loose when the vehicle or a
/// flung body crashes into it.
/// </summary>
public sealed class LaneAnim : Component
{
    public const string ClipName = "Anim";

    public int waveID;
    public event Action<LaneAnim>? OnAnimEnd;

    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public float animLength, firstAnimTime;
    [NonSerialized] public bool initialized;
    [NonSerialized] public bool firstPlay = true;

    protected override void Wake() => Init();

    public void Init()
    {
        if (initialized) return;
        initialized = true;
        rigid = GetComponent<Rigidbody>();
        anim = GetComponent<Platform.Animation.Animation>();
        if (rigid is not null) rigid.Mass = 500f;
        if (anim?[ClipName] is { } state)
        {
            animLength = state.Length;
            state.Speed = 0.66f;
        }
        firstAnimTime = animLength * waveID / 12f;
    }

    /// <summary>Plays the lane's clip; the group hears when the lane may play again (the clip's length and 0.1 s later).</summary>
    public void PlayAnim()
    {
        Init();
        anim?.Play();
        if (firstPlay)
        {
            firstPlay = false;
            if (anim?[ClipName] is { } state) state.Time = firstAnimTime;
        }
        StartRoutine(EndAfter(animLength + 0.1f));
    }

    private IEnumerator EndAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        OnAnimEnd?.Invoke(this);
    }

    /// <summary>The lane falls loose under physics.</summary>
    public void EnableRigid()
    {
        if (rigid is not null) rigid.IsKinematic = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<AffectOnKinematicRigids>() is not null || LevelContact.Vehicle(other) is not null) EnableRigid();
    }
}
