using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.Particles;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// The flyer's control: holding the finger spreads the arms (flying pose, force and collider), sliding it banks,
/// letting go folds the arms (falling pose and force). After the start the hands come in, and a first-person camera,
/// when the flyer carries one, takes over from the chase camera.
/// </summary>
public sealed partial class RagdollController
{
    private const string CameraFPVRoutine = "CameraFPV";

    // ---- flight set-up ----
    [NonSerialized] public Vector3 vec3zero = Vector3.Zero;
    [NonSerialized] public Quaternion quaternionZero = Quaternion.Identity;
    public float cameraDelayFPV = 0.25f;
    public float cameraTransitionTimeFPV = 0.75f;
    [NonSerialized] public Transform? cameraTransFPV;
    [NonSerialized] public bool isAnimatingCameraFPV;
    public AnimationCurve cameraFactorCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Vector3 cameraInputPositionFPV = new(0f, 0.7f, 0f);
    [NonSerialized] public Vector3 targetCameraRotationFPV;
    [NonSerialized] public float defaultFieldOfViewFPV;
    [NonSerialized] public Vector3 colliderSizeFlying;
    [NonSerialized] public Vector3 colliderSizeFalling;
    public ParticleSystem[] particlesAfterJump = Array.Empty<ParticleSystem>();
    public ParticleSystem[] particlesOnInput = Array.Empty<ParticleSystem>();
    [NonSerialized] public EmissionModule[] emmitParticlesOnInput = Array.Empty<EmissionModule>();
    public Vector3 fallingConstantForce;
    [NonSerialized] public Quaternion fallingRotation = Quaternion.Identity;
    [NonSerialized] public Quaternion flyingRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 flyingRotationEuler;
    public float targetRotationLerpSpeed = 2f;
    [NonSerialized] public float currentRotationLerpSpeed;
    public float delayRotationAfterStart = 0.66f;
    public float delayInputAfterStart = 1.33f;
    [NonSerialized] public float runningSpeed;
    [NonSerialized] public int inputParticlesState = -1;
    [NonSerialized] public float mouseDownPosX;
    [NonSerialized] public bool bypasFirstFlyingChange = true;
    [NonSerialized] public bool bFlying;
    [NonSerialized] public Vector3 fallingforce;
    /// <summary>The hard mode's sideways push; x is worked out from the bank, y and z are set on the flyer.</summary>
    public Vector3 turnForce;

    /// <summary>Pitch of the falling pose, degrees.</summary>
    public float fallingAngleX => flyWaveHands ? 30f : 60f;

    /// <summary>Pitch of the flying pose, degrees.</summary>
    public float flyingAngleX => flyWaveHands ? -60f : 0f;

    /// <summary>The flight part of the set-up, run from <see cref="Start"/>.</summary>
    private void SetUpFlight(VarionTypeEnum title)
    {
        isAnimatingCameraFPV = false;
        if (cameraFPV is not null) cameraTransFPV = cameraFPV.Transform;
        foreach (var p in particlesAfterJump) p?.Stop();
        emmitParticlesOnInput = particlesOnInput.Where(p => p is not null).Select(p => p.Emission).ToArray();
        foreach (var e in emmitParticlesOnInput) e.Enabled = false;
        fallingRotation = Quat.Euler(fallingAngleX, 0f, 0f);
        flyingRotation = Quat.Euler(flyingAngleX, 0f, 0f);
        flyingRotationEuler = new Vector3(flyingAngleX, 0f, 0f);
        if (title != VarionTypeEnum.Gallivo && (RiderTitles.IsFlying(title) || RiderTitles.IsRagdoll(title)) && collider is BoxCollider box)
        {
            colliderSizeFlying = box.Size;
            colliderSizeFalling = box.Size with { X = box.Size.X * 0.7f };
        }
    }

    // ---- per frame, in gameplay ----

    // A won runner's upright landing holds the body: the flight no longer turns it.
    private bool _landing;

