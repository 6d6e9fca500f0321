using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>The stuntman's scripted launch in the ragdoll titles, and the rider body's contacts.</summary>
public sealed partial class RagdollController
{
    private const string LaunchRoutine = "Launch";

    /// <summary>The stuntman's launch, for a free start (the ragdoll titles launch from the jump).</summary>
    public void JumpRagdoll() => StartRoutine(Launch(), LaunchRoutine);

    /// <summary>
    /// The stuntman stands, plays the tap clip, waits for the level-start show, then is thrown: the ragdoll turns
    /// physical with the launch velocity and a random kick and spin on every body.
    /// </summary>
    private IEnumerator Launch()
    {
        if (USEOnTapAnimation && anim is not null)
        {
            SetSpeed("OnTapAnimation", 1f);
            anim.Play("OnTapAnimation");
            anim.PlayQueued("Idle");
            yield return Wait.EndOfFrame;
        }
        var show = SceneObject.FindFirstOfType<AnimationBeginningGame>();
        if (show is not null)
        {
            show.StartAnimation();
            if (USE_AnimationSeqOnTap && anim is not null) yield return PlaySequence(anim, animationsSeqOnTap);
            yield return Wait.EndOfFrame;
            while (show is { IsDestroyed: false, isDuring: true }) yield return Wait.EndOfFrame;
        }

        if (rigid is not null) rigid.IsKinematic = false;
        isRunningStage = isRunning = false;
        StartDriving();
        if (rigid is not null) rigid.Velocity = startingVelocity + Vec3.Up;
        if (USEScareAnimation && anim is not null)
        {
            SetSpeed("Scare", 1f);
            anim.Play("Scare");
            while (anim.IsPlayingClip("Scare")) yield return Wait.EndOfFrame;
            if (rigid is not null) rigid.Velocity = startingVelocity + Vec3.Up;
        }
        if (!RiderTitles.Ragdoll && anim is not null)
        {
            SetSpeed("Start", 1f);
            anim.CrossFade("Start", 0.2f);
            anim.CrossFadeQueued(flyWaveHands ? "FlyWaveHandsLoop" : "FlyingLoop", 0.5f);
        }
        PointsManager.Instance?.StartAddAirTimePoints();
        EnablePhysicRagdoll();
        ThrowRagdoll();
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        RaiseStartJump();
    }

    /// <summary>Every body of the ragdoll gets a random kick up and forward and a random spin; more spin when asked.</summary>
    private void ThrowRagdoll()
    {
        if (ragdollMainRigid is not { } main) return;
        foreach (var body in main.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            var r = Rng.InsideUnitSphere;
            body.AddForce(new Vector3(0f, r.Y * 5f, r.Z * 5f), ForceMode.VelocityChange);
            body.AddTorque(Rng.InsideUnitSphere * 5f, ForceMode.VelocityChange);
            if (!addRagdollMoreTorque || body == main) continue;
            body.MaxAngularVelocity = startRagdollMaxAngular;
            body.AddTorque(Rng.InsideUnitSphere * startRagdollMaxAngular, ForceMode.VelocityChange);
        }
        if (!addRagdollMoreTorque) return;
        main.MaxAngularVelocity = startRagdollMaxAngular * 2.5f;
        main.AddTorque(Rng.InsideUnitSphere * (startRagdollMaxAngular * 2.5f), ForceMode.VelocityChange);
    }

    /// <summary>Plays the steps of the list once, consuming it: pause, clip (to its end), pause.</summary>
    private static IEnumerator PlaySequence(Anim a, List<AnimationSeq> steps)
    {
        while (steps.Count > 0)
        {
            var step = steps[0];
            yield return Wait.Seconds(step.delayBefore);
            if (a[step.animationName] is { } state) state.Speed = RealTimeSpeed(1f);
            a.Play(step.animationName);
            yield return Wait.EndOfFrame;
            while (a.IsPlayingClip(step.animationName)) yield return Wait.EndOfFrame;
            yield return Wait.Seconds(step.delayAfter);
            steps.RemoveAt(0);
        }
    }

    /// <summary>The rider body's contacts: the first makes the rider physical (or lands a won stuntman) and pays its hit points.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var title = Title;
        if (!firstHitDone)
        {
            firstHitDone = true;
            if (title == VarionTypeEnum.Elvasko && rearWheelDrive is not null) SfxManager.Instance?.StopSound(rearWheelDrive.flyLoopClip);
        }
        onHitAction?.Invoke();
        OnRagdollFirstHitEvent?.Invoke();
        bool runningOrRagdoll = RiderTitles.IsRunningOrRagdoll(title);
        if (runningOrRagdoll)
        {
            if (ragdollHit) return;
            ragdollHit = true;
        }
        if (runningOrRagdoll && GameManager.win && LevelUpgrades.Ins is { noLandingAnimation: false }) StartRoutine(Landing());
        else EnablePhysicRagdoll();

        if (title == VarionTypeEnum.Kestrova)
        {
            if (collision.ContactCount > 0 && ParticlesManager.Instance?.hitGroundParticle is { } effect)
            {
                var contact = collision.GetContact(0);
                var fx = SceneObject.Instantiate(effect, contact.Point + contact.Normal * 0.1f, Quat.LookRotation(Vec3.Forward, contact.Normal));
                fx.Transform.SetParent(collision.Collider.Transform, true);
            }
            return;
        }
        if (!runningOrRagdoll) return;
        for (int i = 0; i < collision.ContactCount; i++)
            PointsManager.Instance?.ShowHitNotification(collision.GetContact(i).Point + Vec3.Up + Rng.InsideUnitSphere * 0.5f, 0);
    }

    /// <summary>A won stuntman glides upright to a stop 1.2 above the ground under it, and the run ends after about 1 s.</summary>
    private IEnumerator Landing()
    {
        _landing = true;
        if (collider is not null) collider.Enabled = false;
        if (rigid is null) yield break;
        const float duration = 1f;
        float t = 0f;
        var landing = rigid.Velocity with { Y = 0f };
        SetSpeed("LandingLoop", RealTimeSpeed(2f));
        anim?.Play("LandingLoop");
        rigid.UseGravity = false;
        while (t <= duration)
        {
            rigid.Rotation = Quaternion.Lerp(rigid.Rotation, Quaternion.Identity, Mathf.Clamp01(Time.DeltaTime * 5f));
            rigid.AngularVelocity = Vector3.Zero;
            rigid.Velocity = Vector3.Lerp(landing, Vector3.Zero, Mathf.Clamp01(t / duration));
            if (anim is not null)
            {
                if (!anim.IsPlayingClip("LandingLoop")) anim.Play("LandingLoop");
                SetSpeed("LandingLoop", Mathf.Lerp(RealTimeSpeed(2f), RealTimeSpeed(0.5f), t / duration));
            }
            if (Physics.Raycast(rigid.Position, Vec3.Down, out var ground))
            {
                var p = rigid.Position;
                rigid.Position = new Vector3(p.X, ground.Point.Y + 1.2f, p.Z);
            }
            t += Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        rigid.IsKinematic = true;
        anim?.SceneObject.SetActive(false);
        rearWheelDrive?.DoEndGame(false);
        yield return Wait.EndOfFrame;
    }
}
