using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>
/// Flowing water: the texture of up to three groups of renderers (each group sharing one material copy) slides by a
/// speed a second, optionally pulsing along a curve, swaying sideways, following the vehicle's forward speed, or
/// slowing down once the run is under way. The running offset stays within (-1, 1).
/// </summary>
public sealed class WaterUVAnim : Component
{
    public enum RendType { rend1 = 0, rend2 = 1, rend3 = 2 }

    public List<Renderer?> renderers = new(), renderers2 = new(), renderers3 = new();
    public Vector2 speed;
    public Vector2 rendererOffset, rendererOffset2, rendererOffset3;
    public bool useCurve;
    public float speedCurve = 1f;
    public float speedCurveLength = 1f;
    public AnimationCurve speedAnimCurve = new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(0.33f, 1.25f, 0f, 0f), new Keyframe(0.66f, 0.75f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public bool useCurveForX;
    public AnimationCurve xAnimCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.33f, 1f, 0f, 0f), new Keyframe(0.66f, -1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
    public bool stopOnGameplay;
    public float speedDownFactor = 1f;
    public Vector2 stopSpeedTarget;
    public bool useVehicleSpeed;
    public bool dontSlowDown;
    public float vehicleSpeedMultiplier = 1f;
    public float minSpeed = 1f;

    [NonSerialized] public Vector2 uvV2;
    [NonSerialized] public bool useMatInstance, useMatInstance2, useMatInstance3;
    [NonSerialized] public Material? materialInstance, materialInstance2, materialInstance3;
    [NonSerialized] public float animCurveFactor;
    [NonSerialized] public float currentVehicleSpeed;

    protected override void Wake()
    {
        uvV2 = Vector2.Zero;
        useMatInstance = renderers.Count > 0;
        useMatInstance2 = renderers2.Count > 0;
        useMatInstance3 = renderers3.Count > 0;
        if (useMatInstance && renderers[0] is { } first) uvV2 = first.Material.MainTextureOffset;
        if (useMatInstance) materialInstance = SetMaterial(0, renderers);
        if (useMatInstance2) materialInstance2 = SetMaterial(1, renderers2);
        if (useMatInstance3) materialInstance3 = SetMaterial(2, renderers3);
    }

    /// <summary>The group's first renderer's own material copy, given to every renderer of the group; its offset starts at the running offset.</summary>
    public Material? SetMaterial(int slot, List<Renderer?> group)
    {
        if (group.Count == 0 || group[0] is not { } first) return null;
        var instance = first.Material;
        for (int i = 1; i < group.Count; i++)
            if (group[i] is { } r) r.SharedMaterial = instance;
        instance.MainTextureOffset = uvV2;
        return instance;
    }

    /// <summary>Editor tooling only; nothing at run time.</summary>
    public void EDITOR_GetRenderers(string searchRendName, RendType rendType) { }

    /// <summary>The flow's scale: 1, or the vehicle's forward speed share plus 1 and never below <see cref="minSpeed"/>.</summary>
    public float SpeedMultiplier
    {
        get
        {
            if (!useVehicleSpeed) return 1f;
            float a = RearWheelDrive.Velocity.Z * vehicleSpeedMultiplier + 1f;
            currentVehicleSpeed = a;
            if (dontSlowDown && a > minSpeed) minSpeed = a;
            return MathF.Max(a, minSpeed);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!useCurve) uvV2 += speed * (dt * SpeedMultiplier);
        else
        {
            animCurveFactor = (animCurveFactor + dt * speedCurve * SpeedMultiplier) % speedCurveLength;
            float pulse = speedAnimCurve.Evaluate(animCurveFactor);
            uvV2 += speed * (dt * pulse);
            if (useCurveForX) uvV2.X = xAnimCurve.Evaluate(animCurveFactor) * pulse;
        }
        uvV2 = new Vector2(uvV2.X % 1f, uvV2.Y % 1f);
        if (materialInstance is not null) materialInstance.MainTextureOffset = uvV2 + rendererOffset;
        if (materialInstance2 is not null) materialInstance2.MainTextureOffset = uvV2 + rendererOffset2;
        if (materialInstance3 is not null) materialInstance3.MainTextureOffset = uvV2 + rendererOffset3;
        if (stopOnGameplay && GameManager.inGameplay) SlowDown(dt);
    }

    private void SlowDown(float dt)
    {
        if (useCurve)
        {
            speedCurve = Mathf.LerpUnclamped(speedCurve, stopSpeedTarget.X, dt * speedDownFactor);
            if (Mathf.Approximately(speedCurve, 0f)) Enabled = false;
            return;
        }
        speed = Vector2.Lerp(speed, stopSpeedTarget, Mathf.Clamp01(dt * speedDownFactor));
        if (Mathf.Approximately(speed.X, 0f) && Mathf.Approximately(speed.Y, 0f)) Enabled = false;
    }
}
