using System.Numerics;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Scenery that the player tilts about its z axis with the vertical steering axis, within limits either side of its start.</summary>
public sealed class RotateAngleZ : Component
{
    public float MaxTiltAngle = 20f;
    /// <summary>The upper limit above the start angle (the lower one is <see cref="MaxTiltAngle"/>).</summary>
    public float MinTiltAngle = 20f;
    public float tiltSpeed = 30f;
    public bool invertMovement;
    [NonSerialized] public Vector3 curRot;
    [NonSerialized] public float maxZ, minZ;

    protected override void Start()
    {
        curRot = Transform.LocalEulerAngles;
        minZ = curRot.Z - MaxTiltAngle;
        maxZ = curRot.Z + MinTiltAngle;
    }

    protected override void Update()
    {
        float step = TiltAxis.Vertical * Time.DeltaTime * tiltSpeed;
        curRot.Z = Mathf.Clamp(curRot.Z + (invertMovement ? step : -step), minZ, maxZ);
        Transform.LocalEulerAngles = curRot;
    }
}
