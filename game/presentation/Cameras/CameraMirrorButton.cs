using Platform.Core;

namespace Game.Presentation.Cameras;

/// <summary>The settings button that flips the mirrored view.</summary>
public sealed class CameraMirrorButton : Component
{
    public void VerticalCameraMirrorClicked() => CameraMirrorController.FlipMirrorCameraInVertically();
}
