/*
 * Records each object's scale and its x-negated twin in Wake, then assigns one or the other when
 * the mirror setting is read or flipped. The three arrays share one index, so the object list must
 * not grow or be reordered after Wake.
 */
using System.Numerics;
using Platform.Core;

namespace Game.Presentation.Cameras;

/// <summary>Mirrors objects (their x scale negated) while the view is mirrored, so texts and signs read the right way.</summary>
public sealed class CameraMirrorObjectScaler : Component
{
    public Transform?[] mirrorVerticallyObjects = Array.Empty<Transform?>();
    [NonSerialized] public Vector3[] defaultScale = Array.Empty<Vector3>();
    [NonSerialized] public Vector3[] verticalScale = Array.Empty<Vector3>();

    protected override void Wake()
    {
        // An empty slot still gets an entry, which keeps the indexes aligned.
        defaultScale = mirrorVerticallyObjects.Select(t => t?.LocalScale ?? Vector3.One).ToArray();
        // A scale of (2, 1, 1) gives (-2, 1, 1). Assigning stored values, not negating the current
        // one, keeps repeated calls from flipping back.
        verticalScale = defaultScale.Select(s => s with { X = -s.X }).ToArray();
        Apply(CameraMirrorController.CameraMirrorVerticalEnabled);
        CameraMirrorController.CameraVerticallyMirrorEvent += Apply;
    }

    protected override void OnDestroy() => CameraMirrorController.CameraVerticallyMirrorEvent -= Apply;

    private void Apply(bool mirrored)
    {
        for (int i = 0; i < mirrorVerticallyObjects.Length; i++)
            if (mirrorVerticallyObjects[i] is { } t) t.LocalScale = mirrored ? verticalScale[i] : defaultScale[i];
    }
}