    /// <summary>One frame of the flyer's control: the running stage, the start's delays, then the finger.</summary>
    public void FlightControl()
    {
        if (_landing) return;
        float dt = Time.DeltaTime;
        var title = Title;
        if (isRunningStage)
        {
            Running();
            return;
        }
        if (delayRotationAfterStart > 0f)
        {
            delayRotationAfterStart -= dt;
            currentRotationLerpSpeed = targetRotationLerpSpeed;
            if (title == VarionTypeEnum.Quarvel) TurnBody(Quat.Euler(flyingRotationEuler), dt * currentRotationLerpSpeed * 0.6f);
            return;
        }
        if (delayInputAfterStart > 0f)
        {
            delayInputAfterStart -= dt;
            if (title == VarionTypeEnum.Quarvel) TurnBody(Quat.Euler(flyingRotationEuler), dt * currentRotationLerpSpeed * 0.6f);
            return;
        }

        bool held = Input.GetPointer(0);
        SetFlying(held, false);
        SetInputParticles(held ? 1 : 0);
        bool fpv = canUseCameraFPV && !isAnimatingCameraFPV && cameraFPV is not null && cameraTransFPV is not null;
        if (fpv)
        {
            float f = Mathf.Clamp01(dt * currentRotationLerpSpeed);
            cameraTransFPV!.LocalPosition = Vector3.Lerp(cameraTransFPV.LocalPosition, held ? cameraInputPositionFPV : vec3zero, f);
            targetCameraRotationFPV.X = held ? 30f : 0f;
            cameraTransFPV.LocalRotation = Quat.Slerp(cameraTransFPV.LocalRotation, Quat.Euler(targetCameraRotationFPV), f);
            float fov = held ? defaultFieldOfViewFPV * 1.175f : defaultFieldOfViewFPV;
            cameraFPV!.FieldOfView = Mathf.Lerp(cameraFPV.FieldOfView, fov, Mathf.Clamp01(dt * 3f));
        }

        if (bFlying)
        {
            currentMouseDelta = Input.PointerPosition.X - mouseDownPosX;
            float a;
            if (canUseCameraFPV)
            {
                a = Math.Clamp(currentMouseDelta * 0.3f, -70f, 70f);
                targetCameraRotationFPV.Z = a * (-1f / 3f);
            }
            else a = Math.Clamp(currentMouseDelta, -90f, 90f);
            flyingRotationEuler.Z = a;
            TurnBody(Quat.Euler(flyingRotationEuler), dt * currentRotationLerpSpeed);
            if (title != VarionTypeEnum.Quarvel) CheckUpVelocity();
        }
        else
        {
            if (canUseCameraFPV) targetCameraRotationFPV.Z = 0f;
            TurnBody(fallingRotation, dt * currentRotationLerpSpeed);
        }
    }

    /// <summary>Turns the rider's body toward a rotation by a spherical blend (a kinematic move while it is carried or running).</summary>
    private void TurnBody(Quaternion to, float factor)
    {
        if (rigid is null)
        {
            trans.Rotation = Quat.Slerp(trans.Rotation, to, factor);
            return;
        }
        var q = Quat.Slerp(rigid.Rotation, to, factor);
        if (rigid.IsKinematic) rigid.MoveRotation(q);
        else rigid.Rotation = q;
    }

    /// <summary>Pose, force and collider for the finger down (true) or up (false); nothing when unchanged unless forced.</summary>
    public void SetFlying(bool state, bool force)
    {
        if (!force && bFlying == state) return;
        bFlying = state;
        if (state)
        {
            mouseDownPosX = Input.PointerPosition.X;
            if (bypasFirstFlyingChange) bypasFirstFlyingChange = false;
            else if (anim is not null)
            {
                if (flyWaveHands)
                {
                    SetSpeed("FlyWaveHandsLoop", RealTimeSpeed(3f));
                    anim.CrossFade("FlyWaveHandsLoop", 0.3f);
                }
                else
                {
                    SetSpeed("ArmsOut", RealTimeSpeed(2f));
                    SetSpeed("FlyingLoop", RealTimeSpeed(1f));
                    anim.CrossFade("ArmsOut", 0.1f);
                    anim.CrossFadeQueued("FlyingLoop", 0.1f);
                }
            }
            SetConstantForce(flyingConstantForce);
            SetBoxSize(colliderSizeFlying);
            return;
        }
        if (anim is not null)
        {
            SetSpeed("ArmsIn", RealTimeSpeed(1f));
            SetSpeed("FallingLoop", RealTimeSpeed(1f));
            anim.CrossFade("ArmsIn", 0.1f);
            anim.CrossFadeQueued("FallingLoop", 0.1f);
        }
        SetConstantForce(fallingConstantForce);
        SetBoxSize(colliderSizeFalling);
    }

