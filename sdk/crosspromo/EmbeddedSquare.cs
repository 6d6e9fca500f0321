/*
 * Runs one slot on the screen, not one title: Next takes the asset and info out of a freshly
 * requested square and plays them on the same player, so the caller keeps a single object. Show
 * stores the caller's texture, host and handler, ShowInternal starts the player on the main
 * thread, and the player's loop point leads through OnClipEnded to Next, Hide or another round.
 * Hide is final: it sets isDestroyed, after which Show and Next are refused while Click and
 * Impress do nothing.
 */
using Platform.Core;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.CrossPromo;

/// <summary>
/// The house ad the game draws inside its own screen: the creative of a promoted title plays on a player the square
/// adds to the caller's object; at the end of a clip it moves on to the next ready title, and a click opens the
/// title through the service's click targets, then shows the next one, hides or does nothing, as configured.
/// </summary>
public sealed class EmbeddedSquare : IAd
{
    private string assetUrl;
    private bool isVideo;
    private DisplayedAdInfo currentlyDisplayedAdInfo;
    private bool isDestroyed;
    private CreativePlayer? videoPlayer;
    private SceneObject? hostSceneObject;
    private object? renderTexture;
    private Action<EmbeddedSquare>? hideElementDisplayingAd;
    private Task? currentClickTask;

    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo info)
    {
        this.assetUrl = assetUrl;
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = info;
    }

    public bool AutoExecuteImpression { get; set; } = true;
    public bool AutoDisplayNextCreation { get; set; } = true;
    public bool LoopCreationInManualMode { get; set; } = true;

    public string AssetUrl => assetUrl;
    public bool IsVideo => isVideo;
    public DisplayedAdInfo DisplayedAdInfo => currentlyDisplayedAdInfo;
    public bool IsDestroyed => isDestroyed;
    public CreativePlayer? Player => videoPlayer;

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    private bool CheckUsable()
    {
        if (!isDestroyed) return true;
        Exceptions.Throw(new InvalidOperationException(WebViewAd.DisposedMessage));
        return false;
    }

    public void Show() => Exceptions.Throw(new NotSupportedException(
        "An embedded square is shown into a texture: cast the ad to EmbeddedSquare and call Show(targetTexture, host, hideElementDisplayingAdHandler)."));

    public void Show(object targetTexture, SceneObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        if (!CheckUsable())
        {
            ShowFailed?.Invoke();
            return;
        }
        if (hideElementDisplayingAdHandler is null) { Exceptions.Throw(new ArgumentNullException("hideElementDisplayingAdHandler")); return; }
        if (host is null) { Exceptions.Throw(new ArgumentNullException(nameof(host))); return; }
        if (targetTexture is null) { Exceptions.Throw(new ArgumentNullException(nameof(targetTexture))); return; }
        renderTexture = targetTexture;
        hostSceneObject = host;
        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        if (ThreadUtility.IsMainThread) ShowInternal();
        else ThreadUtility.ExecuteOnMainThread(ShowInternal);
    }

    private void ShowInternal()
    {
        // Checked again because a call queued for the main thread may run after Hide or after the
        // host object was destroyed.
        if (isDestroyed || hostSceneObject is null || hostSceneObject.IsDestroyed) return;
        videoPlayer ??= hostSceneObject.AddComponent<CreativePlayer>();
        videoPlayer.targetTexture = renderTexture;
        // Removing before adding keeps a single subscription when Show is called repeatedly, so
        // one clip end does not advance twice.
        videoPlayer.loopPointReached -= OnClipEnded;
        videoPlayer.loopPointReached += OnClipEnded;
        videoPlayer.isLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        // Assigned last: the setter loads the picture, hands it to a raw image target and restarts
        // the clip clock, so the target must already be set.
        videoPlayer.Url = assetUrl;
        Shown?.Invoke();
        Log.Info("[CP] Show embedded square with promoted app id " + currentlyDisplayedAdInfo.promotedAppId + ".");
        if (AutoExecuteImpression) ReportImpression();
    }

    private void ReportImpression() =>
        CrossPromoService.Current?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);

    private void OnClipEnded(CreativePlayer player)
    {
        // Unsubscribed first; Next subscribes again through ShowInternal, and the looping branch
        // does so itself. With both flags at their default of true, Next wins; only with
        // AutoDisplayNextCreation false does LoopCreationInManualMode decide between another round
        // and Hide.
        player.loopPointReached -= OnClipEnded;
        if (AutoDisplayNextCreation) Next();
        else if (!LoopCreationInManualMode) Hide();
        else player.loopPointReached += OnClipEnded;
    }

    public void Next()
    {
        if (!CheckUsable())
        {
            ShowFailed?.Invoke();
            return;
        }
        // Asks for the placement of the current title, so the slot stays in its placement. Without
        // a ready ad the square hides itself, which ends it for good.
        if (CrossPromoService.Current?.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            ShowInternal();
        }
        else OnNoAdAvailable();
    }

    public void OnNoAdAvailable() => Hide();

    public void Click()
    {
        // A click made while the previous one is still being carried out is dropped, not queued.
        if (isDestroyed || currentClickTask is not null) return;
        try
        {
            if (CrossPromoService.Current is { } service)
            {
                // Takes the info object of the clicked title now; Next below may replace the field
                // without changing what the click targets work on.
                var task = service.ExecuteClickAsync(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
                currentClickTask = task;
                task.ContinueWith(_ => ThreadUtility.ExecuteOnMainThread(() => currentClickTask = null), TaskScheduler.Default);
            }
            Clicked?.Invoke();
            // Without a service or configuration the square acts as if ShowNextVideo were set.
            var behaviour = CrossPromoService.Current?.ConfigNode?.embeddedSquareConfiguration?.behaviourOnClick ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo;
            switch (behaviour)
            {
                case EmbeddedSquareBehaviourOnClick.DoNothing: break;
                case EmbeddedSquareBehaviourOnClick.Hide: Hide(); break;
                case EmbeddedSquareBehaviourOnClick.ShowNextVideo: Next(); break;
                default: Exceptions.Throw(new ArgumentOutOfRangeException(nameof(behaviour))); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[CP] Exception during click.\n" + e);
        }
    }

    /// <summary>Whether a click is still being carried out.</summary>
    public bool IsClickRunning => currentClickTask is not null;

    public void Hide()
    {
        if (isDestroyed) return;
        // Set before the handler and Hidden run, so a Hide or Destroy called from them returns at
        // once instead of repeating the teardown.
        isDestroyed = true;
        if (videoPlayer is not null)
        {
            videoPlayer.Stop();
            SceneObject.Destroy(videoPlayer);
            videoPlayer = null;
        }
        hideElementDisplayingAd?.Invoke(this);
        hostSceneObject = null;
        renderTexture = null;
        Hidden?.Invoke();
        Hidden = null;
        hideElementDisplayingAd = null;
    }

    public void Destroy() => Hide();

    public void Impress()
    {
        // Manual reporting works only with AutoExecuteImpression off, since otherwise ShowInternal
        // does the reporting; each call here reports once more.
        if (!isDestroyed && !AutoExecuteImpression) ReportImpression();
    }
}
