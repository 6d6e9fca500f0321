using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>
/// Drives a vehicle whose wheels are bodies of their own: while the screen is held it spins the wheels and pushes the
/// body forward; every frame it keeps the chosen wheels near their places on the axle.
/// </summary>
public sealed class TorqueOnInput : Component
{
    public bool canUse;
    public float forwardForce = 1f;
    public float wheelMaxAngularVelocity = 14f;
    public Vector3 addTorque = new(125f, 0f, 0f);
    public Rigidbody?[] wheels = Array.Empty<Rigidbody?>();
    public float wheelsZeroTreshold = 0.15f;
    public Rigidbody?[] wheelsZeroXZ = Array.Empty<Rigidbody?>();
    public bool useCustomForce;
    public ForceMode customForce = ForceMode.Force;

    [NonSerialized] public bool canUseForwardForce;
    [NonSerialized] public Rigidbody? bodyRigid;
    private float _appliedMaxAngularVelocity = float.NaN;

    protected override void Wake()
    {
        Physics.BounceThreshold = 5f;
        bodyRigid = GetComponentInChildren<Rigidbody>(true);
        canUseForwardForce = bodyRigid is not null;
        ApplyMaxAngularVelocity(wheelMaxAngularVelocity);
    }

    /// <summary>Gives every wheel a new top spin; a value within 0.005 of the one applied is left alone.</summary>
    public void SetWheelsMaxAngularVelocity(float maxAngularVelocity)
    {
        if (MathF.Abs(maxAngularVelocity - _appliedMaxAngularVelocity) <= 0.005f) return;
        ApplyMaxAngularVelocity(maxAngularVelocity);
    }

    private void ApplyMaxAngularVelocity(float value)
    {
        _appliedMaxAngularVelocity = value;
        foreach (var wheel in wheels)
            if (wheel is not null) wheel.MaxAngularVelocity = value;
    }

    protected override void Update()
    {
        SetWheelsMaxAngularVelocity(wheelMaxAngularVelocity);
        if (!canUse || KeyboardHandler.IsKeyDown) return;
        foreach (var wheel in wheelsZeroXZ)
            if (wheel is not null) KeepOnAxle(wheel);
        if (!Input.GetPointer(0)) return;
        if (canUseForwardForce && forwardForce > 0.01f)
            bodyRigid!.AddRelativeForce(Vec3.Forward * forwardForce, ForceMode.Acceleration);
        foreach (var wheel in wheels)
            wheel?.AddRelativeTorque(addTorque, useCustomForce ? customForce : ForceMode.Acceleration);
    }

    /// <summary>A wheel drifted sideways or along beyond the band is put back on its parent's centre line.</summary>
    private void KeepOnAxle(Rigidbody wheel)
    {
        var parent = wheel.Transform.Parent;
        var local = parent is null ? wheel.Position : parent.InverseTransformPoint(wheel.Position);
        var kept = local;
        if (MathF.Abs(kept.X) > wheelsZeroTreshold) kept.X = 0f;
        if (MathF.Abs(kept.Z) > wheelsZeroTreshold) kept.Z = 0f;
        if (kept == local) return;
        wheel.Position = parent is null ? kept : parent.TransformPoint(kept);
    }
}
