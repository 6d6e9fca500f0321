using Game.Ads;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;
using Sdk.GameServices;
using SdkCore = Sdk.Core.Core;

namespace Game.Tests.ads;

/// <summary>
/// The main scene with the SDK and the publisher layer started as the app starts them, on the desktop stand-ins: the
/// privacy popup is accepted, the store version equals the application's (so the game is not in review), and
/// stand-in ads run a one-second countdown. Tests change the stand-ins and remote values before <see cref="Start"/>.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    private readonly string _dir;
    private readonly bool _keepData;
    private readonly VarionTypeEnum _title = VarionTypeConfig.varionType;
    private readonly string _version = VersionInfo.VersionString;

    public HeadlessHost Host { get; }

    /// <param name="dataDir">The data folder (a fresh one by default); one given is kept when the world ends, as a restart keeps it.</param>
    public AdsWorld(float frameTime = 1f / 60f, string? dataDir = null)
    {
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "varion-ads-" + Guid.NewGuid().ToString("N"));
        _keepData = dataDir is not null;
        Host = new HeadlessHost(frameTime: frameTime);
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.PastTheTutorials();
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        GameManager.appStart = true;
        GameManager.inGameplay = GameManager.liveOps = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        VersionInfo.VersionString = "1.0";
        PrivacyPopupStandin.Outcome = StandinOutcome.Late;
        PrivacyPopupStandin.LateSeconds = 0f;
        MediationStandin.AdSeconds = 1f;
        Remote["_GAME_VERSION_ON_STORE"] = "1.0";
        // the ads alone: no bonus level offer takes an attempt's interstitial
        Remote["_GAME_BONUS_LEVEL_FIRST_ATTEMPT"] = "0";
    }

    public Dictionary<string, string> Remote => RemoteConfigStandin.Values;

    public GameManager Game => GameManager.Instance!;
    public QVPluginsBinding Binding => QVPluginsBinding.Instance!;
    public BoardManager Boards => BoardManager.Instance!;

    /// <summary>Starts the game and waits until the ads have started and the binding is ready.</summary>
    public void Start(bool waitForAds = true)
    {
        SdkCore.InstallStartupHook();
        Assert.NotNull(Host.LoadScene("Main"));
        Playable();
        if (!waitForAds) return;
        Assert.True(Host.RunUntil(() => QVPluginsBinding.IsReady && QVSDK.InitializationComplete &&
            QVSDK.Instance?.adsProvider is IronSourceProvider { ironSourceInitialized: true }, 10f), "the ads did not start");
        Host.RunFrames(2);
    }

    /// <summary>Waits until the main scene's manager is inited and its level has loaded.</summary>
    public void Playable() =>
        Assert.True(Host.RunUntil(() => GameManager.Instance is { IsInited: true, IsDestroyed: false } &&
            LevelSelectController.Instance is not { IsLevelLoaded: false }, 10f));

    /// <summary>One attempt played, ended on the result page and continued: the next main scene starts.</summary>
    public void PlayAttempt()
    {
        var gm = Game;
        // an attempt starts once its car and level have loaded
        Assert.True(Host.RunUntil(() => { gm.StartGameplay(); return GameManager.inGameplay; }, 10f), "the attempt did not start");
        gm.EndGameplay();
        gm.PrepareRateMeOrInterstitial();
        gm.RestartLevel();
        Host.RunFrame();
        Playable();
        Host.RunFrames(3);
    }

    public int InterstitialsShown => MediationStandin.CallsOf("ShowInterstitial").Count;

    /// <summary>Closes the shown ad after its countdown, as the player does, and lets the outcome arrive.</summary>
    public void WatchAdToTheEnd()
    {
        Assert.True(Host.RunUntil(() => MediationStandin.CloseButton is not null, 5f), "the stand-in ad shows no close button");
        MediationStandin.CloseAd();
        Host.RunSeconds(1.2f);
    }

    public void Dispose()
    {
        VarionTypeConfig.varionType = _title;
        VersionInfo.VersionString = _version;
        Host.Dispose();
        StoredSettings.Close();
        if (_keepData) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
