using Game.Characters;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;

namespace App;

/// <summary>
/// The flying titles: once the flyer has left the cliff (the input counts after the start's delays) the finger goes
/// down and holds, spreading the arms for the glide, and lets go only to fold when the flyer would overshoot the
/// finish; the runner is held to run up to the take-off first.
/// </summary>
internal sealed class FlyerPlayer : AttemptPlayer
{
    private int _frames;

    public override void Begin()
    {
        _frames = 0;
    }

    public override void Step(HeadlessHost host)
    {
        if (NewCarCounterManager.Instance?.CarScript is not { } car || car.ragdollController is not { } rider) return;
        if (car.afterJump) _frames++;
        bool hold;
        if (!car.afterJump || _frames < 40) hold = false;
        else if (rider.isRunningStage) hold = true;
        else
        {
            var finish = Game.Level.FinishTrigger.FinishWorldPos;
            // fold to drop onto the target once it is close ahead and below
            bool over = finish != System.Numerics.Vector3.Zero && rider.position.Z > finish.Z - 12f;
            hold = !over && !rider.physicRagdollEnabled;
        }
        if (GameTutorial.IsHandTutorialEnabled && Time.TimeScale == 0f) hold = true;
        if (hold == Input.GetPointer(0)) return;
        if (hold) host.Press(Finger);
        else host.Release(Finger);
    }
}
