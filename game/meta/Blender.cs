using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.Particles;

namespace Game.Meta;

/// <summary>The mixer set piece of the blender multiplier bar: particles, shredders and doors while it mixes, a backlight following the segment.</summary>
public sealed class Blender : Component
{
    public List<ParticleSystem?> particles = new();
    public AnimatedObject? anim;
    public MultiplierIndicator? indicatorScript;
    public Transform? multiplierBacklight;
    public List<Vector3> backlightPositions2 = new();
    public Transform? rotateGearTran;
    public Vector3 rotateSpeed;
    public List<AnimatedObject?> shreederAnims = new();
    public List<AnimatedObject?> animatedDoors = new();

    [NonSerialized] public bool isMixing;
    [NonSerialized] public bool isBacklightAvailable;
    [NonSerialized] public Vector3 targetPos;

    protected override void Wake()
    {
        isBacklightAvailable = indicatorScript is not null && multiplierBacklight is not null && backlightPositions2.Count > 0;
        foreach (var p in particles) if (p is not null) p.Emission.Enabled = false;
    }

    public void Mix()
    {
        if (isMixing) return;
        isMixing = true;
        foreach (var p in particles)
        {
            if (p is null) continue;
            p.Emission.Enabled = true;
            p.Play();
        }
        foreach (var a in shreederAnims) a?.Enable();
        foreach (var a in animatedDoors) a?.Enable();
    }

    public void StopMixer()
    {
        if (!isMixing) return;
        isMixing = false;
        if (anim is not null)
        {
            anim.DisableLoop();
            anim.EnableRewers();
        }
        foreach (var p in particles) if (p is not null) p.Emission.Enabled = false;
        foreach (var a in shreederAnims) a?.Disable(false);
        foreach (var a in animatedDoors) a?.EnableRewers();
        SfxManager.Instance?.StopTossingCoinsAudio();
    }

    /// <summary>The backlight position of a segment, the index clamped to the list.</summary>
    public Vector3 GetPosition(int index) =>
        backlightPositions2.Count == 0 ? Vector3.Zero : backlightPositions2[Math.Clamp(index, 0, backlightPositions2.Count - 1)];

    protected override void Update()
    {
        if (!isMixing || indicatorScript is null) return;
        if (isBacklightAvailable && multiplierBacklight is not null)
        {
            targetPos = GetPosition(indicatorScript.powerMultiplierIndex);
            var from = multiplierBacklight.LocalPosition;
            var delta = targetPos - from;
            float length = delta.Length();
            multiplierBacklight.LocalPosition = length <= 50f ? targetPos : from + delta * (50f / length);
        }
        if (rotateGearTran is not null && indicatorScript.positionFactor < 0.94f)
        {
            var turn = Quat.Euler(rotateSpeed * indicatorScript.TotalAnimationSpeed);
            rotateGearTran.LocalRotation = turn * rotateGearTran.LocalRotation;
        }
    }
}
