using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation;

/// <summary>
/// A trigger volume that spawns a hit effect and a water splash where a body of its layer enters, and may start a
/// short slow motion that holds its time scale at every physics step.
/// </summary>
public sealed class HitParticle : Component
{
    private const string SlowMotionRoutine = "SlowMotion";

    public SceneObject? hitParticle;
    public SceneObject? waterParticle;
    public bool once = true;
    public bool activateSlowMotion;
    public float slowMotionDuration = 1f;
    public float slowMotionTS = 0.1f;
    public string triggerLayer = "Car";
    [NonSerialized] public bool hit;
    [NonSerialized] public bool slowMotionActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        if (hit && once) return;
        if (other.SceneObject.Layer != Layers.NameToLayer(triggerLayer)) return;
        hit = true;
        var own = GetComponent<Collider>();
        var at = other.Transform.Position;
        var point = own is null ? Transform.Position : own.Bounds.ClosestPoint(at);
        var z = Transform.Position;
        if (hitParticle is not null) SceneObject.Instantiate(hitParticle, new Vector3(point.X, point.Y, z.Z), hitParticle.Transform.Rotation);
        if (waterParticle is not null) SceneObject.Instantiate(waterParticle, new Vector3(point.X, z.Y, point.Z), Quaternion.Identity);
        if (!activateSlowMotion) return;
        StopRoutine(SlowMotionRoutine);
        StartRoutine(SlowMotion(), SlowMotionRoutine);
    }

    private IEnumerator SlowMotion()
    {
        Time.TimeScale = slowMotionTS;
        slowMotionActivated = true;
        yield return Wait.Seconds(slowMotionDuration * slowMotionTS);
        slowMotionActivated = false;
        Time.TimeScale = 1f;
    }

    protected override void PhysicsStep()
    {
        if (slowMotionActivated) Time.TimeScale = slowMotionTS;
    }

    // a slow motion cut short by the end of its owner hands the game its normal speed back
    protected override void OnDisable()
    {
        if (!slowMotionActivated) return;
        StopRoutine(SlowMotionRoutine);
        slowMotionActivated = false;
        Time.TimeScale = 1f;
    }

    protected override void OnDestroy() => OnDisable();
}
