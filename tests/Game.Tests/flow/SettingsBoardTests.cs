/*
 * Plays the settings board with real taps and checks its switches, the share button, the follow
 * buttons and the legal links. OpenSettings brings the app from a cold start to the open board,
 * and nearly all the tests reach it directly or through ReadySocial. Tap finds an object by its
 * scene path and presses its centre. Addresses the game opens are caught in _opened instead of
 * reaching a browser, and warnings are gathered in _warnings once ReadySocial has subscribed.
 * Restart swaps the host but keeps the data folder, which is how stored settings are told from
 * those in memory.
 */
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Audio;
using Platform.Content;
using Platform.Core;
using Platform.Device;
using Platform.Hosting;
using Platform.Render;
using Platform.Standins;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;
using SdkCore = Sdk.Core.Core;

namespace Game.Tests.flow;

/// <summary>The settings board of the main scene, played by taps as the app starts it, on the desktop stand-ins.</summary>
public sealed class SettingsBoardTests : IDisposable
{
    private const string Body = "Canvas/Settings/Card/Body";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-settings-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    /// <summary>
    /// Addresses in the order the game opened them. The list is not emptied within a test, so
    /// counts such as 2 or 3 include earlier openings.
    /// </summary>
    private readonly List<string> _opened = new();

    public SettingsBoardTests()
    {
        _host = NewHost();
    }

