using Game.Vehicles;
using Platform.Hosting;

namespace App;

/// <summary>The side-view car: holds to roll down the ramp and through the flight (the nose up), lets go once it is down.</summary>
internal sealed class SideCarPlayer : AttemptPlayer
{
    private bool _holding, _released;

    public override void Begin() => _holding = _released = false;

    public override void Step(HeadlessHost host)
    {
        if (CarController.Instance is not { } car) return;
        if (!_released) _released = car.afterJumpDelay && car.AnyWheelsTouchingSomething;
        bool hold = !_released;
        if (hold == _holding) return;
        _holding = hold;
        if (hold) host.Press(Finger);
        else host.Release(Finger);
    }
}
