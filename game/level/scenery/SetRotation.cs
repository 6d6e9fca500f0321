/*
 * Wake turns the Euler target into a quaternion, Start may switch the component off until the
 * gameplay event, and Update then turns towards the target until it arrives and switches itself
 * off.
 */
using System.Numerics;
using Game.Flow;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Scenery that turns once to a local rotation at a steady rate (a barrier arm, a drawbridge), from the run's start or the first touch.</summary>
public sealed class SetRotation : Component
{
    public Vector3 targetLocalRotationEuler;
    public float speed = 2f;
    public bool enableOnGameplayStart;
    public bool enableOnInput;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Quaternion targetLocalRotation;
    private GameManager? _game;

    protected override void Wake()
    {
        trans = Transform;
        targetLocalRotation = Quat.Euler(targetLocalRotationEuler);
    }

    protected override void Start()
    {
        // Without this flag _game stays null, so OnDestroy has nothing to unsubscribe.
        if (!enableOnGameplayStart) return;
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += HandleGameplayStart;
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleGameplayStart;
    }

    public void HandleGameplayStart() => Enabled = true;

    protected override void Update()
    {
        if (enableOnInput)
        {
            // With both flags set, the gameplay event enables Update first, and the turn still
            // waits here for a pointer press. Clearing the flag lets the turn continue after
            // release.
            if (!Input.GetPointer()) return;
            enableOnInput = false;
        }
        var now = Quat.RotateTowards(Transform.LocalRotation, targetLocalRotation, speed * Time.DeltaTime);
        // A remainder under 1 degree is snapped, so the rest pose is exactly the target.
        if (Quat.Angle(now, targetLocalRotation) < 1f)
        {
            Transform.LocalRotation = targetLocalRotation;
            Enabled = false;
            return;
        }
        Transform.LocalRotation = now;
    }
}
