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
/// <see cref="SwingAxis"/> and up to <see cref="Swing2Limit"/> about the third axis, square to both. The pose when the
/// joint is made is its rest pose. A limb pulled off the joint by the solver is put back on it after each step, so a
/// ragdoll never comes apart however hard it is thrown.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _swingAxis = Vec3.Up;
    private SoftJointLimit _lowTwist = new(-20f), _highTwist = new(70f), _swing1 = new(40f), _swing2 = new(40f);
    private BallSocket? _ball;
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

    internal override void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var twistAxis = worldAxis;
        var swingAxis = Transform.TransformDirection(_swingAxis);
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
