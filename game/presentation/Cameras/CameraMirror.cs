using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Cameras;

/// <summary>
/// Follows the mirrored-view setting on its camera: left and right of the picture swapped while it is on. The
/// camera's own flag does the flip at draw time, so a field of view changed later (a flyer's zoom) still counts.
/// </summary>
public sealed class CameraMirror : Component
{
    [NonSerialized] public Camera? cam;

    protected override void Wake()
    {
        cam = GetComponent<Camera>();
        if (cam is null) EngineLog.Error($"CameraMirror on '{SceneObject.Name}': the object has no camera to mirror");
        Apply(CameraMirrorController.CameraMirrorVerticalEnabled);
        CameraMirrorController.CameraVerticallyMirrorEvent += Apply;
    }

    protected override void OnDestroy() => CameraMirrorController.CameraVerticallyMirrorEvent -= Apply;

    private void Apply(bool mirrored)
    {
        if (cam is { IsDestroyed: false }) cam.Mirrored = mirrored;
    }
}
