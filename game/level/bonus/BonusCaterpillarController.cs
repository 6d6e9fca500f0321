using Game.Characters;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Bonus;

/// <summary>
/// The caterpillar target at the end of the bonus level: each segment the vehicle touches sets the coin multiplier
/// (the last one touched counts; the result page counts 0 or less as 1). The first entry of the vehicle or its
/// rider into the caterpillar's own volume ends the run and slows its animation to a stop.
/// </summary>
public sealed class BonusCaterpillarController : Component
{
    public const string AnimName = "Anim";

    public static int multiplier;

    static BonusCaterpillarController() => Runtime.WorldReset += () => multiplier = 0;

    public float speedAnimation = 1f;

    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public Platform.Animation.AnimationState? animState;
    [NonSerialized] public Collider? coll;
    /// <summary>The run has ended in it: the animation slows each frame (the component stays on for its volume).</summary>
    [NonSerialized] public bool slowing;

    public static void SetMultiplier(int m) => multiplier = m;

    protected override void Start()
    {
        multiplier = 0;
        anim = GetComponent<Platform.Animation.Animation>();
        animState = anim?[AnimName];
        if (animState is not null) animState.Speed = speedAnimation;
        coll = GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.GetComponentInParent<RearWheelDrive>() ?? other.GetComponentInParent<RagdollController>()?.rearWheelDrive;
        if (vehicle is null || slowing) return;
        vehicle.DoEndGame(false);
        if (coll is not null) coll.Enabled = false;
        slowing = true;
    }

    protected override void Update()
    {
        if (!slowing || animState is null) return;
        animState.Speed = MathF.Max(0f, animState.Speed - Time.DeltaTime);
    }

    protected override void OnDestroy() => multiplier = 0;
}
