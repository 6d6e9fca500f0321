using Game.Presentation;
using Game.Vehicles;
using Platform.Core;

namespace Game.Level;

/// <summary>The hint tweens of a 2D zone where a game over is suspended: looping while the car is inside, once more when the car would have lost.</summary>
public sealed class IgnoreGameOverAnim : Component
{
    public bool animOnEnterIgnoreGameOverVelocity;
    public bool animOnEnterIgnoreGameOverUpsideDown;
    public bool animOnTryGameOverVelocity;
    public bool animOnTryGameOverUpsideDown;
    public AnimatedObject?[] anims = Array.Empty<AnimatedObject?>();
    [NonSerialized] public bool animState;

    protected override void Wake()
    {
        Collider2DTriggerEvent.IgnoreGameOverVelocityEvent += IgnoreGameOverVelocityEvent;
        Collider2DTriggerEvent.IgnoreGameOverUpsideDownEvent += IgnoreGameOverUpsideDownEvent;
        CarController.TriggeredGameOverVelocityEvent += TriggeredGameOverVelocityEvent;
        CarController.TriggeredGameOverUpsideDownEvent += TriggeredGameOverUpsideDownEvent;
    }

    protected override void OnDestroy()
    {
        Collider2DTriggerEvent.IgnoreGameOverVelocityEvent -= IgnoreGameOverVelocityEvent;
        Collider2DTriggerEvent.IgnoreGameOverUpsideDownEvent -= IgnoreGameOverUpsideDownEvent;
        CarController.TriggeredGameOverVelocityEvent -= TriggeredGameOverVelocityEvent;
        CarController.TriggeredGameOverUpsideDownEvent -= TriggeredGameOverUpsideDownEvent;
    }

    public void IgnoreGameOverVelocityEvent(bool state)
    {
        if (animOnEnterIgnoreGameOverVelocity) DoAnim(state, true);
    }

    public void IgnoreGameOverUpsideDownEvent(bool state)
    {
        if (animOnEnterIgnoreGameOverUpsideDown) DoAnim(state, true);
    }

    public void TriggeredGameOverVelocityEvent()
    {
        if (animOnTryGameOverVelocity) PlayOnce();
    }

    public void TriggeredGameOverUpsideDownEvent()
    {
        if (animOnTryGameOverUpsideDown) PlayOnce();
    }

    private void PlayOnce()
    {
        animState = false;
        DoAnim(true, false);
    }

    /// <summary>Shows (forward) or hides (backward) the tweens, looping while shown when asked; nothing when already in that state.</summary>
    public void DoAnim(bool state, bool loop)
    {
        if (state == animState) return;
        animState = state;
        foreach (var a in anims)
        {
            if (a is null || a.IsDestroyed) continue;
            if (state && loop) a.EnableLoop();
            else a.DisableLoop();
            if (state) a.Enable();
            else a.EnableRewers();
        }
    }
}
