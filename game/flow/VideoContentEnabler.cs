using Game.Ads;
using Platform.Core;

namespace Game.Flow;

/// <summary>Shows a waiting indicator until a rewarded video of its kind is available.</summary>
public sealed class VideoContentEnabler : Component
{
    public bool showOnEnableDisable;
    public SceneObject?[] videoContents = Array.Empty<SceneObject?>();
    public SceneObject?[] hideWhenLoading = Array.Empty<SceneObject?>();
    public QVPluginsBinding.BonusType videoType = QVPluginsBinding.BonusType.none;
    [NonSerialized] public bool checkingVideo;
    [NonSerialized] public bool isVideoCached;
    [NonSerialized] public float videoCacheTime;
    public float videoCacheInterval = 0.2f;

    private static float Now => (float)Time.RealtimeSinceStartup;

    protected override void OnEnable()
    {
        if (showOnEnableDisable) StartCheckingVideo();
    }

    protected override void OnDisable()
    {
        if (showOnEnableDisable) HideVideoContent();
    }

    public void StartCheckingVideo()
    {
        if (videoType == QVPluginsBinding.BonusType.none)
        {
            SetObjects(videoContents, false);
            SetObjects(hideWhenLoading, true);
            return;
        }
        SetObjects(videoContents, true);
        SetObjects(hideWhenLoading, false);
        checkingVideo = true;
        isVideoCached = false;
        videoCacheTime = Now;
    }

    protected override void Update()
    {
        if (!checkingVideo || Now < videoCacheTime) return;
        videoCacheTime = Now + videoCacheInterval;
        if (!QVPluginsBinding.IsVideoAvailable(videoType)) return;
        isVideoCached = true;
        HideVideoContent();
    }

    public void HideVideoContent()
    {
        checkingVideo = false;
        SetObjects(videoContents, false);
        SetObjects(hideWhenLoading, true);
    }

    public void SetObjects(SceneObject?[] objects, bool state)
    {
        foreach (var o in objects) o?.SetActive(state);
    }
}
