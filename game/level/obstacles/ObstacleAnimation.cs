using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Obstacles;

/// <summary>A prop that plays its clip once: when it wakes, or when anything first enters its volume.</summary>
public sealed class ObstacleAnimation : Component
{
    public enum PlayOn { triggerEnter = 0, awake = 1 }

    public PlayOn playOn;
    public Platform.Animation.Animation? anim;
    public string animName = "Anim";
    /// <summary>Clip lengths a second: 1 plays the whole clip in one second.</summary>
    public float animSpeed = 1f;
    [NonSerialized] public bool allowPlay = true;

    protected override void Start()
    {
        anim ??= GetComponent<Platform.Animation.Animation>();
        if (anim?[animName] is { } state) state.NormalizedSpeed = animSpeed;
        if (playOn == PlayOn.awake) PlayAnim();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (playOn != PlayOn.triggerEnter) return;
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        PlayAnim();
    }

    /// <summary>Plays the default clip, once for the prop's life.</summary>
    public void PlayAnim()
    {
        if (!allowPlay) return;
        allowPlay = false;
        anim?.Play();
    }
}
