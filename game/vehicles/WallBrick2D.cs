using System.Collections;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>A wall brick that stops colliding with the car 1 to 2.5 s after the car first touches it.</summary>
public sealed class WallBrick2D : Component
{
    [NonSerialized] public bool wasTriggered;

    protected override void Wake() => PartDisabler.ResolveLayers();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (wasTriggered || !(PartDisabler.OnCarLayer(collision.SceneObject) || PartDisabler.OnCarLayer(collision.Collider.SceneObject))) return;
        wasTriggered = true;
        StartRoutine(TriggerLater(Rng.Range(1f, 2.5f)));
    }

    private IEnumerator TriggerLater(float delay)
    {
        yield return Wait.Seconds(delay);
        DoTrigger();
    }

    public void DoTrigger() => PartDisabler.IgnoreTheCar(SceneObject);
}
