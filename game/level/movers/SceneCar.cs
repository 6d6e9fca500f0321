using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.Movers;

/// <summary>
/// A wheeled car of the scene, not the player's: it rolls on its wheel colliders under the physics alone, shows
/// its forward speed on the speed display (in a scene without the player's vehicles), lights its brake lamp while braking and turns its visible wheels.
/// </summary>
public sealed class SceneCar : Component
{
    public float maxAngle = 30f;
    public float maxTorque = 300f;
    public float currentAngle;
    public bool forceBraking;
    public SceneObject? wheelShape;
    public Renderer? stopMatRend;
    public int stopMatIndex;
    public float boostVelocity = 1f;

    [NonSerialized] public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public bool brakin;
    [NonSerialized] public float currentForwardSpeed;
    [NonSerialized] public Material? myStopMat;
    [NonSerialized] public Color stopMatColorOff;
    [NonSerialized] public Color stopMatColorOn = new(1f, 0f, 0f, 1f);
    [NonSerialized] public float targetAccelerationBoost;
    /// <summary>The speed display is the player's in a scene with their vehicles: a parked car shown there would hide it.</summary>
    [NonSerialized] public bool showsSpeed;

    protected override void Start()
    {
        trans = Transform;
        rigid = GetComponent<Rigidbody>();
        wheels = GetComponentsInChildren<WheelCollider>().ToArray();
        showsSpeed = NewCarCounterManager.Instance is null;
        if (wheelShape is not null)
            foreach (var w in wheels)
            {
                var shape = SceneObject.Instantiate(wheelShape, w.Transform);
                shape.Transform.LocalScale = Vector3.One;
            }
        if (stopMatRend is not null)
        {
            var mats = stopMatRend.Materials;
            if (stopMatIndex >= 0 && stopMatIndex < mats.Length)
            {
                myStopMat = mats[stopMatIndex];
                stopMatColorOff = myStopMat.Color;
            }
        }
    }

    /// <summary>Takes the grip and torque of an upgrade level.</summary>
    public void SetParameters(CarParameterManager.CarParameters parameters)
    {
        foreach (var w in wheels)
            w.ForwardFriction = w.ForwardFriction with { ExtremumSlip = parameters.frictionSlip, ExtremumValue = parameters.frictionValue };
        maxTorque = parameters.torque;
        boostVelocity = 0f;
        targetAccelerationBoost = CarParameterManager.Instance?.currentParameters.speedAcceleratioForce ?? 0f;
    }

    protected override void Update()
    {
        if (rigid is null || trans is null) return;
        currentForwardSpeed = Vector3.Transform(rigid.Velocity, Quaternion.Inverse(trans.Rotation)).Z;
        if (showsSpeed) Speedometer.Instance?.SetSpeed(currentForwardSpeed * 3.6f);
        if (forceBraking)
        {
            if (currentForwardSpeed > 0f && !brakin) SetLamp(true);
            else if (currentForwardSpeed <= 0f && brakin) SetLamp(false);
        }
        float brake = 10f * maxAngle;
        foreach (var w in wheels)
        {
            float z = w.Transform.LocalPosition.Z;
            if (z > 0f) w.SteerAngle = currentAngle;
            else if (z < 0f) w.MotorTorque = 0f;
            if (forceBraking) { if (z < 0f) w.BrakeTorque = brake; }
            else w.BrakeTorque = brakin ? brake : 0f;
            if (wheelShape is not null && w.Transform.ChildCount > 0)
            {
                w.GetWorldPose(out var p, out var r);
                w.Transform.GetChild(0).SetPositionAndRotation(p, r);
            }
        }
    }

    private void SetLamp(bool on)
    {
        brakin = on;
        if (myStopMat is not null) myStopMat.Color = on ? stopMatColorOn : stopMatColorOff;
    }
}
