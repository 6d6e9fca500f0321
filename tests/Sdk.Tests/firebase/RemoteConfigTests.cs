/*
 * Starts the SDK against a scripted Firebase Remote Config and checks what the fetched values do
 * to its configuration, and when. A test opens a world with waiting on or off, sets the answers in
 * the static RemoteConfigStandin, and only then starts the core, because the first fetch belongs
 * to start-up. With waiting on, start-up ends after the fetch has answered, failed or run out of
 * time; with it off, the result comes later, so the tests run the host until they see it. The
 * popup title is the usual probe: "Important Notice" is the unpatched text, "Hallo" the patched
 * one.
 */
using Platform.Core;
using Platform.Standins;
using Sdk.Core.Consent;
using Sdk.Core.Firebase;
using Sdk.Core.Privacy;
using Sdk.Core.Threading;
using static Sdk.Tests.Firebase.FirebaseWorld;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Firebase;

public class RemoteConfigTests
{
    /// <summary>
    /// The outer key is the configuration node to patch and the inner one the single property to
    /// replace.
    /// </summary>
    private const string Diff = "{\"core.default_pp_screen\":{\"popupTitleText\":\"Hallo\"}}";

    /// <summary>
    /// Looks the node up again on each read, so it also works after a restart has replaced the
    /// configuration; it needs an initialized core, since Config may be null before.
    /// </summary>
    private static string PopupTitle => SdkCore.Config!.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.NodeKey).popupTitleText;

    [Fact]
    public void Start_up_waits_for_the_fetch_whose_diff_patches_the_configuration_and_survives_a_restart()
    {
        using var w = Open(Config(wait: true));
        RemoteConfigStandin.Values["CORE_CONFIG_DIFF"] = Diff;
        RemoteConfigStandin.Values["_GAME_DEBUG"] = "true";
        SdkCore.ServiceTypes = Services;
        // Initialize is called directly here, so that the next two checks see the core while it is
        // still waiting and before the host has been run.
        SdkCore.Initialize();
        Assert.True(SdkCore.IsInitializing);
        // The pattern is false for a missing service as well as for one not yet initialized, so
        // both count as "consent has not started".
        Assert.False(SdkCore.GetService<IConsentService>() is { IsInitialized: true });
        Assert.True(w.Host.RunUntil(() => SdkCore.IsInitialized, 2f));
        Assert.Equal("Hallo", PopupTitle);
        Assert.True(w.Logged(LogLevel.Info, "Core Config patched with remote diff from Firebase Remote Config."));
        Assert.True(RemoteConfig.IsRemoteConfigInitialized && RemoteConfig.IsRemoteConfigLoaded);
        Assert.Equal("true", RemoteConfig.RemoteConfig["_GAME_DEBUG"]);
        Assert.True(File.Exists(w.PersistentFile("lastPatch.json")));

        // the next start applies the stored diff before anything else, even when the fetch never answers
        SdkCore.Deinitialize();
        w.Host.RunFrame();
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Never;
        Start(w);
        Assert.Equal("Hallo", PopupTitle);
    }

    [Theory]
    [InlineData(StandinOutcome.Ready, StandinOutcome.Ready, LogLevel.Warning, "Cannot apply remote diff from Firebase Remote Config. No Core Config diff with key: CORE_CONFIG_DIFF")]
    [InlineData(StandinOutcome.Ready, StandinOutcome.Failed, LogLevel.Error, "Downloading Firebase Remote Config failed.")]
    [InlineData(StandinOutcome.Ready, StandinOutcome.Never, LogLevel.Error, "Firebase Remote Config did not answer the fetch within 1 s")]
    [InlineData(StandinOutcome.Never, StandinOutcome.Ready, LogLevel.Error, "Firebase Remote Config did not initialise within 1 s")]
    public void Start_up_goes_on_on_the_defaults_whatever_the_remote_configuration_answers(StandinOutcome initialize, StandinOutcome fetch, LogLevel level, string message)
    {
        using var w = Open(Config(wait: true));
        // Only the rows that end in an error announce it to the host; the first row ends in a
        // warning.
        if (level == LogLevel.Error) w.Host.ExpectErrors(message);
        RemoteConfigStandin.InitializeOutcome = initialize;
        RemoteConfigStandin.FetchOutcome = fetch;
        // Three seconds leave room for the 1 s limit named in the messages to run out before
        // start-up goes on.
        Start(w, seconds: 3f);
        Assert.True(w.Logged(level, message));
        Assert.Equal("Important Notice", PopupTitle);
        Assert.False(RemoteConfig.IsRemoteConfigLoaded);
    }

    [Fact]
    public void A_garbled_answer_keeps_what_can_be_read_and_a_broken_diff_changes_nothing()
    {
        using var w = Open(Config(wait: true));
        w.Host.ExpectErrors("Unable to apply patch. Invalid json format.");
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Garbage;
        Start(w);
        var values = RemoteConfig.RemoteConfig;
        // One readable value must survive the garbled answer, which shows that bad entries are
        // dropped singly and not the whole answer with them.
        Assert.Equal("12", values["minVelocityMagnitude"]);
        Assert.False(values.ContainsKey("") || values.ContainsKey("_GAME_DEBUG") || values.ContainsKey("GAME_PRICE_CURVE_VALUE_TO_ADD"));
        Assert.True(w.Logged(LogLevel.Error, "Unable to apply patch. Invalid json format."));
        Assert.Equal("Important Notice", PopupTitle);
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json")));
    }

    [Fact]
    public void Values_are_replaced_on_the_main_thread_and_a_failed_fetch_keeps_the_last_ones()
    {
        using var w = Open(Config(wait: false));
        RemoteConfigStandin.Values["k"] = "1";
        var seen = new List<(bool mainThread, string value)>();
        // The handlers are attached when initialization succeeds. As start-up does not wait for
        // the fetch here, that is early enough to catch the first result.
        SdkCore.InitializationSucceeded += () =>
        {
            RemoteConfig.RemoteConfigLoadingSucceeded += v => seen.Add((ThreadUtility.IsMainThread, v["k"]));
            RemoteConfig.RemoteConfigLoadingFailed += () => seen.Add((ThreadUtility.IsMainThread, "failed"));
        };
        Start(w);
        Assert.True(w.Host.RunUntil(() => seen.Count == 1, 1f));
        // Taken before the second fetch on purpose: the last assertion reads through this same
        // reference, so the values must be replaced inside the live collection and not by handing
        // out a new one.
        var live = RemoteConfig.RemoteConfig;
        RemoteConfigStandin.Values["k"] = "2";
        RemoteConfig.FetchRemoteConfig();
        Assert.True(w.Host.RunUntil(() => seen.Count == 2, 1f));
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Failed;
        RemoteConfig.FetchRemoteConfig();
        Assert.True(w.Host.RunUntil(() => seen.Count == 3, 1f));
        // The order matters as well as the content: two successes with their values, then the
        // failure, each raised on the main thread.
        Assert.Equal(new[] { (true, "1"), (true, "2"), (true, "failed") }, seen);
        Assert.Equal("2", live["k"]);
    }

    [Fact]
    public void Without_waiting_the_diff_arrives_after_start_up_and_changes_the_live_configuration()
    {
        using var w = Open(Config(wait: false));
        RemoteConfigStandin.Values["CORE_CONFIG_DIFF"] = Diff;
        Start(w);
        // The node is fetched once, before the diff arrives. The wait below can end only if the
        // patch writes into this object, so code that holds a node sees the change without asking
        // again.
        var node = SdkCore.Config!.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.NodeKey);
        Assert.Equal("Important Notice", node.popupTitleText);
        Assert.True(w.Host.RunUntil(() => node.popupTitleText == "Hallo", 1f));
    }

    [Fact]
    public void An_empty_diff_key_stops_a_waiting_handler_with_its_reason()
    {
        using var w = Open(Config(wait: true, diffKey: ""));
        Start(w);
        // Start has to return even though the handler stopped; the logged reason is the only trace
        // that is checked.
        Assert.True(w.Logged(LogLevel.Error, FirebaseRemoteConfigHandler.EmptyKeyMessage));
    }
}
