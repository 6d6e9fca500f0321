using System.Numerics;
using Platform.Core;

namespace Game.Level;

/// <summary>The grow animation of a finish field: listed transforms scale from their start to their end sizes when started by an event binding.</summary>
public sealed class FinishGreenFieldAnimation : Component, Platform.Content.IContentCheck
{
    public float speed = 10f;
    public Transform?[] transToScale = Array.Empty<Transform?>();
    public Vector3[] scale0 = Array.Empty<Vector3>();
    public Vector3[] scale1 = Array.Empty<Vector3>();
    public SceneObject? objectToEnableOnAnimStart, objectToDisableOnAnimStart, objectToDisableOnAnimEnd;
    [NonSerialized] public float lerpFactor;

    public string? ContentProblem() =>
        scale0.Length != transToScale.Length || scale1.Length != transToScale.Length
            ? $"{transToScale.Length} transforms to scale need as many start and end scales ({scale0.Length}, {scale1.Length})"
            : null;

    protected override void Start() => Enabled = false;

    public void StartAnimation()
    {
        lerpFactor = 0f;
        objectToEnableOnAnimStart?.SetActive(true);
        objectToDisableOnAnimStart?.SetActive(false);
        Enabled = true;
    }

    protected override void Update()
    {
        // towards a little past 1, so that the blend reaches its end
        lerpFactor = Mathf.Lerp(lerpFactor, 1.01f, Time.DeltaTime * speed);
        float t = Mathf.Clamp01(lerpFactor);
        int n = Math.Min(transToScale.Length, Math.Min(scale0.Length, scale1.Length));
        for (int i = 0; i < n; i++)
            if (transToScale[i] is { IsDestroyed: false } tr) tr.LocalScale = scale0[i] + (scale1[i] - scale0[i]) * t;
        if (lerpFactor <= 1f) return;
        objectToDisableOnAnimEnd?.SetActive(false);
        Enabled = false;
    }
}
