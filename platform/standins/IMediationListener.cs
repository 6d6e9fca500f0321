namespace Platform.Standins;

/// <summary>
/// What the ad-mediation network tells the game. Every callback arrives on the main thread at the start of a
/// frame, except <see cref="ImpressionDataReady"/>, which arrives on the network's own thread.
/// </summary>
public interface IMediationListener
{
    void InitializationCompleted();
    void SegmentReceived(string segmentName);
    void ImpressionDataReady(IReadOnlyDictionary<string, object?> impression);

    void RewardedAvailabilityChanged(bool available);
    void RewardedOpened();
    void RewardedStarted();
    void RewardedEnded();
    void RewardedRewarded(string placement);
    void RewardedClosed();
    void RewardedShowFailed(string error);
    void RewardedClicked(string placement);

    void InterstitialReady();
    void InterstitialLoadFailed(string error);
    void InterstitialOpened();
    void InterstitialShowSucceeded();
    void InterstitialShowFailed(string error);
    void InterstitialClicked();
    void InterstitialClosed();

    void BannerLoaded();
    void BannerLoadFailed(string error);
    void BannerClicked();
}