    // A title whose set-up measured no box (Gallivo) keeps the box it has: a zero box would leave the flyer without a shape.
    private void SetBoxSize(Vector3 size)
    {
        if (collider is BoxCollider box && size.X > 0f && size.Y > 0f && size.Z > 0f) box.Size = size;
    }

    /// <summary>Input particles on (1) or off (0); the first call always applies.</summary>
    public void SetInputParticles(int state)
    {
        if (state == inputParticlesState) return;
        inputParticlesState = state;
        foreach (var e in emmitParticlesOnInput) e.Enabled = state == 1;
    }

    /// <summary>Holding the finger lifts the flyer only until it climbs faster than <see cref="maxUpVelocity"/>.</summary>
    public void CheckUpVelocity()
    {
        float up = rigid?.Velocity.Y ?? 0f;
        if (up > maxUpVelocity)
        {
            fallingforce = fallingConstantForce;
            if (Title == VarionTypeEnum.Kestrova) fallingforce.Z = flyingConstantForce.Z;
            SetConstantForce(fallingforce);
        }
        else SetConstantForce(flyingConstantForce);
    }

    /// <summary>The flyer's constant force; in hard mode a banked flyer is pushed sideways.</summary>
    public void SetConstantForce(Vector3 f)
    {
        if (constantForce is null) return;
        if (!hardMode)
        {
            constantForce.Force = f;
            return;
        }
        turnForce.X = MathF.Sin(trans.Rotation.Z) * -666f;
        constantForce.Force = f + turnForce;
    }

    // ---- after the start ----

    /// <summary>After the start: the trails and after-jump particles on, the first-person camera in, then the arms fold unless held.</summary>
    private IEnumerator HandsIn()
    {
        yield return Wait.Seconds(delayRotationAfterStart);
        foreach (var p in particlesAfterJump) p?.Play();
        if (QualityManager.Instance is { HqEnabled: true } && !DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD))
            foreach (var trail in trails)
                if (trail is { IsDestroyed: false }) trail.Emitting = true;
        EnableCameraFPV();
        yield return Wait.Seconds(delayInputAfterStart + 0.1f);
        if (bFlying || anim is null || anim.IsPlayingClip("ArmsIn")) yield break;
        bypasFirstFlyingChange = false;
        SetSpeed("ArmsIn", RealTimeSpeed(1f));
        SetSpeed("FallingLoop", RealTimeSpeed(1f));
        anim.Play("ArmsIn");
        anim.PlayQueued("FallingLoop");
    }

    /// <summary>Starts the first-person camera's take-over, when the flyer carries one.</summary>
    public void EnableCameraFPV()
    {
        if (cameraFPV is null || cameraTransFPV is null) return;
        StopRoutine(CameraFPVRoutine);
        StartRoutine(TakeOverCamera(cameraFPV, cameraTransFPV), CameraFPVRoutine);
    }

    private IEnumerator TakeOverCamera(Platform.Render.Camera fpv, Transform t)
    {
        isAnimatingCameraFPV = true;
        if (cameraDelayFPV > 0.001f) yield return Wait.RealSeconds(cameraDelayFPV);
        var chase = CameraMove.Instance?.cam;
        float startFov = chase?.FieldOfView ?? fpv.FieldOfView;
        defaultFieldOfViewFPV = fpv.FieldOfView;
        if (chase is not null) t.SetPositionAndRotation(chase.Transform.Position, chase.Transform.Rotation);
        fpv.FieldOfView = startFov;
        fpv.SceneObject.SetActive(true);
        if (chase is not null) chase.Enabled = false;
        var startPos = t.LocalPosition;
        var startRot = t.LocalRotation;
        float start = Time.Elapsed;
        if (cameraTransitionTimeFPV > 0.001f)
            while (Time.Elapsed <= start + cameraTransitionTimeFPV)
            {
                float a = cameraFactorCurve.Evaluate((Time.Elapsed - start) / cameraTransitionTimeFPV);
                t.LocalPosition = Vector3.Lerp(startPos, vec3zero, Mathf.Clamp01(a));
                t.LocalRotation = Quat.Slerp(startRot, quaternionZero, a);
                fpv.FieldOfView = Mathf.Lerp(startFov, defaultFieldOfViewFPV, a);
                yield return null;
            }
        t.LocalPosition = vec3zero;
        t.LocalRotation = quaternionZero;
        fpv.FieldOfView = defaultFieldOfViewFPV;
        isAnimatingCameraFPV = false;
    }
}
