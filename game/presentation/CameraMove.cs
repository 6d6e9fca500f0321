using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Presentation;

/// <summary>
/// The gameplay camera rig: its state and the fields the vehicle and the level set on it. The rig's motion comes with
/// the camera work; until then no scene carries it, and every caller skips its step when <see cref="Instance"/> is
/// empty.
/// </summary>
public sealed class CameraMove : SceneSingleton<CameraMove>
{
    public enum State
    {
        start = 0, downhill = 1, beforeJump = 2, jump = 3, flying = 4, landing = 5, finish = 6, startLiveOps = 7,
        closeToTarget = 8, afterClick = 9,
    }

    /// <summary>The tag of the main camera's object; level pieces never hit it.</summary>
    public const string MainCameraTag = Camera.MainCameraTag;

    [NonSerialized] public State cameraState = State.start;
    public Camera? cam;
    [NonSerialized] public Transform? target;
    [NonSerialized] public Rigidbody? targetRigid;
    [NonSerialized] public bool disableAutoRotation;
    [NonSerialized] public bool updatePos = true;
    [NonSerialized] public bool updateRot = true;
    public Vector3 deltaVector1;
    public Vector3 flyingAndLandingTargetRotationEuler;
    [NonSerialized] public Vector3 finishTargetPos;
    [NonSerialized] public Quaternion finishTargetRot = Quaternion.Identity;
    [NonSerialized] public float targetFov = 60f;

    /// <summary>Per-frame shake on or off.</summary>
    public bool Shake { get; set; }

    /// <summary>Switches the state; once the run is won only <see cref="State.finish"/> is accepted.</summary>
    public void SetState(State camState)
    {
        if (GameManager.win && camState != State.finish) return;
        cameraState = camState;
    }

    /// <summary>The point the rig turns around at the end of the run.</summary>
    public void SetFinishTargetCameraPos(Vector3 position) => finishTargetPos = position;

    /// <summary>The heading the rig turns to at the finish target.</summary>
    public void SetFinishTargetCameraRot(Quaternion rotation) => finishTargetRot = rotation;

    /// <summary>Sets the field of view to aim at; at once when asked.</summary>
    public void ForceCameraFOV(float newFOV, bool immediately, float blackScreenTime)
    {
        targetFov = newFOV;
        if (immediately && cam is not null) cam.FieldOfView = newFOV;
    }

    /// <summary>Starts or stops the rig's extra animations; the rig has none yet.</summary>
    public void SetAdditionalCameraAnims(bool state, bool disableLoop)
    {
    }
}
