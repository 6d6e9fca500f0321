/*
 * Start pairs each wheel collider with the second child of its object, and Update then moves those
 * children to their own collider's position, with the rotation of wheelToCopyRotation shared by
 * them all.
 */
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles.Trailers;

/// <summary>A trailer's visible wheels, each on its wheel collider, all turning with the one chosen wheel.</summary>
public sealed class Trailer : Component
{
    public WheelCollider? wheelToCopyRotation;
    [NonSerialized] public List<WheelCollider> wheels = new();
    [NonSerialized] public List<Transform?> wheelsTrans = new();

    protected override void Start()
    {
        wheels = SceneObject.GetComponentsInChildren<WheelCollider>();
        // Stays index-matched to wheels; null marks a collider without a second child, which
        // Update skips.
        wheelsTrans = wheels.Select(w => w.Transform.ChildCount > 1 ? w.Transform.GetChild(1) : null).ToList();
    }

    protected override void Update()
    {
        if (wheelToCopyRotation is not { IsDestroyed: false }) return;
        wheelToCopyRotation.GetWorldPose(out _, out var rotation);
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheelsTrans[i] is not { } visible || wheels[i].IsDestroyed) continue;
            wheels[i].GetWorldPose(out var position, out _);
            visible.SetPositionAndRotation(position, rotation);
        }
    }
}
