namespace Platform.Physics2D;

/// <summary>Motor of a 2D joint: target speed in degrees per second and the largest torque it may use.</summary>
public struct JointMotor2D
{
    public float MotorSpeed;
    public float MaxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        MotorSpeed = motorSpeed;
        MaxMotorTorque = maxMotorTorque;
    }
}

/// <summary>Spring of a wheel joint along its axis. <see cref="Angle"/> is the axis direction in degrees in the
/// frame of the joint's own body (90 = its up direction); a frequency of 0 leaves the wheel free along the axis.</summary>
public struct JointSuspension2D
{
    public float DampingRatio;
    public float Frequency;
    public float Angle;

    public JointSuspension2D(float dampingRatio, float frequency, float angle)
    {
        DampingRatio = dampingRatio;
        Frequency = frequency;
        Angle = angle;
    }

    public static JointSuspension2D Default => new(0.7f, 2f, 90f);
}

/// <summary>Angle range of a hinge, in degrees.</summary>
public struct JointAngleLimits2D
{
    public float Min;
    public float Max;

    public JointAngleLimits2D(float min, float max)
    {
        Min = min;
        Max = max;
    }
}
