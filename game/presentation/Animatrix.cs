using System.Numerics;
using Platform.Core;

namespace Game.Presentation;

/// <summary>Blends a set of objects between their recorded start and end poses by one progress value.</summary>
public sealed class Animatrix : Component
{
    public float Progress;
    public List<AnimationParams> animatedObjects = new();

    protected override void Update() => Animation(Progress);

    public void Animation(float progress)
    {
        float p = Mathf.Clamp01(progress);
        foreach (var a in animatedObjects)
        {
            if (a.transform is not { IsDestroyed: false } t) continue;
            if (a.useLocalPosition) t.LocalPosition = Vector3.Lerp(a.startLocPosition, a.endLocPosition, p);
            if (a.useLocRotation) t.LocalRotation = Quaternion.Lerp(a.startLocRotation, a.endLocRotation, p);
            if (a.useScale) t.LocalScale = Vector3.Lerp(a.startScale, a.endScale, p);
            if (a.useAlpha) a.Alpha = Mathf.Lerp(a.startAlpha, a.endAlpha, p);
        }
    }

    public void SaveStartParameters()
    {
        foreach (var a in animatedObjects)
        {
            if (a.transform is not { } t) continue;
            if (a.useLocalPosition) a.startLocPosition = t.LocalPosition;
            if (a.useLocRotation) a.startLocRotation = t.LocalRotation;
            if (a.useScale) a.startScale = t.LocalScale;
            if (a.useAlpha) a.startAlpha = a.Alpha;
        }
    }

    public void SaveEndParameters()
    {
        foreach (var a in animatedObjects)
        {
            if (a.transform is not { } t) continue;
            if (a.useLocalPosition) a.endLocPosition = t.LocalPosition;
            if (a.useLocRotation) a.endLocRotation = t.LocalRotation;
            if (a.useScale) a.endScale = t.LocalScale;
            if (a.useAlpha) a.endAlpha = a.Alpha;
        }
    }

    public void LoadStartParameters() => Animation(0f);

    public void LoadEndParameters() => Animation(1f);

    public void Clear()
    {
        foreach (var a in animatedObjects)
        {
            a.startLocPosition = a.endLocPosition = Vector3.Zero;
            a.startScale = a.endScale = Vector3.Zero;
            a.startLocRotation = a.endLocRotation = Quaternion.Identity;
            a.startAlpha = a.endAlpha = 0f;
        }
    }
}
