using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;

namespace App;

/// <summary>
/// The ramp-car titles: holds from the start, up the run-up, over the lip and through the boost, and lets go once the
/// boost has burnt out; a slingshot at the start is tapped first. While a tutorial's hand stops the game asking for
/// a hold, it holds again until the hand goes.
/// </summary>
internal sealed class RampCarPlayer : AttemptPlayer
{
    private bool _holding, _released, _boosting;
    private int _framesSinceJump;

    public override void Begin()
    {
        _holding = _released = _boosting = false;
        _framesSinceJump = 0;
    }

    public override void Step(HeadlessHost host)
    {
        if (NewCarCounterManager.Instance?.CarScript is not { } car) return;
        bool hold;
        if (RampSlingshotController.Instance is { slingshotEnabled: true } slingshot)
        {
            // a slingshot at the start: a tap, after which it pulls by itself to a full shot; the finger goes down
            // again meanwhile, as the first attempts' hand asks (the game stands still while it is up)
            hold = !slingshot.pointerDown || slingshot.autoStretch;
        }
        else if (!_released)
        {
            if (car.afterJump) _framesSinceJump++;
            if (car.addFlyingBoost) _boosting = true;
            // a boost that never starts is not waited for longer than ten seconds
            _released = car.afterJump && ((_boosting && !car.addFlyingBoost) || _framesSinceJump > 600);
            hold = !_released;
        }
        else hold = GameTutorial.IsHandTutorialEnabled && (_holding || Time.TimeScale == 0f);
        if (hold == _holding) return;
        _holding = hold;
        if (hold) host.Press(Finger);
        else host.Release(Finger);
    }
}
