using Platform.Core;
using Sdk.Core.Firebase;
using CoreFacade = Sdk.Core.Core;

namespace Sdk.GameServices;

/// <summary>
/// What the interstitial and rewarded mechanisms share: the adapter (set once), their reading of the remote
/// alternation with house ads at start and after every successful fetch, and the house ad dropped when the SDK stops.
/// </summary>
public abstract class FullscreenMechanism : Component
{
    protected IAdsProvider? adsProvider;
    private IFirebaseRemoteConfigService? remote;

    /// <summary>Set once by the facade; later values are ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            Attach(value);
        }
    }

    protected abstract void Attach(IAdsProvider provider);

    protected abstract void ReadConfiguration();

    protected abstract void DestroyHeldAd();

    public void Initialize()
    {
        remote = CoreFacade.GetService<IFirebaseRemoteConfigService>();
        if (remote is not null)
        {
            if (remote.IsRemoteConfigLoaded) ReadConfiguration();
            remote.RemoteConfigLoadingSucceeded += OnRemoteLoaded;
        }
        CoreFacade.WillDeinitialize += DestroyHeldAd;
    }

    private void OnRemoteLoaded(IReadOnlyDictionary<string, string> values) => ReadConfiguration();

    protected override void OnDestroy()
    {
        if (remote is not null) remote.RemoteConfigLoadingSucceeded -= OnRemoteLoaded;
        CoreFacade.WillDeinitialize -= DestroyHeldAd;
    }
}
