using System.Numerics;
using Game.Presentation;
using Platform.Core;

namespace Game.Flow;

/// <summary>A level's own angles of the camera rig in flight and landing.</summary>
public sealed class SetMoveCameraParametersPerLevel : Component
{
    public Vector3 flyingAndLandingTargetRotationEuler = new(-60f, 75f, 0f);

    protected override void Start()
    {
        if (CameraMove.Instance is { } rig) rig.flyingAndLandingTargetRotationEuler = flyingAndLandingTargetRotationEuler;
    }
}
