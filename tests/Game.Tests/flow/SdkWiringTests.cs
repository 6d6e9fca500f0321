using Game.Ads;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;
using Sdk.Core.Consent;
using SdkCore = Sdk.Core.Core;

namespace Game.Tests.flow;

/// <summary>The main scene with the SDK started as the app starts it, on the desktop stand-ins.</summary>
public sealed class SdkWiringTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own data folder, so consent or counters stored by one are not
    /// read by the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-sdk-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    /// <summary>
    /// The data path is set before the tutorial helper and the content are installed, so what they
    /// store through it lands in this test's folder. The two GameManager flags are static and would
    /// otherwise keep the values left by an earlier test.
    /// </summary>
    public SdkWiringTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.PastTheTutorials();
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        GameManager.appStart = true;
        GameManager.inGameplay = false;
    }

    /// <summary>
    /// The host and the store are closed before the folder is deleted, so neither still holds a
    /// file in it. A folder that is missing or still locked raises an IOException, which is
    /// swallowed so that cleanup does not fail a test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The startup hook must be in place before the scene loads. Passing false returns without
    /// waiting for the vehicle, which lets a test act while the remote configuration is still
    /// pending.
    /// </summary>
    private GameManager StartGame(bool waitForTheVehicle = true)
    {
        SdkCore.InstallStartupHook();
        Assert.NotNull(_host.LoadScene("Main"));
        return Playable(waitForTheVehicle);
    }

    /// <summary>
    /// One frame is enough for the old manager to be destroyed, and only then is the new one
    /// awaited. Without that check Playable could not be told apart from a return of the old
    /// manager.
    /// </summary>
    private GameManager Restart(GameManager gm)
    {
        gm.RestartLevel();
        _host.RunFrame();
        Assert.True(gm.IsDestroyed);
        return Playable();
    }

    /// <summary>The main scene's manager once it is inited and its level (and, unless told, its vehicle) has loaded; both load in the background.</summary>
    private GameManager Playable(bool waitForTheVehicle = true)
    {
        // The "is not { ...: false }" patterns also hold when the instance is null, so an absent
        // level or vehicle controller does not block the wait, while an absent GameManager does.
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true, IsDestroyed: false } &&
            LevelSelectController.Instance is not { IsLevelLoaded: false } &&
            (!waitForTheVehicle || Game.Vehicles.NewCarCounterManager.Instance is not { IsCarLoaded: false }), 10f));
        return GameManager.Instance!;
    }

    /// <summary>
    /// The same key is read on both sides of readiness: 3 (the caller's default) before the fetch,
    /// 5.5 after it. The text "TRUE" must parse as a bool whatever its case, and an unknown key
    /// still gives the default.
    /// </summary>
    [Fact]
    public void Remote_values_come_from_the_fetch_once_ready_and_events_reach_the_analytics_plugin()
    {
        RemoteConfigStandin.Values["minVelocityMagnitude"] = "5.5";
        RemoteConfigStandin.Values["_GAME_DEBUG"] = "TRUE";
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        var gm = StartGame(waitForTheVehicle: false);
        // before readiness: the defaults, and no analytics
        Assert.False(QVPluginsBinding.IsReady);
        Assert.Equal(3f, RemoteValue.GetParameter("minVelocityMagnitude", 3f));
        gm.StartGameplay();
        gm.EndGameplay();
        Assert.DoesNotContain(AnalyticsStandin.Events, e => e.Name.StartsWith("LEVEL_", StringComparison.Ordinal));

        int told = 0;
        QVPluginsBinding.InitializationEvent += () => told++;
        Assert.True(_host.RunUntil(() => QVPluginsBinding.IsReady, 3f));
        Assert.Equal(1, told);
        Assert.Equal(5.5f, RemoteValue.GetParameter("minVelocityMagnitude", 3f));
        Assert.True(RemoteValue.GetParameter("_GAME_DEBUG", false));
        Assert.Equal("fallback", RemoteValue.GetParameter("missing", "fallback"));

        gm = Restart(gm);
        gm.StartGameplay();
        // Exactly one event is allowed: a start from before readiness that was held back and sent
        // later under this name would make two.
        Assert.Single(AnalyticsStandin.Events, e => e.Name == "LEVEL_START_1");
    }

    /// <summary>
    /// The event reports the end of a fetch, not its success, so a listener has to read IsReady as
    /// well. The count goes to 1 with the failure and to 2 with the fetch after the reload.
    /// </summary>
    [Fact]
    public void A_failed_fetch_is_told_not_ready_and_the_next_main_scene_fetches_again()
    {
        _host.ExpectErrors("Downloading Firebase Remote Config failed.");
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Failed;
        RemoteConfigStandin.Values["minVelocityMagnitude"] = "7";
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        int told = 0;
        QVPluginsBinding.InitializationEvent += () => told++;
        var gm = StartGame();
        // the publisher layer fetches as it starts; that fetch fails, and listeners are told it is not ready
        Assert.True(_host.RunUntil(() => told == 1, 3f));
        Assert.False(QVPluginsBinding.IsReady);
        // a reload of the main scene fetches again
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Ready;
        // RestartLevel is called directly because only the new fetch matters here, not a playable
        // level. The outcome is switched beforehand, as the reload starts that fetch.
        gm.RestartLevel();
        Assert.True(_host.RunUntil(() => QVPluginsBinding.IsReady, 3f));
        Assert.Equal(2, told);
        Assert.Equal(7f, RemoteValue.GetParameter("minVelocityMagnitude", 3f));
    }

    /// <summary>
    /// The empty data folder makes this a first start. One acceptance must store both the privacy
    /// and the analytics consent as 1 and also reach the analytics plugin.
    /// </summary>
    [Fact]
    public void The_privacy_popup_shows_on_a_first_start_and_its_acceptance_is_stored()
    {
        StartGame();
        Assert.True(_host.RunUntil(() => PrivacyPopupStandin.IsShowing, 3f));
        PrivacyPopupStandin.Accept();
        var consent = SdkCore.GetService<IConsentService>()!;
        Assert.True(_host.RunUntil(() => consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted, 1f));
        Assert.Equal((1, 1), (StoredSettings.GetInt("consent_status_PrivacyPolicy"), StoredSettings.GetInt("consent_status_Analytics")));
        Assert.Equal(true, AnalyticsStandin.Consent);
    }

    [Fact]
    public void With_every_stand_in_silent_the_game_plays_its_loop_on_the_defaults()
    {
        _host.ExpectErrors("Firebase Remote Config did not initialise within 10 s");
        AdvertisingIdStandin.Outcome = StandinOutcome.Never;
        AnalyticsStandin.AppInstanceIdOutcome = StandinOutcome.Never;
        RemoteConfigStandin.InitializeOutcome = StandinOutcome.Never;
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Never;
        MessagingStandin.TokenOutcome = StandinOutcome.Never;
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        // This value must never be seen: the last read has to give the default 3, not 9.
        RemoteConfigStandin.Values["minVelocityMagnitude"] = "9";

        var gm = StartGame();
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            Assert.True(_host.RunUntil(() => BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.playMenu), 3f));
            gm.StartGameplay();
            Assert.True(GameManager.inGameplay);
            _host.RunSeconds(1f);
            gm.EndGameplay();
            Assert.True(BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.resultPage));
            gm = Restart(gm);
            Assert.Equal(attempt, gm.AttemptsCounter);
        }
        // the SDK gave up waiting for the remote configuration and started; nothing it waits for holds the game
        Assert.True(_host.RunUntil(() => SdkCore.IsInitialized, 15f));
        // The wait runs well past the 10 s limit named in the expected error, so a late readiness
        // or popup would show up in the checks below.
        _host.RunSeconds(12f);
        Assert.False(QVPluginsBinding.IsReady);
        Assert.Equal(3f, RemoteValue.GetParameter("minVelocityMagnitude", 3f));
        Assert.False(PrivacyPopupStandin.IsShowing);
        gm = GameManager.Instance!;
        gm.StartGameplay();
        gm.EndGameplay();
        // Two rounds in the loop and this one make three.
        Assert.Equal(3, gm.AttemptsEndCounter);
    }
}
