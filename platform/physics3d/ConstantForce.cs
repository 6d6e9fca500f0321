using System.Numerics;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>Adds a force and a torque to the object's rigid body every physics step while enabled.</summary>
public sealed class ConstantForce : Component
{
    private Vector3 _force, _relativeForce, _torque, _relativeTorque;
    private Rigidbody? _body;

    /// <summary>World-space force in newtons.</summary>
    public Vector3 Force { get => _force; set { if (value.IsFiniteVector("force", this)) _force = value; } }
    /// <summary>Force in the body's own axes.</summary>
    public Vector3 RelativeForce { get => _relativeForce; set { if (value.IsFiniteVector("relative force", this)) _relativeForce = value; } }
    public Vector3 Torque { get => _torque; set { if (value.IsFiniteVector("torque", this)) _torque = value; } }
    public Vector3 RelativeTorque { get => _relativeTorque; set { if (value.IsFiniteVector("relative torque", this)) _relativeTorque = value; } }

    protected internal override void PhysicsStep()
    {
        if (_body is null || _body.IsDestroyed) _body = GetComponent<Rigidbody>();
        if (_body is null) return;
        if (_force != Vector3.Zero) _body.AddForce(_force);
        if (_relativeForce != Vector3.Zero) _body.AddRelativeForce(_relativeForce);
        if (_torque != Vector3.Zero) _body.AddTorque(_torque);
        if (_relativeTorque != Vector3.Zero) _body.AddRelativeTorque(_relativeTorque);
    }
}
