using System.Collections;
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The runway of a plane: the vehicle entering it glides down onto the runway and turns to its heading.</summary>
public sealed class LandingTrigger : Component
{
    public float rotationLerpSpeed = 3f;
    public float planeMinHeightFactor = -3.5f;
    public bool enableDebug;
    [NonSerialized] public Transform? airportRunwayTrans;
    [NonSerialized] public bool landingInProgress;

    protected override void Start() => airportRunwayTrans = Transform;

    protected override void OnTriggerEnter(Collider other)
    {
        if (landingInProgress || LevelContact.Vehicle(other) is not { } vehicle) return;
        if (enableDebug) EngineLog.Info($"[Landing] {other.SceneObject.Name} enters the runway");
        DoLanding(vehicle);
    }

    public void DoLanding(RearWheelDrive vehicle)
    {
        landingInProgress = true;
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        StartRoutine(LandingAnimationCor(vehicle));
    }

    /// <summary>Game time, at most 5 real seconds: the body glides along its captured velocity (never up) while the factor lasts.</summary>
    public IEnumerator LandingAnimationCor(RearWheelDrive vehicle)
    {
        vehicle.Enabled = false;
        if (vehicle.carDamageController is { } damage)
        {
            damage.Enabled = false;
            damage.EnableColliders();
        }
        vehicle.SetFlyingAnimation(false);
        var body = vehicle.rigid;
        var glide = body.Velocity;
        if (glide.Y > 0f) glide.Y = -glide.Y;
        var runway = airportRunwayTrans ?? Transform;
        // the glide takes the runway's slight turn: the Euler angles, in degrees, of its forward unit vector
        glide = Vector3.Transform(glide, Quat.Euler(runway.Forward));
        if (enableDebug) EngineLog.Info($"[Landing] glide speed {glide.Length():F2}");
        body.IsKinematic = true;
        var visual = body.Transform.ChildCount > 0 ? body.Transform.GetChild(0) : null;
        float factor = 1f;
        float timeOut = Time.UnscaledElapsed + 5f;
        bool first = true;
        while (factor > 0f)
        {
            if (!first && Time.UnscaledElapsed > timeOut) break;
            first = false;
            float dt = Time.DeltaTime;
            var p = body.Position + glide * dt * factor;
            factor -= dt;
            float floor = runway.Position.Y + planeMinHeightFactor;
            if (p.Y <= floor)
            {
                glide.Y = 0f;
                p.Y = floor + 0.001f;
                if (enableDebug) EngineLog.Info("[Landing] held at the runway's height");
            }
            body.Position = p;
            body.Rotation = Quaternion.Lerp(body.Rotation, runway.Rotation, Mathf.Clamp01(rotationLerpSpeed * dt));
            if (visual is not null) visual.Rotation = Quaternion.Lerp(visual.Rotation, runway.Rotation, Mathf.Clamp01(rotationLerpSpeed * dt));
            yield return null;
        }
        body.IsKinematic = false;
        if (enableDebug) EngineLog.Info("[Landing] done");
    }
}
