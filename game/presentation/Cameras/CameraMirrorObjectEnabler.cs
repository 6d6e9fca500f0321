/*
 * Switches two lists of objects on and off in opposition, once in Wake from the stored mirror
 * setting and again at each flip event, until OnDestroy unsubscribes.
 */
using Platform.Core;

namespace Game.Presentation.Cameras;

/// <summary>Shows one set of objects in the normal view and another in the mirrored one.</summary>
public sealed class CameraMirrorObjectEnabler : Component
{
    public SceneObject?[] normalMirrorVerticallyObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] flippedMirrorVerticallyObjects = Array.Empty<SceneObject?>();

    protected override void Wake()
    {
        Apply(CameraMirrorController.CameraMirrorVerticalEnabled);
        CameraMirrorController.CameraVerticallyMirrorEvent += Apply;
    }

    protected override void OnDestroy() => CameraMirrorController.CameraVerticallyMirrorEvent -= Apply;

    private void Apply(bool mirrored)
    {
        foreach (var o in normalMirrorVerticallyObjects) o?.SetActive(!mirrored);
        // Runs second, so an object listed in both arrays ends up active only in the mirrored
        // view. Empty slots are skipped.
        foreach (var o in flippedMirrorVerticallyObjects) o?.SetActive(mirrored);
    }
}
