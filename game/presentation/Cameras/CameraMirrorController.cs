using System.Numerics;
using Platform.Core;
using Platform.Storage;

namespace Game.Presentation.Cameras;

/// <summary>The mirrored-view setting (left and right of the picture swapped), stored across launches and read once per process.</summary>
public static class CameraMirrorController
{
    public const string CameraMirrorVerticalPrefs = "CameraMirrorVertical";

    /// <summary>Raised with the new setting after it was flipped.</summary>
    public static event Action<bool>? CameraVerticallyMirrorEvent;

    public static readonly Matrix4x4 VerticalScaleMatrix = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static int _cmve = -1;

    static CameraMirrorController() => Runtime.WorldReset += () =>
    {
        _cmve = -1;
        CameraVerticallyMirrorEvent = null;
    };

    public static bool CameraMirrorVerticalEnabled
    {
        get
        {
            if (_cmve == -1) _cmve = StoredSettings.GetInt(CameraMirrorVerticalPrefs, 0);
            return _cmve == 1;
        }
        set
        {
            _ = CameraMirrorVerticalEnabled;
            int v = value ? 1 : 0;
            if (v == _cmve) return;
            _cmve = v;
            StoredSettings.SetInt(CameraMirrorVerticalPrefs, v);
        }
    }

    public static void FlipMirrorCameraInVertically()
    {
        CameraMirrorVerticalEnabled = !CameraMirrorVerticalEnabled;
        CameraVerticallyMirrorEvent?.Invoke(CameraMirrorVerticalEnabled);
    }
}
