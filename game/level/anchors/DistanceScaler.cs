using System.Numerics;
using Game.Characters;
using Platform.Core;

namespace Game.Level.Anchors;

/// <summary>
/// Scales the object between two sizes by the rider's distance, measured against the object's own distance from the
/// world's origin. An object at the origin has no distance to measure against: it takes its largest size.
/// </summary>
public sealed class DistanceScaler : Component
{
    public float baseScale = 1f;
    public float maxScale = 1f;
    [NonSerialized] public float distance, maxDistance;

    protected override void Update()
    {
        if (RagdollController.Ins is not { IsDestroyed: false } rider) return;
        var p = Transform.Position;
        distance = Vector3.Distance(rider.Transform.Position, p);
        maxDistance = p.Length();
        float t = maxDistance > 1e-4f ? Mathf.Clamp01(distance / maxDistance) : 1f;
        Transform.LocalScale = new Vector3(Mathf.Lerp(baseScale, maxScale, t));
    }
}
