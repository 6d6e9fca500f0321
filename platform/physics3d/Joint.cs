using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics3D;

/// <summary>
/// Joins the object's <see cref="Rigidbody"/> to another body (or to the world when <see cref="ConnectedBody"/> is
/// null). A joint whose constraint force or torque passes its break limit is removed, <c>OnJointBreak</c> is sent to
/// the object's components and the joint component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor, _connectedAnchor, _axis = Vec3.Right;
    private float _breakForce = float.PositiveInfinity, _breakTorque = float.PositiveInfinity;
    private bool _enableCollision, _autoConnectedAnchor = true;

    internal Rigidbody? Body;
    internal readonly List<Constraint> Parts = new();
    internal bool NeedsBuild = true;
    internal bool Broken;
    internal (int, int)? IgnoreKey;
    internal float BrokenAt;

    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; NeedsBuild = true; ForgetRestPose(); } }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { if (value.IsFiniteVector("anchor", this)) { _anchor = value; NeedsBuild = true; ForgetRestPose(); } } }

    /// <summary>Joint point in the connected body's local space (world space without one); found from the anchor when automatic.</summary>
    public Vector3 ConnectedAnchor
    {
        get
        {
            if (NeedsBuild && AutoConfigureConnectedAnchor && this.IsAttachedSafe()) ConfigureConnectedAnchor();
            return _connectedAnchor;
        }
        set { if (value.IsFiniteVector("connected anchor", this)) { _connectedAnchor = value; AutoConfigureConnectedAnchor = false; } }
    }
    public bool AutoConfigureConnectedAnchor { get => _autoConnectedAnchor; set { _autoConnectedAnchor = value; NeedsBuild = true; } }

    /// <summary>Main axis in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { if (value.IsFiniteVector("axis", this) && value.LengthSquared() > 1E-12f) { _axis = value; NeedsBuild = true; ForgetRestPose(); } } }

    public float BreakForce { get => _breakForce; set { if (CheckLimit(value, "break force")) _breakForce = value; } }
    public float BreakTorque { get => _breakTorque; set { if (CheckLimit(value, "break torque")) _breakTorque = value; } }

    /// <summary>Whether the two joined bodies still collide with each other (false by default).</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; NeedsBuild = true; } }

    /// <summary>The force (N) and torque (N·m) the joint applied in the last step.</summary>
    public Vector3 CurrentForce { get; internal set; }
    public Vector3 CurrentTorque { get; internal set; }

    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);
    internal Vector3 WorldAxis => Vector3.Normalize(Transform.TransformDirection(_axis));

    internal Vector3 WorldConnectedAnchor =>
        _connected is null ? _connectedAnchor : _connected.Transform.TransformPoint(_connectedAnchor);

    protected internal override void OnEnable() { NeedsBuild = true; PhysicsWorld3D.Get().AddJoint(this); }
    protected internal override void OnDisable() => PhysicsWorld3D.Current?.RemoveJoint(this);
    internal override void Released() => PhysicsWorld3D.Current?.RemoveJoint(this);

    /// <summary>Creates the engine constraints between two bodies that exist.</summary>
    internal abstract void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis);

    /// <summary>Forces the joint adds itself each step (springs).</summary>
    internal virtual void PreStep(float dt) { }

    /// <summary>Whether the body is put back onto the joint's anchor when the solver leaves a gap.</summary>
    internal virtual bool ProjectsOntoAnchor => false;

    /// <summary>The engine constraints are gone: drop what refers to them.</summary>
    internal virtual void Forget() { }

    /// <summary>The joint's frame changed: its next build takes the pose of that moment as its rest pose.</summary>
    internal virtual void ForgetRestPose() { }

    internal void ConfigureConnectedAnchor()
    {
        if (!AutoConfigureConnectedAnchor) return;
        var w = WorldAnchor;
        _connectedAnchor = _connected is null ? w : _connected.Transform.InverseTransformPoint(w);
    }

    /// <summary>Force and torque the parts applied, from their impulses of the last substep.</summary>
    internal virtual (Vector3 force, Vector3 torque) MeasureLoads(float substepDt)
    {
        Vector3 lin = Vector3.Zero, ang = Vector3.Zero;
        foreach (var p in Parts)
        {
            switch (p)
            {
                case BallSocket bs: lin += bs.Impulse.ToN(); break;
                case FixedAngle fa: ang += fa.Impulse.ToN(); break;
                case HingeAngle ha: ang += ha.Impulse.ToN(); break;
                case TwistAngle ta: ang += new Vector3(ta.Impulse, 0, 0); break;
                case ConeLimit cl: ang += new Vector3(cl.Impulse, 0, 0); break;
                case EllipticalConeLimit ec: ang += new Vector3(ec.Impulse, 0, 0); break;
                case AngularMotor am: break;
            }
        }
        return (lin / substepDt, ang / substepDt);
    }

    internal void AddPart(Constraint c) => Parts.Add(c);

    /// <summary>The joint's point on the connected body is its connected anchor (the same point unless set by hand).</summary>
    internal void PlaceConnectedAnchor()
    {
        var at = WorldConnectedAnchor.ToJ();
        foreach (var p in Parts)
            if (p is BallSocket ball) ball.Anchor2 = at;
    }

    internal void AddJointParts(Jitter2.Dynamics.Constraints.Joint joint)
    {
        foreach (var c in joint.Constraints) Parts.Add(c);
    }

    private bool CheckLimit(float v, string what)
    {
        if (!float.IsNaN(v) && v > 0f) return true;
        EngineLog.Error($"{GetType().Name} on '{SceneObject.Name}': {what} {v} ignored; it must be positive (infinity: unbreakable)");
        return false;
    }
}
