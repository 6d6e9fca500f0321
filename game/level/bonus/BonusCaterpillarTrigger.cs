using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Bonus;

/// <summary>One segment of the bonus caterpillar: a body on the vehicle layer touching it sets the coin multiplier to its value.</summary>
public sealed class BonusCaterpillarTrigger : Component
{
    public int multiplier = 1;

    public void CheckAndTrigger(SceneObject o)
    {
        if (LevelContact.OnCarLayer(o)) BonusCaterpillarController.multiplier = multiplier;
    }

    protected override void OnTriggerEnter(Collider other) => CheckAndTrigger(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => CheckAndTrigger(collision.Collider.SceneObject);
}
