/*
 * Boots the whole game on a headless host and checks which language it starts in, what its labels
 * show and how the languages board behaves. The constructor prepares the host, an own data folder
 * and the content; a test then picks the locale, the stored choice or the device setting, and
 * StartGame loads "Boot" and "Main" and waits for the SDK. Only after that wait may a test use
 * Service, so the one test that needs a label older than the localization repeats the start steps
 * by hand. LC_ALL, the stored settings and several static members are shared by the whole process,
 * and Dispose puts back the first and closes the second.
 */
using System.Globalization;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;
using Platform.UI;
using Sdk.Core.Localization;
using B = Game.Flow.BoardManager.Board;
using SdkCore = Sdk.Core.Core;

namespace Game.Tests.flow;

/// <summary>The game as the app starts it (first scene, the SDK, then "Main"), in a language the test chooses.</summary>
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh GUID gives each
    /// case a folder with no language choice left over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-loc-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    /// <summary>
    /// Read by the field initializer, before a test can overwrite the variable. It is null when the
    /// variable was not set, and writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? _locale = Environment.GetEnvironmentVariable("LC_ALL");

    public LocalizationTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.NoStartLogo();
        ContentLoader.Install();
        SceneManager.Unregister("Main");
    }

    /// <summary>Starts the game with the system language of a locale and, when given, a stored language choice.</summary>
    private void StartGame(string locale = "en_US.UTF-8", string? storedLanguage = null)
    {
        // Has to be set before the hooks and the scenes run, because the starting language is
        // settled while the SDK comes up.
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        // A null choice leaves the key absent, which is a case of its own: the game then picks the
        // language itself and stores it.
        if (storedLanguage is not null) StoredSettings.SetString(LanguagesPanel.LanguagePrefsKey, storedLanguage);
        VarionTypeConfig.InstallStartupHook();
        SdkCore.InstallStartupHook();
        Assert.NotNull(_host.LoadScene("Boot"));
        Assert.NotNull(_host.LoadScene("Main"));
        // Loading "Main" does not finish the SDK's start; at that point SdkCore.Localization can
        // still be null. Running frames until IsInitialized is what makes Service usable, and the
        // limit of 5 seconds turns a start that hangs into a failed test.
        Assert.True(_host.RunUntil(() => SdkCore.IsInitialized, 5f));
    }

    public void Dispose()
    {
        // The variable belongs to the process, so a value left here would choose the language for
        // tests that run later.
        Environment.SetEnvironmentVariable("LC_ALL", _locale);
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field, since the service does not exist yet
    /// when the test instance is built.
    /// </summary>
    private static Sdk.Core.ILocalizationService Service => SdkCore.Localization!;

    /// <summary>Every label showing a translation, with the text its key and parameters give in the active language.</summary>
    private static List<(Label label, string expected)> TranslatedLabels(bool activeOnly) =>
        SceneObject.FindAllOfType<Label>(includeInactive: !activeOnly)
            .Where(l => !l.UseNonLocalizedTextInput && l.LocalizedStringKey.Length > 0)
            .Select(l => (l, l.Parameters.Count > 0 ? Service.GetStringFormat(l.LocalizedStringKey, l.Parameters.Cast<object?>().ToArray()) : Service.GetString(l.LocalizedStringKey)))
            .ToList();

    /// <summary>
    /// Removes the right-to-left mark that a label puts before a text starting in Arabic or Hebrew,
    /// so that the shown text can be compared with the service's plain string.
    /// </summary>
    private static string Shown(string text) => text.Replace("\u200F", "", StringComparison.Ordinal);

    [Fact]
    public void Every_text_of_every_language_is_translated_and_every_label_s_key_exists()
    {
        StartGame();
        // English is the yardstick for the others: each language must have as many texts as
        // English has. The floor of 40 keeps the comparison from passing on a nearly empty table.
        var english = Service.GetAllStrings(Service.GetLanguage("English"));
        Assert.True(english.Length > 40);
        foreach (var language in Service.GetAllLanguages())
        {
            Assert.Equal(english.Length, Service.GetAllStrings(language).Length);
            // Serves the failure message only: each string is split into its characters, and those
            // the default font lacks are listed once. The verdict itself comes from
            // FontSupportsLanguage.
            var undrawn = Service.GetAllStrings(language).SelectMany(t => t).Where(c => !Sdk.Core.Utilities.FontUtility.FontHasCharacter(Platform.UI.Font.Default, c)).Distinct();
            Assert.True(Service.FontSupportsLanguage(Platform.UI.Font.Default, language), language.Name + " lacks " + string.Concat(undrawn));
        }
        // Labels on hidden boards count too, so a missing key is found without opening the board
        // that uses it.
        foreach (var (label, _) in TranslatedLabels(activeOnly: false))
            Assert.True(Service.TryGetString(label.LocalizedStringKey, out _), label.LocalizedStringKey);
        // These keys are asked for by code and need not sit on a label in the scene, so the loop
        // above could miss them.
        foreach (var key in new[] { LocalizeKeys.NoVideo_Key, LocalizeKeys.Congratulations_Key, LevelVariantText.Key }
                     .Concat(ShareKeys.ShareTitle_Keys).Concat(ShareKeys.ShareMessages_Keys).Concat(ShareKeys.NotificationMessages_Keys))
            Assert.True(Service.TryGetString(key, out _), key);
    }

    [Fact]
    public void A_language_switch_updates_every_label_on_screen_in_the_same_frame()
    {
        StartGame();
        _host.RunFrames(5);
        var onScreen = TranslatedLabels(activeOnly: true);
        // Assert.All has nothing to check on an empty list, so a minimum count is required first.
        Assert.True(onScreen.Count >= 7, onScreen.Count.ToString(CultureInfo.InvariantCulture));
        Assert.All(onScreen, l => Assert.Equal(l.expected, Shown(l.label.Value)));

        Service.SetActiveLanguage("German");
        // The list is built anew because the expected texts are worked out when it is built; the
        // earlier list still holds the English ones. No frame runs between the switch and this
        // check, so the labels must have changed inside SetActiveLanguage.
        var german = TranslatedLabels(activeOnly: true);
        Assert.All(german, l => Assert.Equal(l.expected, Shown(l.label.Value)));
        Assert.Equal("SPIELEN", SceneObject.Find("Canvas/PlayMenu/PlayButton/Label")!.GetComponent<Label>()!.Value);
        Assert.Equal("LEVEL 1", LocalizeString.GetStringFormat("level_number", "LEVEL {0}", "1"));
        Assert.Equal("Im Moment ist kein Video verfügbar. Bitte versuche es erneut.", LocalizeString.GetLocalize(LocalizeKeys.NoVideo_Key, LocalizeKeys.NoVideo_Default));
    }

    [Fact]
    public void The_reward_widgets_speak_the_player_s_language_and_keep_their_numbers()
    {
        // No choice is stored, so German comes from the locale alone.
        StartGame("de_DE.UTF-8");
        _host.RunFrames(5);
        // a label shows its translation once its board shows it: the widgets' hidden parts are shown here
        static Label Shows(Label label)
        {
            // A label is active in the hierarchy only if all its ancestors are, so the walk
            // switches on the label's own object and each parent up to the root.
            for (var t = label.SceneObject.Transform; t is not null; t = t.Parent) t.SceneObject.SetActive(true);
            return label;
        }
        Label Keyed(string key) => Shows(SceneObject.FindAllOfType<Label>(includeInactive: true).First(l => l.LocalizedStringKey == key));
        var wheel = Keyed("lucky_wheel");
        Assert.Equal("GLÜCKSRAD", Shown(wheel.Value));
        var minutes = Keyed("duration_minutes");
        // A localized label takes only the "10" as its parameter; the words around it come from
        // the translation. That is why the German text reads "(10 Min.)" and not "(10 min)", which
        // joining the three arguments would give.
        SetTextParameter.SetValueTxt(minutes, "10", "(", " min)");
        Assert.Equal("(10 Min.)", Shown(minutes.Value));
        Service.SetActiveLanguage("Russian");
        // The number was not set again after the switch: the label kept "10" as its parameter and
        // put it into the Russian text.
        Assert.Equal(("КОЛЕСО ФОРТУНЫ", "(10 мин)"), (Shown(wheel.Value), Shown(minutes.Value)));
        // The key alone does not tell which multiplier a label shows, so the parameter list must
        // match as well.
        var x3 = Shows(SceneObject.FindAllOfType<Label>(includeInactive: true).First(l => l.LocalizedStringKey == "multiplier" && l.Parameters.SequenceEqual(new[] { "3" })));
        Assert.Equal("x3", Shown(x3.Value));
    }

    [Fact]
    public void The_level_badge_and_the_top_bar_show_the_level_being_played_in_the_player_s_language()
    {
        StartGame("fr_FR.UTF-8");
        // Finds the label at each call, because picking a level reloads the main scene and a label
        // kept from before would belong to the old one.
        string Badge() => SceneObject.Find("Canvas/PlayMenu/LevelBadge/Label")!.GetComponent<Label>()!.Value;
        Assert.True(_host.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && GameManager.Instance is { IsInited: true },
            20f), "the level loads");
        Assert.Equal("NIVEAU 1", Badge());

        // a level picked in the level list (the main scene loads anew), and one tried by a video without changing the stored choice
        var levels = LevelSelectController.Instance!;
        // Collects the names of the scenes that loaded successfully from here on; the first level
        // is already in and is not among them.
        var loaded = new List<string>();
        LevelSelectController.LevelLoadedEvent += (name, ok, _) => { if (ok) loaded.Add(name); };
        void Loads(int index)
        {
            var scene = levels.levelParameters[index].sceneName;
            // Names stay in the list, so a scene loaded earlier in this test would satisfy the
            // wait at once. Each call therefore needs an index not used before.
            Assert.True(_host.RunUntil(() => loaded.Contains(scene), 20f), scene + " loads");
            _host.RunFrame(); // a label shows a changed parameter in the next frame
            // The reload of the main scene brings a new controller, and later steps must act on
            // that one.
            levels = LevelSelectController.Instance!;
        }
        levels.UnlockLevel(2);
        levels.ButtonLevel(2);
        Loads(2);
        // Indices count from 0 and the badge from 1: index 2 shows as 3, and index 5 below as 6.
        Assert.Equal("NIVEAU 3", Badge());
        // TryLevelByVideoSuccess takes no argument and loads the level named by this field, so the
        // field has to be set first.
        levels.trylevelIndex = 5;
        levels.TryLevelByVideoSuccess();
        Loads(5);
        Assert.Equal("NIVEAU 6", Badge());

        GameManager.Instance!.StartGameplay();
        _host.RunFrames(2);
        var topBar = SceneObject.Find("Canvas/GamePlay/TopBar/Label")!;
        Assert.True(topBar.ActiveInHierarchy, "the gameplay board shows");
        Assert.Equal("NIVEAU 6", topBar.GetComponent<Label>()!.Value);
        Service.SetActiveLanguage("English");
        // Read without running a frame: a language switch reaches the label at once, unlike a
        // changed parameter.
        Assert.Equal("LEVEL 6", topBar.GetComponent<Label>()!.Value);
    }

    [Fact]
    public void The_headless_game_in_arabic_shows_the_main_screen_right_to_left()
    {
        StartGame("ar_SA.UTF-8");
        _host.RunFrames(5);
        Assert.Equal("Arabic", Service.ActiveLanguage!.Name);
        var play = SceneObject.Find("Canvas/PlayMenu/PlayButton/Label")!.GetComponent<Label>()!;
        Assert.Equal("\u200F\u0627\u0644\u0639\u0628", play.Value);
        // a text that starts right to left leads with the mark; one that starts with a Latin letter or a digit ("x2") does not
        foreach (var (label, expected) in TranslatedLabels(activeOnly: true))
        {
            // Checks both directions: the mark must be there for a text that starts right to left
            // and absent otherwise. Reading the first character requires that each translated
            // label on screen has some text.
            Assert.Equal(Sdk.Core.Utilities.TextUtility.IsCharacterRAndAlCat(expected, 0), label.Value[0] == '\u200F');
            Assert.Equal(expected, Shown(label.Value));
        }
        // the canvas lays the logical text out right to left: its first letter is drawn rightmost
        var glyphs = play.Layout.Glyphs.Where(g => g.Codepoint != 0x200F).ToList();
        // Shaping may replace the letter alef (U+0627) with its isolated or final form, U+FE8D or
        // U+FE8E, so each of the three is accepted. The mark was filtered out above because it is
        // not a letter of the word.
        var first = glyphs.First(g => g.Codepoint is 0x0627 or >= 0xFE8D and <= 0xFE8E);
        Assert.Equal(glyphs.Max(g => g.X), first.X);
    }

    [Theory]
    [InlineData("en", "English")]
    [InlineData("de", "German")]
    [InlineData("fr", "French")]
    [InlineData("es", "Spanish")]
    [InlineData("pt", "Portuguese")]
    [InlineData("ru", "Russian")]
    [InlineData("tr", "Turkish")]
    [InlineData("ar", "Arabic")]
    [InlineData("he", "Hebrew")]
    [InlineData("ja", "Japanese")]
    [InlineData("zh", "ChineseSimplified")]
    [InlineData("ko", "Korean")]
    public void The_device_language_of_the_stand_in_settings_is_the_language_the_game_starts_in(string code, string language)
    {
        // the desktop speaks another language: the phone's wins
        File.WriteAllText(Path.Combine(_dir, StandinSettings.FileName), $$"""{ "device": { "language": "{{code}}" } }""");
        // The locale is made to differ from the device language in each row: "en" runs on a German
        // desktop and the others on an English one. A right answer thus cannot have come from the
        // desktop.
        StartGame(code == "en" ? "de_DE.UTF-8" : "en_US.UTF-8");
        _host.RunFrames(2);
        Assert.Equal(language, Service.ActiveLanguage!.Name);
        var play = SceneObject.Find("Canvas/PlayMenu/PlayButton/Label")!.GetComponent<Label>()!;
        Assert.Equal(Service.GetString(play.LocalizedStringKey), Shown(play.Value));
        // "PLAY" must appear for English and for no other row, which catches a translation that
        // silently falls back to English.
        Assert.Equal(code == "en", Shown(play.Value) == "PLAY");
    }

    /// <summary>
    /// Only a bare known code is accepted: the rows try a language's name, an unknown code and a
    /// code with a region attached.
    /// </summary>
    [Theory]
    [InlineData("Arabic")]
    [InlineData("xx")]
    [InlineData("ar_SA")]
    public void A_device_language_the_device_does_not_know_is_reported_and_the_desktop_s_is_kept(string value)
    {
        File.WriteAllText(Path.Combine(_dir, StandinSettings.FileName), $$"""{ "device": { "language": "{{value}}" } }""");
        // Announced before the start, since the error is raised while the game starts.
        _host.ExpectErrors("'device.language'");
        StartGame("de_DE.UTF-8");
        Assert.Equal("German", Service.ActiveLanguage!.Name);
        // The message has to name the setting and quote the rejected value, so that whoever wrote
        // the file can find the entry.
        Assert.Contains(_host.Errors, e => e.Contains("'device.language' must be the code of a language the device knows", StringComparison.Ordinal)
                                        && e.Contains($"\"{value}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_languages_board_lists_every_language_and_a_click_switches_and_goes_back()
    {
        StartGame();
        var boards = BoardManager.Instance!;
        Assert.True(_host.RunUntil(() => boards.CurrentBoardIs(B.playMenu) && !boards.GetBoard(B.playMenu)!.IsAnimating, 3f));
        // Settings is opened first because the languages board returns to the board it was opened
        // from, which the check after the click relies on.
        boards.ShowBoard(B.settings);
        boards.ShowBoard(B.languages);
        var panel = LanguagesPanel.Instance!;
        Assert.Equal(12, panel.buttons.Length);
        Assert.Equal("English", panel.buttons[0].languageName);
        Assert.True(_host.RunUntil(() => boards.GetBoard(B.languages) is { isShown: true, IsAnimating: false }, 3f));
        Assert.True(panel.buttons[0].toggle!.ActiveSelf);
        var german = panel.buttons.Single(b => b.languageName == "German");
        // The handler is called directly and its effects are read without running a frame: active
        // language, stored choice, both check marks and the current board change within the call.
        german.Clicked();
        Assert.Equal("German", Service.ActiveLanguage!.Name);
        Assert.Equal("German", StoredSettings.GetString(LanguagesPanel.LanguagePrefsKey));
        Assert.True(german.toggle!.ActiveSelf);
        Assert.False(panel.buttons[0].toggle!.ActiveSelf);
        Assert.Equal(B.settings, boards.CurrentBoard);
        // Each button names its language in that language, not in the active one.
        Assert.Equal("Deutsch", Shown(german.title!.Value));
    }

    [Fact]
    public void The_board_opens_scrolled_to_the_chosen_language()
    {
        StartGame(storedLanguage: "Korean");
        _host.RunFrames(30);
        BoardManager.Instance!.ShowBoard(B.languages);
        var scroll = SceneObject.Find("Canvas/Languages/Card/Body/Scroll")!.GetComponent<ScrollRect>()!;
        // Position 0 is the bottom of the list and 1 the top. Korean is reached by scrolling all
        // the way down; the last argument compares to 3 decimals.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.True(LanguagesPanel.Instance!.buttons.Single(b => b.languageName == "Korean").toggle!.ActiveSelf);
    }

    /// <summary>
    /// A known name in other letter case is honoured and left in the store as it was written, while
    /// an unknown one is overwritten with the language the game started in. StartGame's default
    /// locale is English, so that is what the rejected choices fall back to.
    /// </summary>
    public static TheoryData<string?, string, string> StoredChoices => new()
    {
        // stored choice, started language, stored afterwards
        { null, "English", "English" },
        { "Japanese", "Japanese", "Japanese" },
        { "hebrew", "Hebrew", "hebrew" },
        { "Klingon", "English", "English" },
        { "", "English", "English" },
    };

    [Theory]
    [MemberData(nameof(StoredChoices))]
    public void The_stored_choice_wins_over_the_system_language_unless_it_is_no_longer_offered(string? stored, string active, string storedAfter)
    {
        StartGame(storedLanguage: stored);
        Assert.Equal(active, Service.ActiveLanguage!.Name);
        Assert.Equal(storedAfter, StoredSettings.GetString(LanguagesPanel.LanguagePrefsKey));
        // Holds the service's spelling of the name, "Hebrew", even where the store keeps "hebrew".
        Assert.Equal(active, LanguagesPanel.selectedLanguage);
    }

    /// <summary>
    /// A passing board such as the store or the rating prompt is replaced by the play menu, and the
    /// live-ops flag decides which play menu. A lasting board is kept whatever the flag says, as
    /// the levelSelect row shows.
    /// </summary>
    public static TheoryData<B, bool, B> BackTargets => new()
    {
        { B.settings, false, B.settings },
        { B.coinsStore, false, B.playMenu },
        { B.rateMe, true, B.liveOps_playMenu },
        { B.levelSelect, true, B.levelSelect },
    };

    [Theory]
    [MemberData(nameof(BackTargets))]
    public void The_board_left_to_come_here_is_where_back_returns_unless_it_is_a_passing_one(B left, bool liveOps, B back)
    {
        StartGame();
        var panel = LanguagesPanel.Instance!;
        GameManager.liveOps = liveOps;
        // The flag is static and would outlast this test, so it is lowered again even if the call
        // throws.
        try { panel.BoardHide(left); }
        finally { GameManager.liveOps = false; }
        Assert.Equal(back, panel.boardToHide);
    }

    [Fact]
    public void The_languages_named_first_lead_the_list_in_their_order()
    {
        StartGame();
        LanguagesPanel.itsFirstLaunch = true;
        var panel = LanguagesPanel.Instance!;
        // "Elvish" is not offered and is skipped without leaving a gap; the languages not named
        // follow after the named ones, starting with English and French.
        panel.languageOrder = new List<string> { "Korean", "German", "Elvish" };
        panel.Init();
        Assert.Equal(new[] { "Korean", "German", "English", "French" }, LanguagesPanel.coreLanguages.Take(4).Select(l => l.Name));
        // the board reorders the service's own list: every later caller sees its order
        Assert.Equal(new[] { "Korean", "German", "English", "French" }, Service.GetAllLanguageNames().Take(4));
    }

    [Fact]
    public void A_label_gets_a_number_as_its_grouped_parameter_and_a_plain_text_the_bare_digits()
    {
        StartGame();
        var culture = CultureInfo.CurrentCulture;
        // The thousands separator depends on the current culture. Fixing en-US makes 1234 come out
        // as "1,234" on any machine, and the finally block restores the old culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var root = (RectTransform)new SceneObject("Texts", rectTransform: true).Transform;
            var label = new SceneObject("label", rectTransform: true, root).AddComponent<Label>();
            label.SetText("level_number");
            var text = new SceneObject("text", rectTransform: true, root).AddComponent<Text>();
            SetTextParameter.SetValueTxt(label, 1234, "+", " coins");
            SetTextParameter.SetValueTxt(text, 1234, "+", " coins");
            // The same arguments give different results: the label passes the grouped number to
            // its translation and drops "+" and " coins", while the plain text joins prefix, bare
            // digits and suffix.
            Assert.Equal(("LEVEL 1,234", "+1234 coins"), (label.Value, text.Value));
            SetTextParameter.ClearValueTxt(label);
            // Clearing also switches the label to plain text, so it no longer counts as showing a
            // translation.
            Assert.Equal(("", true), (label.Value, label.UseNonLocalizedTextInput));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_list_of_one_language_opens_at_the_top()
    {
        StartGame();
        _host.RunFrames(30);
        BoardManager.Instance!.ShowBoard(B.languages);
        _host.RunFrames(5);
        var scroll = LanguagesPanel.Instance!.scrollRect!;
        // Scrolled to the bottom first, so that the 1 expected later can only come from BoardShow.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        LanguagesPanel.languagesCount = 1;
        LanguagesPanel.ShowSliderOnID = 0;
        LanguagesPanel.Instance!.BoardShow(B.languages);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        // BoardShow uses up the request to scroll to an entry; -1 means none is pending.
        Assert.Equal(-1, LanguagesPanel.ShowSliderOnID);
    }

    [Fact]
    public void Parameters_dropped_in_a_language_come_back_in_the_others_even_for_a_label_woken_before_the_localization()
    {
        // The same steps as StartGame but without its wait, because the label has to be created
        // while the localization is still missing. The null check after the scene loads confirms
        // that this holds.
        Environment.SetEnvironmentVariable("LC_ALL", "en_US.UTF-8");
        VarionTypeConfig.InstallStartupHook();
        SdkCore.InstallStartupHook();
        Assert.NotNull(_host.LoadScene("Boot"));
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.Null(SdkCore.Localization);
        var label = new SceneObject("Counter", rectTransform: true).AddComponent<Label>();
        label.SetText("level_number");
        label.Parameters = new List<string> { "7" };
        var ignore = label.AddComponent<IgnoreLabelParameters>();
        ignore.ignoreLanguages = new List<string> { "German" };
        Assert.True(_host.RunUntil(() => SdkCore.IsInitialized, 5f));
        // The start in English must leave the parameter alone, as only German is on the ignore
        // list.
        Assert.Equal(new[] { "7" }, label.Parameters);
        Service.SetActiveLanguage("German");
        Assert.Empty(label.Parameters);
        Service.SetActiveLanguage("French");
        // German emptied the label's own list, so the "7" must have been remembered elsewhere to
        // come back in French.
        Assert.Equal(new[] { "7" }, label.Parameters);
    }
}
