/*
 * Turns an upgrade level into a start or flying velocity by blending between a minimum and a
 * maximum vector along a curve. Both public getters go through Lerp and share the level range and
 * curve. The component that woke last is reachable through Ins until the world is reset.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;

namespace Game.Flow;

/// <summary>Per-level start and flight velocity ranges over the upgrade level (rider titles).</summary>
public sealed class LevelUpgrades : Component
{
    public static LevelUpgrades? Ins;

    static LevelUpgrades() => Runtime.WorldReset += () => Ins = null;

    public float minUpgradeLvl;
    public float maxUpgradeLvl;
    public Vector3 startVelocityMin = new(0f, 0f, 5f);
    public Vector3 startVelocityMax = new(0f, 0f, 15f);
    public Vector3 flyingVelocityMin;
    public Vector3 flyingVelocityMax;
    public AnimationCurve curve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public bool noLandingAnimation;
    public bool ragdollHitEndDelay;
    public bool changeCameraDeltaVector1;
    public Vector3 DeltaVector1;

    protected override void Wake() => Ins = this;

    protected override void Start()
    {
        // Done in Start, not Wake, and only if a camera rig exists by then.
        if (changeCameraDeltaVector1 && Presentation.CameraMove.Instance is { } rig) rig.deltaVector1 = DeltaVector1;
    }

    public Vector3 GetStartingVelocity(float upgradelvl) => Lerp(startVelocityMin, startVelocityMax, upgradelvl);
    public Vector3 GetFlyingVelocity(float upgradelvl) => Lerp(flyingVelocityMin, flyingVelocityMax, upgradelvl);

    private Vector3 Lerp(Vector3 min, Vector3 max, float upgradelvl)
    {
        float span = maxUpgradeLvl - minUpgradeLvl;
        // With a range of 0 to 10, level 4 gives x = 0.4. An empty range would divide by zero, so
        // it becomes a step: maximum from that level on, minimum below.
        float x = span == 0f ? (upgradelvl >= maxUpgradeLvl ? 1f : 0f) : (upgradelvl - minUpgradeLvl) / span;
        float t = Mathf.Clamp01(curve.Evaluate(Mathf.Clamp01(x)));
        // A non-finite curve result falls back to the minimum velocity.
        if (!float.IsFinite(t)) t = 0f;
        return min + (max - min) * t;
    }
}
