using System.Collections;
using System.Numerics;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;

namespace Game.Level;

/// <summary>
/// The trigger volume at the end of a launch ramp. The vehicle that passes it performs its own take-off and calls
/// <see cref="TriggerNow"/>, which tells the scene once per scene load that the jump happened and can force the
/// vehicle's orientation and spin at that moment.
/// </summary>
public sealed class JumpTrigger : Component
{
    private static bool isTriggered;

    /// <summary>Raised once per scene load when the vehicle passes a jump trigger.</summary>
    public static event Action? OnJumpEvent;

    /// <summary>The wheel-drop delay of flying vehicles set by the jump trigger that started last; -1 means at once.</summary>
    public static float DelayDisableWheelForFlyingAnimation = -1f;

    public float delayDisableWheelForFlyingAnimation = -1f;
    public bool forcePlayerRotation;
    public bool forcePlayerAngularVelocity;
    public Vector3 playerAngularVelocity;
    public EventList OnTriggeredEvent = new();

    static JumpTrigger() => Runtime.WorldReset += () =>
    {
        isTriggered = false;
        OnJumpEvent = null;
        DelayDisableWheelForFlyingAnimation = -1f;
    };

    /// <summary>Whether a jump trigger has fired in this scene load.</summary>
    public static bool IsTriggered => isTriggered;

    protected override void Start()
    {
        DelayDisableWheelForFlyingAnimation = delayDisableWheelForFlyingAnimation;
        isTriggered = false;
    }

    /// <summary>Fires the trigger: the first call in a scene load raises both events and applies the forced pose; later calls do nothing.</summary>
    public void TriggerNow()
    {
        if (isTriggered) return;
        isTriggered = true;
        OnTriggeredEvent.Invoke();
        OnJumpEvent?.Invoke();
        if (forcePlayerRotation && CurrentBody() is { } body) body.MoveRotation(Transform.Rotation);
        if (forcePlayerAngularVelocity) StartRoutine(PlayerVelocityCor());
    }

    private static Platform.Physics3D.Rigidbody? CurrentBody() => NewCarCounterManager.Instance?.CarScript?.rigid;

    public IEnumerator PlayerVelocityCor()
    {
        const float duration = 1f;
        float start = Time.Elapsed;
        if (CurrentBody() is { } first) first.AngularVelocity = playerAngularVelocity;
        yield return null;
        while (Time.Elapsed < start + duration)
        {
            if (CurrentBody() is { } body) body.AngularVelocity = playerAngularVelocity;
            yield return null;
        }
    }
}
