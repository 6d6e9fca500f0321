using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Device;
using Platform.Render;
using Platform.UI;

namespace Game.Presentation;

/// <summary>
/// A replay-style second camera with a recording overlay (running time, date, blinking mark, battery bar), shown for a
/// while at a third of the game's speed when a building floor is hit; it watches the vehicle from the side of the hit.
/// </summary>
public sealed class SlowMotionCamera : SceneSingleton<SlowMotionCamera>
{
    public float cameraDeltaDistance = 20f;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Camera? myCamera;
    [NonSerialized] public Transform? cameraTrans;
    [NonSerialized] public Transform? carTrans;
    [NonSerialized] public float disableTime;
    public SceneObject? slowMotionCameraHud;
    public Text? slowMotionCameraTimerTxt;
    public Text? slowMotionCameraDateTxt;
    public Image? slowMotionCameraRecIcon;
    public Image?[] slowMotionCameraBatteryChunks = Array.Empty<Image?>();
    public Image? batteryEmpty;
    [NonSerialized] public bool isBatteryEmpty;
    [NonSerialized] public float cameraTimer;

    /// <summary>The battery charge the overlay shows (0 to 1, or -1 when the device tells none).</summary>
    public static Func<float> BatteryLevel = () => SystemInfo.BatteryLevel;

    static SlowMotionCamera() => Runtime.WorldReset += () => BatteryLevel = () => SystemInfo.BatteryLevel;

    protected override void Start()
    {
        trans = Transform;
        myCamera = GetComponentInChildren<Camera>(true);
        cameraTrans = myCamera?.Transform;
        if (myCamera is not null) myCamera.Enabled = false;
        Enabled = false;
        slowMotionCameraHud?.SetActive(false);
    }

    /// <summary>Starts the replay for that many seconds of real time, looking from the hit's side; ignored while one runs.</summary>
    public void EnableSlowMotionCamera(Transform hitTrans, float duration)
    {
        if (Enabled) return;
        disableTime = Time.RealtimeSinceStartup + duration;
        Time.TimeScale = 0.33f;
        carTrans = NewCarCounterManager.Instance?.CarScript?.Transform;
        if (carTrans is not null)
        {
            var away = carTrans.Position - hitTrans.Position;
            away.Y = 0f;
            var pos = carTrans.Position + away.Normalized() * cameraDeltaDistance;
            pos.Y = 2f;
            Transform.Position = pos;
        }
        Enabled = true;
        if (myCamera is not null) myCamera.Enabled = true;
        OpenOverlay();
    }

    private void OpenOverlay()
    {
        SetShown(slowMotionCameraRecIcon, true);
        slowMotionCameraHud?.SetActive(true);
        cameraTimer = 0f;
        float n = slowMotionCameraBatteryChunks.Length;
        float charge = BatteryLevel() * n;
        isBatteryEmpty = !(charge > 1f / 6f);
        for (int i = 0; i < slowMotionCameraBatteryChunks.Length; i++) SetShown(slowMotionCameraBatteryChunks[i], !isBatteryEmpty && charge > i);
        SetShown(batteryEmpty, isBatteryEmpty);
        if (slowMotionCameraDateTxt is not null)
            slowMotionCameraDateTxt.Value = Clock.UtcNow.ToLocalTime().ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (image is { IsDestroyed: false }) image.SceneObject.SetActive(shown);
    }

    private static bool IsShown(Image? image) => image is { IsDestroyed: false } && image.SceneObject.ActiveSelf;

    protected override void LateUpdate()
    {
        if (cameraTrans is not null && carTrans is { IsDestroyed: false }) cameraTrans.LookAt(carTrans.Position, Vec3.Up);
        if (Time.RealtimeSinceStartup > disableTime)
        {
            Time.TimeScale = 1f;
            if (myCamera is not null) myCamera.Enabled = false;
            Enabled = false;
            if (slowMotionCameraTimerTxt is not null) slowMotionCameraTimerTxt.Value = "";
            slowMotionCameraHud?.SetActive(false);
            return;
        }
        cameraTimer += Time.UnscaledDeltaTime;
        if (slowMotionCameraTimerTxt is not null) slowMotionCameraTimerTxt.Value = TimeUtils.GetTimeStringWithCentyseconds(cameraTimer);
        float p = cameraTimer % 0.66f;
        bool on = IsShown(slowMotionCameraRecIcon);
        if (on && p > 0.33f) Blink(false);
        else if (!on && p < 0.33f) Blink(true);
    }

    private void Blink(bool on)
    {
        SetShown(slowMotionCameraRecIcon, on);
        if (isBatteryEmpty) SetShown(batteryEmpty, !on);
    }
}
