using Game.Vehicles;
using Platform.Core;

namespace Game.Characters;

/// <summary>The runner's stage on foot (held: runs, free: idles) and its end at the level's trigger, which launches the flight.</summary>
public sealed partial class RagdollController
{
    /// <summary>One frame of the running stage. The step is per frame, so the distance per second follows the frame rate.</summary>
    public void Running()
    {
        if (rigid is null) return;
        rigid.IsKinematic = true;
        float target, rate;
        if (Input.AnyKey || Input.GetPointer(0))
        {
            isRunning = true;
            if (anim is not null)
            {
                if (!anim.IsPlayingClip("Running")) anim.CrossFade("Running");
                SetSpeed("Running", RealTimeSpeed(runningSpeed));
            }
            (target, rate) = (1.1f, 3f);
        }
        else
        {
            isRunning = false;
            if (anim is not null && !anim.IsPlayingClip("Idle") && !anim.IsPlayingClip("KiwaDoGracza"))
            {
                string clip = Rng.Value < 0.5f && anim["KiwaDoGracza"] is not null ? "KiwaDoGracza" : "Idle";
                anim.CrossFade(clip);
                SetSpeed(clip, RealTimeSpeed(1f));
            }
            (target, rate) = (0f, 10f);
        }
        runningSpeed = Mathf.MoveTowards(runningSpeed, target, Time.DeltaTime * rate);
        rigid.MovePosition(rigid.Position + trans.Forward * (0.3f * runningSpeed));
    }

    /// <summary>The end of the run-up: the body turns dynamic and is launched, and the flight begins at once.</summary>
    public void RunningStartEnd()
    {
        if (!isRunningStage) return;
        if (rigid is not null) rigid.IsKinematic = false;
        isRunningStage = isRunning = false;
        delayInputAfterStart = 0f;
        StartDriving();
        if (rigid is not null) rigid.Velocity = startingVelocity;
        if (anim is not null)
        {
            SetSpeed("Start", 1f);
            anim.CrossFade("Start", 0.2f);
            anim.CrossFadeQueued(flyWaveHands ? "FlyWaveHandsLoop" : "FlyingLoop", 0.5f);
        }
        RaiseStartJump();
        if (Title == Game.Flow.VarionTypeEnum.Quarvel) PointsManager.Instance?.StartAddAirTimePoints();
        jumpTime = Time.TimeSinceLevelLoad;
        if (flyWaveHands) StartRoutine(StopWavingHands());
    }

    private System.Collections.IEnumerator StopWavingHands()
    {
        yield return Wait.Seconds(3f);
        flyWaveHands = false;
        fallingRotation = Quat.Euler(60f, 0f, 0f);
        flyingRotation = System.Numerics.Quaternion.Identity;
        flyingRotationEuler = System.Numerics.Vector3.Zero;
        SetFlying(Input.GetPointer(0), true);
    }
}
