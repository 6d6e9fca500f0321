using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics3D;

/// <summary>
/// A ball joint for ragdoll limbs. Its frame is this object's: the body twists about <see cref="Joint.Axis"/> between
/// <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/> (a positive angle turns it the positive way about the
/// axis, relative to the connected body) and swings inside an elliptical cone, up to <see cref="Swing1Limit"/> about
/// <see cref="SwingAxis"/> and up to <see cref="Swing2Limit"/> about the third axis, square to both. The rest pose is
/// the pose the joint first came into the world in (a ragdoll authored in its rest pose keeps it, however it is posed
/// before it is hidden and shown again); changing its axis, anchor or connected body takes the pose of that moment.
/// A limb pulled off the joint by the solver is put back on it after each step, so a ragdoll never comes apart however
/// hard it is thrown.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _swingAxis = Vec3.Up;
    private SoftJointLimit _lowTwist = new(-20f), _highTwist = new(70f), _swing1 = new(40f), _swing2 = new(40f);
    private BallSocket? _ball;
    // This object's turn relative to the connected body (the world without one) in the rest pose.
    private Quaternion? _restTurn;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;

    /// <summary>The axis of the first swing limit in this object's local space; set square to <see cref="Joint.Axis"/> when the joint is made.</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set
        {
            if (!value.IsFiniteVector("swing axis", this)) return;
            if (value.LengthSquared() < 1E-12f) { EngineLog.Error($"CharacterJoint on '{SceneObject.Name}': a zero swing axis ignored"); return; }
            _swingAxis = value;
            NeedsBuild = true;
            ForgetRestPose();
        }
    }

    /// <summary>The lowest twist angle in degrees (-177 to 177).</summary>
    public SoftJointLimit LowTwistLimit { get => _lowTwist; set { if (CheckAngle(value, "low twist limit")) { _lowTwist = value; ApplyLimits(); } } }

    /// <summary>The highest twist angle in degrees (-177 to 177).</summary>
    public SoftJointLimit HighTwistLimit { get => _highTwist; set { if (CheckAngle(value, "high twist limit")) { _highTwist = value; ApplyLimits(); } } }

    /// <summary>How far the body swings about <see cref="SwingAxis"/> each way, in degrees (1 to 177).</summary>
    public SoftJointLimit Swing1Limit { get => _swing1; set { if (CheckAngle(value, "swing 1 limit")) { _swing1 = value; ApplyLimits(); } } }

    /// <summary>How far the body swings about the third axis each way, in degrees (1 to 177).</summary>
    public SoftJointLimit Swing2Limit { get => _swing2; set { if (CheckAngle(value, "swing 2 limit")) { _swing2 = value; ApplyLimits(); } } }

    /// <summary>
    /// Whether a limb the solver left off this joint is put back on it after each step (on by default). Turned off,
    /// the limb is held by the solver alone and may stretch away under a hard pull.
    /// </summary>
    public bool EnableProjection { get; set; } = true;

    internal override bool ProjectsOntoAnchor => true;
    internal BallSocket? Ball => _ball;
    internal int ChainDepth;

    protected internal override void OnEnable()
    {
        _restTurn ??= CurrentTurn();
        base.OnEnable();
    }

    internal override void ForgetRestPose() => _restTurn = IsActiveAndEnabled ? CurrentTurn() : null;

    private Quaternion CurrentTurn() =>
        Quaternion.Inverse(ConnectedBody is { } other ? other.Transform.Rotation : Quaternion.Identity) * Transform.Rotation;

    internal override void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        // The constraints measure their angles from the pose they are made in: they are made with this body turned
        // about the anchor into its rest pose, then the body goes back to where it is.
        var rest = _restTurn ??= CurrentTurn();
        var ownRotation = a.Orientation.ToN();
        var connectedRotation = b == world.NullBody ? Quaternion.Identity : b.Orientation.ToN();
        var turn = Quaternion.Normalize(connectedRotation * rest * Quaternion.Inverse(ownRotation));
        var (position, orientation) = (a.Position, a.Orientation);
        a.Orientation = Quaternion.Normalize(turn * ownRotation).ToJ();
        a.Position = (worldAnchor + Vector3.Transform(position.ToN() - worldAnchor, turn)).ToJ();
        try
        {
            BuildInRestPose(world, a, b, worldAnchor, Vector3.Transform(worldAxis, turn), Vector3.Transform(Transform.TransformDirection(_swingAxis), turn));
        }
        finally
        {
            a.Position = position;
            a.Orientation = orientation;
        }
    }

    private void BuildInRestPose(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 twistAxis, Vector3 swingAxis)
    {
        swingAxis -= twistAxis * Vector3.Dot(swingAxis, twistAxis);
        if (swingAxis.LengthSquared() < 1E-8f)
        {
            EngineLog.Error($"CharacterJoint on '{SceneObject.Name}': the swing axis lies along the twist axis; a square one is used");
            swingAxis = Vector3.Cross(twistAxis, MathF.Abs(twistAxis.Y) < 0.9f ? Vec3.Up : Vec3.Right);
        }
        swingAxis = Vector3.Normalize(swingAxis);

        _ball = world.CreateConstraint<BallSocket>(a, b);
        _ball.Initialize(worldAnchor.ToJ());
        AddPart(_ball);

        _twist = world.CreateConstraint<TwistAngle>(a, b);
        _twist.Initialize(twistAxis.ToJ(), twistAxis.ToJ(), TwistRange());
        AddPart(_twist);

        // Turning about the swing axis tilts the twist axis towards swing × twist: that way goes swing 1.
        _cone = world.CreateConstraint<EllipticalConeLimit>(a, b);
        _cone.Initialize(twistAxis.ToJ(), twistAxis.ToJ(), Vector3.Cross(swingAxis, twistAxis).ToJ(), SwingRange(_swing1), SwingRange(_swing2));
        AddPart(_cone);
    }

    internal override void Forget() => (_ball, _twist, _cone) = (null, null, null);

    private void ApplyLimits()
    {
        if (_twist is { IsValid: true }) _twist.Limit = TwistRange();
        if (_cone is { IsValid: true }) _cone.SetLimits(SwingRange(_swing1), SwingRange(_swing2));
    }

    /// <summary>
    /// The engine measures the twist of the connected body against this one, the mirror of this body's turn: the
    /// limits go in negated and swapped.
    /// </summary>
    private AngularLimit TwistRange()
    {
        float low = Math.Clamp(_lowTwist.Limit, -177f, 177f);
        float high = Math.Clamp(_highTwist.Limit, -177f, 177f);
        if (high < low) (low, high) = (high, low);
        return AngularLimit.FromDegree(-high, -low);
    }

    private static AngularLimit SwingRange(SoftJointLimit limit) => AngularLimit.FromDegree(0f, Math.Clamp(MathF.Abs(limit.Limit), 1f, 177f));

    private bool CheckAngle(SoftJointLimit limit, string what)
    {
        if (float.IsFinite(limit.Limit)) return true;
        EngineLog.Error($"CharacterJoint on '{SceneObject.Name}': {what} {limit.Limit} ignored");
        return false;
    }
}
