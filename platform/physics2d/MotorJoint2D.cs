namespace Platform.Physics2D;

/// <summary>A 2D joint with a motor (hinges and wheels): the motor's speed and torque, and whether it runs.</summary>
public abstract class MotorJoint2D : Joint2D
{
    private protected bool _useMotor;
    private protected JointMotor2D _motor = new(0f, 10000f);

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; ApplySettings(); }
    }

    /// <summary>Setting the motor also switches it on.</summary>
    public JointMotor2D Motor
    {
        get => _motor;
        set
        {
            if (!float.IsFinite(value.MotorSpeed) || !(value.MaxMotorTorque >= 0f) || !float.IsFinite(value.MaxMotorTorque)) { P2.Reject(this, "motor", $"{value.MotorSpeed}/{value.MaxMotorTorque}"); return; }
            _motor = value;
            _useMotor = true;
            ApplySettings();
        }
    }
}