    /// <summary>
    /// Serves both the constructor and Restart, so it must leave _dir alone and reset the static
    /// flags as a new process would find them.
    /// </summary>
    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.PastTheTutorials();
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        GameManager.appStart = true;
        GameManager.inGameplay = false;
        // Returning true makes the game treat each opening as successful.
        UrlOpener.Opener = u => { _opened.Add(u); return true; };
        return host;
    }

    /// <summary>
    /// Removing Listen does nothing when it was not added, so this also suits the tests that skip
    /// ReadySocial. When it was added, the static event would otherwise go on calling this finished
    /// instance.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Message -= Listen;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The app closed and started again on the same data folder.</summary>
    private void Restart()
    {
        // The store is closed between the two hosts so that the next start has to read the
        // settings from the folder.
        _host.Dispose();
        StoredSettings.Close();
        _host = NewHost();
    }

    /// <summary>
    /// The order matters: manager and SDK ready, play menu at rest, popup out of the way, and only
    /// then the tap on the settings button. It returns once the board is shown and has stopped
    /// moving, so callers can tap at once.
    /// </summary>
    private BoardManager OpenSettings()
    {
        SdkCore.InstallStartupHook();
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && SdkCore.IsInitialized, 10f));
        var boards = BoardManager.Instance!;
        // Tap aims at where a button is now, so a menu that is still sliding in could make it
        // miss.
        Assert.True(_host.RunUntil(() => boards.CurrentBoardIs(B.playMenu) && !boards.GetBoard(B.playMenu)!.IsAnimating, 5f));
        // The result is a branch, not an assertion: after a restart with consent already stored no
        // popup comes, and this just spends its one second.
        if (_host.RunUntil(() => PrivacyPopupStandin.IsShowing, 1f))
        {
            _host.RunFrame();
            Tap(PrivacyPopupStandin.ObjectName + "/Panel/Accept");
            Assert.True(_host.RunUntil(() => !PrivacyPopupStandin.IsShowing, 2f), "the privacy popup of a first start closes");
        }
        Tap("Canvas/PlayMenu/SettingsButton");
        Assert.True(_host.RunUntil(() => boards.GetBoard(B.settings) is { isShown: true, IsAnimating: false }, 5f), "SET opens the settings board");
        return boards;
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their mean is the centre: (10, 20) and (110, 60)
    /// give (60, 40). A missing path throws with its name, and the extra frame lets the game react
    /// before the caller checks.
    /// </summary>
    private void Tap(string path)
    {
        var o = SceneObject.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");
        var corners = ((RectTransform)o.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        _host.TapAndRun(new Vector2(centre.X, centre.Y));
        _host.RunFrame();
    }

    /// <summary>
    /// Both pictures are checked, so a switch showing both or neither fails for either value of on.
    /// They are looked up through the parent because one of the two is inactive.
    /// </summary>
    private static bool Shows(string @switch, bool on)
    {
        var t = SceneObject.Find($"{Body}/Switches/{@switch}")!.Transform;
        return t.Find("On")!.SceneObject.ActiveSelf == on && t.Find("Off")!.SceneObject.ActiveSelf == !on;
    }

    /// <summary>The loudest mix over some frames.</summary>
    private float Loudest(int frames = 20)
    {
        // Taking the peak rather than the last level means a short click in any of the frames
        // spoils an expected 0. Having no audio module counts as silence.
        float peak = 0f;
        for (int i = 0; i < frames; i++)
        {
            _host.RunFrame();
            peak = Math.Max(peak, AudioModule.Current?.OutputLevel ?? 0f);
        }
        return peak;
    }

    /// <summary>
    /// Sound is the master switch: off, it silences the music too, but the music switch keeps its
    /// own state. The last part turns all three off, the opposite of the first start, so defaults
    /// alone could not pass the checks after the restart.
    /// </summary>
    [Fact]
    public void Each_switch_changes_what_it_names_and_is_kept_after_a_restart()
    {
        OpenSettings();
        var music = SceneObject.FindFirstOfType<MusicManager>()!;
        Assert.True(music.IsPlaying, "the menu tune plays on the menus");
        // Proves that the tune can be measured at all; otherwise the checks for 0 below would mean
        // nothing.
        Assert.True(Loudest() > 0.05f);
        Assert.True(Shows("Sound", true) && Shows("Music", true) && Shows("Vibration", true));

        Tap($"{Body}/Switches/Sound");
        Assert.False(SfxManager.AudioEnabled);
        Assert.True(Shows("Sound", false));
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, Loudest()); // silence, clicks included
        // Music is switched off while sound is already off. Nothing can be heard of it yet, but it
        // shows when sound returns and the tune stays silent.
        Tap($"{Body}/Switches/Music");
        Assert.Equal(0f, Loudest());
        Tap($"{Body}/Switches/Sound");
        Assert.True(SfxManager.AudioEnabled);
        Assert.False(music.IsPlaying, "music stays off by its own switch");
        Assert.True(Shows("Music", false));
        Tap($"{Body}/Switches/Music");
        Assert.True(music.IsPlaying);

        Tap($"{Body}/Switches/Vibration");
        Assert.True(Shows("Vibration", false));
        // Clears impacts recorded earlier, so the empty list speaks only for the call that
        // follows.
        HapticFeedback.Reset();
        Vibration.PlayMediumVibe(true);
        Assert.Empty(HapticFeedback.PlayedImpacts);

        Tap($"{Body}/Switches/Sound");
        Tap($"{Body}/Switches/Music");
        Restart();
        OpenSettings();
        Assert.True(Shows("Sound", false) && Shows("Music", false) && Shows("Vibration", false));
        Assert.False(SceneObject.FindFirstOfType<MusicManager>()!.IsPlaying);
        Assert.Equal(0f, Loudest());
        Vibration.PlayMediumVibe(true);
        Assert.Empty(HapticFeedback.PlayedImpacts);
    }

    /// <summary>
    /// The run is started and ended on the manager directly, and one frame after each call is all
    /// the music gets to follow.
    /// </summary>
    [Fact]
    public void The_menu_tune_rests_while_a_run_is_played()
    {
        var boards = OpenSettings();
        var music = SceneObject.FindFirstOfType<MusicManager>()!;
        GameManager.Instance!.StartGameplay();
        _host.RunFrame();
        Assert.True(boards.CurrentBoardIs(B.gamePlay));
        Assert.False(music.IsPlaying);
        GameManager.Instance!.EndGameplay();
        _host.RunFrame();
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The capture goes to screenshot.part.png and is then moved over screenshot.png, so a
    /// half-written picture never stands under the final name. The capturer here writes the file
    /// and reports success at once.
    /// </summary>
    [Fact]
    public void Share_writes_the_picture_beside_moves_it_over_and_opens_its_folder()
    {
        var pictures = new List<string>();
        ScreenCapture.Capturer = (path, done) =>
        {
            pictures.Add(path);
            File.WriteAllBytes(path, TinyPng());
            done(true);
        };
        OpenSettings();
        var saved = new List<string>();
        ScreenshotController.ScreenshotSaved += saved.Add;
        var folder = Path.Combine(_dir, "screenshots");
        Directory.CreateDirectory(folder);
        // An existing picture makes the move replace a file, not merely create one.
        File.WriteAllText(Path.Combine(folder, "screenshot.png"), "an older picture");

        Tap($"{Body}/ShareButton");
        Assert.True(_host.RunUntil(() => saved.Count == 1, 6f));
        var part = Assert.Single(pictures);
        Assert.Equal(Path.Combine(folder, "screenshot.part.png"), part);
        Assert.False(File.Exists(part));
        Assert.Equal(TinyPng(), File.ReadAllBytes(Path.Combine(folder, "screenshot.png")));
        var address = Assert.Single(_opened);
        // The opened address is a file URI; it is turned back into a path, and a closing slash is
        // allowed for.
        Assert.Equal(folder, new Uri(address).LocalPath.TrimEnd('/'));
    }

    /// <summary>
    /// The first value steers the capturer in the test, the second is a part of the reason
    /// expected. "refused" reports failure, "never" does not call back, and "garbage" reports
    /// success with a text file, so only a check of the content can catch it.
    /// </summary>
    public static TheoryData<string, string> ShareFailures => new()
    {
        { "refused", "the window could not write the picture" },
        { "never", "the window wrote no picture within 5 s" },
        { "garbage", "is not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(ShareFailures))]
    public void A_share_that_fails_is_logged_with_its_reason_told_to_listeners_and_keeps_the_older_picture(string outcome, string reason)
    {
        _host.ExpectErrors("[Share] the screenshot was not saved: ");
        ScreenCapture.Capturer = (path, done) =>
        {
            if (outcome == "never") return;
            if (outcome == "garbage") File.WriteAllText(path, "not a picture at all");
            done(outcome != "refused");
        };
        OpenSettings();
        var failures = new List<string>();
        ScreenshotController.ScreenshotFailed += failures.Add;
        var folder = Path.Combine(_dir, "screenshots");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "screenshot.png"), "an older picture");
        var controller = ScreenshotController.Instance!;

        controller.OpenSharePanel();
        // The wait of 7 s outlasts the 5 s limit that the "never" case has to run into.
        Assert.True(_host.RunUntil(() => failures.Count == 1, 7f));
        Assert.Contains(reason, failures[0]);
        Assert.Contains(_host.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // The flag must drop on failure too, even when the window never called back.
        Assert.False(controller.isTakingScreenshot);
        Assert.Equal("an older picture", File.ReadAllText(Path.Combine(folder, "screenshot.png")));
        Assert.False(File.Exists(Path.Combine(folder, "screenshot.part.png")));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// No capturer is set here, which stands for having no window.
    /// </summary>
    [Fact]
    public void Without_a_window_share_reports_that_there_is_nothing_to_take()
    {
        _host.ExpectErrors("[Share] the screenshot was not saved: there is no window to take a picture of");
        OpenSettings();
        // Starting from "unset" tells a callback that was given null from one that never ran.
        string? got = "unset";
        ScreenshotController.Instance!.TakeScreenshot(p => got = p);
        _host.RunFrame();
        Assert.Null(got);
    }

    /// <summary>
    /// Encodes a new texture on each call, so comparing the saved file with a second call relies on
    /// the encoder giving the same bytes each time.
    /// </summary>
    private static byte[] TinyPng()
    {
        return new Texture2D(2, 2).EncodeToPng(alpha: false);
    }

    // ---- follow buttons and legal links ----

    private readonly List<string> _warnings = new();

    private void Listen(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) _warnings.Add(message);
    }

    /// <summary>
    /// Subscribes before the scene loads, so warnings raised during the start are caught as well.
    /// </summary>
    private SocialController ReadySocial()
    {
        EngineLog.Message += Listen;
        OpenSettings();
        Assert.True(_host.RunUntil(() => SocialController.IsReady, 5f), "the social buttons decide once the remote configuration ends");
        return SocialController.Instance!;
    }

    /// <summary>
    /// Seconds away and the claims they earn. The test adds 0.05 s, so the rows stand for 2.05,
    /// 1.55 and 1.05 s against a limit of 1.5 s.
    /// </summary>
    public static TheoryData<float, int> TimesAway => new()
    {
        { 2f, 1 },
        { 1.5f, 1 },
        { 1f, 0 },
    };

    /// <summary>
    /// A claim needs a pending opening, a loss of focus and a return after long enough. The return
    /// ends the opening whether or not it paid, so the second trip of 2 s adds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimesAway))]
    public void A_follow_button_opens_the_page_and_a_return_after_a_second_and_a_half_away_claims_once(float away, int claims)
    {
        var social = ReadySocial();
        var claimed = new List<SocialTypeEnum>();
        SocialController.IsSocialRewardClaimEvent += claimed.Add;
        Tap($"{Body}/Social/YouTube");
        Assert.Equal(new[] { "https://www.youtube.com/@VarionGames" }, _opened);
        Tap($"{Body}/Social/Instagram"); // ignored while YouTube is being opened
        Assert.Single(_opened);

        _host.Focus(false);
        // The small extra keeps the 1.5 s row clear of the limit, where summed frame steps could
        // fall just short.
        _host.RunSeconds(away + 0.05f);
        _host.Focus(true);
        _host.RunFrame();
        Assert.Equal(Enumerable.Repeat(SocialTypeEnum.YOUTUBE, claims), claimed);
        Assert.Equal(SocialTypeEnum.NONE, social.currentOpeningSocial);
        _host.Focus(false); // without a new opening a return pays nothing
        _host.RunSeconds(2f);
        _host.Focus(true);
        _host.RunFrame();
        Assert.Equal(claims, claimed.Count);
    }

    [Fact]
    public void An_app_link_that_keeps_the_game_in_front_is_followed_by_the_page_and_the_opening_ends_after_a_time_out()
    {
        var social = ReadySocial();
        Tap($"{Body}/Social/Instagram");
        Assert.Equal(new[] { "instagram://user?username=variongames" }, _opened);
        // The game never loses focus, which is taken as the app link not having worked, so the web
        // page follows within this time.
        _host.RunSeconds(0.6f);
        Assert.Equal("https://www.instagram.com/variongames/", _opened[^1]);
        // Still pending, so this call is ignored and the count stays at 2: the app link and the
        // page.
        social.ShowSocial(SocialTypeEnum.YOUTUBE);
        Assert.Equal(2, _opened.Count);
        // With no focus change to end it, only the time-out frees the opening; after it the next
        // call is accepted as the third address.
        _host.RunSeconds(SocialController.PendingTimeoutSeconds + 0.5f);
        Assert.Equal(SocialTypeEnum.NONE, social.currentOpeningSocial);
        social.ShowSocial(SocialTypeEnum.YOUTUBE);
        Assert.Equal(3, _opened.Count);
    }

    /// <summary>
    /// The remote values are set before the start because the buttons are decided when the
    /// configuration arrives. A refused link must leave a warning that quotes it and must not open
    /// anything.
    /// </summary>
    [Fact]
    public void Remote_links_that_are_not_web_pages_or_the_networks_apps_are_refused_with_a_line_naming_them()
    {
        RemoteConfigStandin.Values["_GAME_SOCIAL_WEB_URL_YOUTUBE"] = "javascript:alert(1)";
        RemoteConfigStandin.Values["_GAME_SOCIAL_APP_URL_INSTAGRAM"] = "file:///etc/passwd";
        RemoteConfigStandin.Values["_GAME_SOCIAL_BUTTON_INSTAGRAM"] = "false";
        var social = ReadySocial();
        Assert.True(_host.RunUntil(() => QVPluginsBinding.IsReady, 5f));
        Assert.False(SceneObject.Find($"{Body}/Social")!.Transform.Find("Instagram")!.SceneObject.ActiveSelf, "the remote switch hides the button");

        social.ShowSocial(SocialTypeEnum.YOUTUBE);
        Assert.Empty(_opened);
        Assert.Contains(_warnings, w => w.Contains("'javascript:alert(1)'", StringComparison.Ordinal));
        // A refusal must not leave an opening pending, or the Instagram call below would be
        // ignored.
        Assert.Equal(SocialTypeEnum.NONE, social.currentOpeningSocial);
        social.ShowSocial(SocialTypeEnum.INSTAGRAM); // the app link refused, the page opens at once
        Assert.Contains(_warnings, w => w.Contains("'file:///etc/passwd'", StringComparison.Ordinal));
        Assert.Equal(new[] { "https://www.instagram.com/variongames/" }, _opened);

        // the legal links: the addresses of the SDK's configuration, and one a remote change made a script
        Tap($"{Body}/Links/Terms");
        Assert.Equal("https://www.example.com/varion/terms-of-service", _opened[^1]);
        SettingsPanel.ppUrl = "javascript:steal()";
        Tap($"{Body}/Links/Privacy");
        // Still two: the Instagram page and the terms. The script address added none.
        Assert.Equal(2, _opened.Count);
        Assert.Contains(_warnings, w => w.Contains("'javascript:steal()'", StringComparison.Ordinal));
    }
}
