/*
 * Plays a placed villain's hit effect and "hit" clip when the SceneTarget on the same object is
 * won by an object with a RagdollController on itself or a parent; Start subscribes to the win and
 * OnDestroy unsubscribes.
 */
using Game.Level;
using Platform.Core;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>A villain already placed on a scene target: it reacts to the target's win by the player's character.</summary>
public sealed class VillainTrigger : Component
{
    public Transform? hitTarget;
    public List<SceneObject> hitParticles = new();
    public Anim? targetAnim;
    private SceneTarget? _target;

    protected override void Start()
    {
        _target = GetComponent<SceneTarget>();
        if (_target is not null) _target.sceneWinEvent += St_sceneWinEvent;
    }

    protected override void OnDestroy()
    {
        if (_target is { IsDestroyed: false }) _target.sceneWinEvent -= St_sceneWinEvent;
    }

    public void St_sceneWinEvent(SceneObject hero)
    {
        if (hero.GetComponentInParent<RagdollController>() is null && hero.GetComponent<RagdollController>() is null) return;
        // An empty list, a missing hitTarget or a null entry drawn from the list skips just the
        // effect; the clip below still plays.
        if (hitParticles.Count > 0 && hitTarget is not null && hitParticles[Rng.Range(0, hitParticles.Count)] is { } effect)
        {
            var fx = SceneObject.Instantiate(effect, hitTarget.Position, System.Numerics.Quaternion.Identity);
            fx.Transform.LocalScale = new System.Numerics.Vector3(1.3f);
        }
        VillainContainer.PlayHit(targetAnim);
    }
}
