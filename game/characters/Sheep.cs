/*
 * Keeps an animal as a kinematic trigger that plays random clips until a flung body enters it,
 * then hands it to physics. Start sets up the passive state, Update begins a new clip whenever
 * none is playing, and OnTriggerEnter ends both and raises OnTrigger.
 */
using System.Collections;
using Game.Level;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>An animal playing random clips that tumbles when a flung body touches it.</summary>
public sealed class Sheep : Component
{
    public EventList OnTrigger = new();
    [NonSerialized] public Anim? anim;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? coll;
    public string[] animationsNames = Array.Empty<string>();

    protected override void Start()
    {
        anim = GetComponent<Anim>();
        rigid = GetComponent<Rigidbody>();
        coll = GetComponent<Collider>();
        if (rigid is not null) rigid.IsKinematic = true;
        if (coll is not null) coll.IsTrigger = true;
        StartRoutine(PlayLater());
    }

    private IEnumerator PlayLater()
    {
        yield return Wait.Seconds(Rng.Range(0f, 1.1f));
        anim?.Play();
    }

    protected override void Update()
    {
        if (anim is { IsPlaying: false } a && animationsNames.Length > 0) a.Play(animationsNames[Rng.Range(0, animationsNames.Length)]);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The marker must sit on the entering collider's own object; RagdollVerySimpleController,
        // for one, adds it to its main body.
        if (other.GetComponent<AffectOnKinematicRigids>() is null) return;
        // Left enabled, Update would see the stopped animation and start another clip on the
        // tumbling body.
        Enabled = false;
        anim?.Stop();
        if (rigid is not null) rigid.IsKinematic = false;
        if (coll is not null) coll.IsTrigger = false;
        OnTrigger.Invoke();
    }
}
