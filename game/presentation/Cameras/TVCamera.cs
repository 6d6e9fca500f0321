/*
 * Keeps a second camera placed relative to the target held by CameraMove.Instance. SetCamera picks
 * the mode: as a child of the target the transform follows by parenting alone, while in trailing
 * mode it is detached and LateUpdate moves it. LateUpdate therefore idles until SetCamera has set
 * _trailing.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Cameras;

/// <summary>A preset view: riding with the rig's target, or trailing it at an offset in its frame and looking at it.</summary>
public sealed class TVCamera : Component
{
    public Transform? trans;
    public Camera? cam;
    public float lerpSpeed = 12f;
    [NonSerialized] public Vector3 lerpTargetDelta;
    [NonSerialized] public Vector3 lerpTargetPos;
    private bool _trailing;

    public void SetCamera(bool lerp, Vector3 delta, float speed)
    {
        trans ??= Transform;
        lerpSpeed = speed;
        if (cam is not null) cam.Enabled = true;
        var target = CameraMove.Instance?.target;
        // With no target there is nothing to parent to, so trailing is used and LateUpdate waits
        // until a target appears.
        if (lerp || target is null)
        {
            trans.SetParent(null, true);
            lerpTargetDelta = delta;
            trans.Rotation = Quaternion.Identity;
            _trailing = true;
            return;
        }
        trans.SetParent(target, false);
        trans.LocalPosition = delta;
        trans.LocalRotation = Quaternion.Identity;
        _trailing = false;
    }

    protected override void LateUpdate()
    {
        if (!_trailing || trans is null || CameraMove.Instance?.target is not { } target || target.SceneObject.IsDestroyed) return;
        lerpTargetPos = target.TransformPoint(lerpTargetDelta);
        // The clamp prevents overshoot: speed 12 over 0.1 s gives 1.2, cut to 1.
        trans.Position = Vector3.Lerp(trans.Position, lerpTargetPos, Mathf.Clamp01(Time.DeltaTime * lerpSpeed));
        trans.LookAt(target.Position);
    }
}
