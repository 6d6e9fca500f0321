using System.Numerics;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Scenery that the player tilts about its y axis with the horizontal steering axis, within limits either side of its start.</summary>
public sealed class RotateAngleY : Component
{
    public float MaxTiltAngle = 20f;
    /// <summary>The upper limit above the start angle (the lower one is <see cref="MaxTiltAngle"/>).</summary>
    public float MinTiltAngle = 20f;
    public float tiltSpeed = 30f;
    public bool invertMovement;
    [NonSerialized] public Vector3 curRot;
    [NonSerialized] public float maxY, minY;

    protected override void Start()
    {
        curRot = Transform.LocalEulerAngles;
        minY = curRot.Y - MaxTiltAngle;
        maxY = curRot.Y + MinTiltAngle;
    }

    protected override void Update()
    {
        float step = TiltAxis.Horizontal * Time.DeltaTime * tiltSpeed;
        curRot.Y = Mathf.Clamp(curRot.Y + (invertMovement ? step : -step), minY, maxY);
        Transform.LocalEulerAngles = curRot;
    }
}
