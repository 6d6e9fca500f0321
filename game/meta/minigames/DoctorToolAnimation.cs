/*
 * Poses a list of objects between stored start and end values, using the static progress that the
 * mini-games write. The save methods copy the current pose into one end, and the load methods put
 * an end back on the objects, touching only the channels whose flags are on. Update poses the same
 * channels, so a loaded pose lasts only until the next Update.
 */
using System.Numerics;
using Game.Presentation;
using Platform.Core;

namespace Game.Meta.MiniGames;

/// <summary>Poses the tool's sprites by the running mini-game's progress (the tweezers closing on a splinter).</summary>
public sealed class DoctorToolAnimation : Component
{
    public List<AnimationParams> animatedObjects = new();

    protected override void Update()
    {
        float p = MiniGameBase.Progress;
        foreach (var a in animatedObjects)
        {
            // A missing or destroyed transform skips just its own entry, alpha included.
            if (a.transform is not { IsDestroyed: false } t) continue;
            // One curve value drives position, rotation and scale. The vector Lerp does not clamp,
            // so a value of 1.2 carries position and scale a fifth past the end pose.
            float c = a.GetCurveValue(p);
            if (a.useLocalPosition) t.LocalPosition = Vector3.Lerp(a.startLocPosition, a.endLocPosition, c);
            if (a.useLocRotation) t.LocalRotation = Quaternion.Slerp(a.startLocRotation, a.endLocRotation, c);
            if (a.useScale) t.LocalScale = Vector3.Lerp(a.startScale, a.endScale, c);
            // the alpha follows the progress itself, never the curve
            if (a.useAlpha) a.Alpha = Mathf.Lerp(a.startAlpha, a.endAlpha, p);
        }
    }

    public void SaveStartParameters() => Save(start: true);
    public void SaveEndParameters() => Save(start: false);

    private void Save(bool start)
    {
        foreach (var a in animatedObjects)
        {
            if (a.transform is not { } t) continue;
            // Channels that are switched off keep their earlier stored values, so a flag must be
            // on before saving for its channel to be recorded.
            if (a.useLocalPosition) { if (start) a.startLocPosition = t.LocalPosition; else a.endLocPosition = t.LocalPosition; }
            if (a.useLocRotation) { if (start) a.startLocRotation = t.LocalRotation; else a.endLocRotation = t.LocalRotation; }
            if (a.useScale) { if (start) a.startScale = t.LocalScale; else a.endScale = t.LocalScale; }
            if (a.useAlpha) { if (start) a.startAlpha = a.Alpha; else a.endAlpha = a.Alpha; }
        }
    }

    public void LoadStartParameters() => Load(start: true);
    public void LoadEndParameters() => Load(start: false);

    private void Load(bool start)
    {
        foreach (var a in animatedObjects)
        {
            if (a.transform is not { } t) continue;
            if (a.useLocalPosition) t.LocalPosition = start ? a.startLocPosition : a.endLocPosition;
            if (a.useLocRotation) t.LocalRotation = start ? a.startLocRotation : a.endLocRotation;
            if (a.useScale) t.LocalScale = start ? a.startScale : a.endScale;
            if (a.useAlpha) a.Alpha = start ? a.startAlpha : a.endAlpha;
        }
    }

    public void Clear()
    {
        foreach (var a in animatedObjects)
        {
            // Scales become zero, not one, and the flags are left alone, so an entry with useScale
            // on is posed at zero size until new values are stored.
            a.startLocPosition = a.endLocPosition = a.startScale = a.endScale = Vector3.Zero;
            a.startLocRotation = a.endLocRotation = Quaternion.Identity;
            a.startAlpha = a.endAlpha = 0f;
        }
    }
}
