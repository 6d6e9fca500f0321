using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.UI;

namespace Game.Presentation.Cameras;

/// <summary>Preset "TV" views for recording a run: switched by buttons, applied at the run's start when the toggle is on.</summary>
public sealed class TVCamerasController : Component
{
    public Vector3[] cameraDeltaPos = Array.Empty<Vector3>();
    public bool[] lerp = Array.Empty<bool>();
    public float[] lerpSpeed = Array.Empty<float>();
    public string[] cameraName = Array.Empty<string>();
    public int currentCameraIndex;
    public TVCamera? tvCamera;
    public Toggle? toggle;
    public Text? cameraNameText;
    private GameManager? _game;

    /// <summary>The presets that every list describes: lists of unequal length count only as far as all of them go.</summary>
    public int PresetCount => Math.Min(Math.Min(cameraDeltaPos.Length, lerp.Length), Math.Min(lerpSpeed.Length, cameraName.Length));

    protected override void Wake()
    {
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += OnGameplayStart;
        ShowName();
    }

    protected override void OnDestroy() => Destroy();

    /// <summary>Stops hearing the run's start.</summary>
    public void Destroy()
    {
        if (_game is not null) _game.OnGameplayStart -= OnGameplayStart;
        _game = null;
    }

    private void OnGameplayStart()
    {
        if (toggle is not { IsOn: true }) return;
        tvCamera?.SceneObject.SetActive(true);
        ApplyTVCamera();
    }

    private void ShowName()
    {
        if (cameraNameText is not null && currentCameraIndex >= 0 && currentCameraIndex < PresetCount) cameraNameText.Value = cameraName[currentCameraIndex];
    }

    public void ApplyTVCamera()
    {
        if (currentCameraIndex < 0 || currentCameraIndex >= PresetCount) return;
        if (CameraMove.Instance?.cam is { } rig) rig.Enabled = false;
        tvCamera?.SetCamera(lerp[currentCameraIndex], cameraDeltaPos[currentCameraIndex], lerpSpeed[currentCameraIndex]);
    }

    public void SwitchCamera()
    {
        currentCameraIndex = PresetCount == 0 ? 0 : (currentCameraIndex + 1) % PresetCount;
        ShowName();
    }

    /// <summary>The next preset, after the last one the rig's own view, then the first preset again.</summary>
    public void SwitchCameraInEditor()
    {
        currentCameraIndex++;
        if (currentCameraIndex >= PresetCount)
        {
            currentCameraIndex = -1;
            if (tvCamera is not null)
            {
                if (tvCamera.cam is not null) tvCamera.cam.Enabled = false;
                tvCamera.SceneObject.SetActive(false);
            }
            if (CameraMove.Instance?.cam is { } rig) rig.Enabled = true;
            return;
        }
        tvCamera?.SceneObject.SetActive(true);
        ApplyTVCamera();
        ShowName();
    }
}
