using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;
using Sdk.Core.Utilities;
using static Sdk.Tests.Core.Localization.LocalizationFixture;

namespace Sdk.Tests.Core.Localization;

public class LocalizationServiceTests
{
    private static readonly Lang English = new("English", Texts("play", "PLAY", "greet", "{0} coins", "pair", "{0} and {1}", "menu/title", "MENU"));
    private static readonly Lang German = new("German", Texts("play", "SPIELEN", "Play", "Spielen"));

    public static TheoryData<string, string, string, bool, string, string?> StartLanguages => new()
    {
        // locale, configured languages ("-" marks one not offered), default language, force default, expected, expected error
        { "de_DE.UTF-8", "English,German", "English", false, "German", null },
        { "pt_BR.UTF-8", "English,Spanish", "English", false, "English", "There's no language with identifier: 'Portuguese' in the Localization Config Node." },
        { "fr_FR.UTF-8", "German,British English", "Klingon", false, "British English", null },
        { "fr_FR.UTF-8", "German,Spanish", "Klingon", false, "German", null },
        { "de_DE.UTF-8", "English,German", "English", true, "English", null },
        { "de_DE.UTF-8", "English,-German", "English", false, "English", null },
        { "zh_CN.UTF-8", "English,ChineseSimplified", "English", false, "ChineseSimplified", null },
        { "", "English,German", "German", false, "English", null },
    };

    [Theory]
    [MemberData(nameof(StartLanguages))]
    public void The_start_language_comes_from_the_system_then_the_default_then_english_then_the_first(
        string locale, string configured, string defaultLanguage, bool forceDefault, string expected, string? error)
    {
        var languages = configured.Split(',').Select(n => n.StartsWith('-') ? new Lang(n[1..], Supported: false) : new Lang(n));
        using var w = new SdkWorld(WithNode(Node(languages, defaultLanguage, forceDefault)));
        var service = Start(locale.Length == 0 ? "C" : locale);
        Assert.Equal(expected, service.ActiveLanguage?.Name);
        Assert.True(w.Logged(LogLevel.Info, $"Starting localization with language identifier '{expected}'."));
        if (error is not null) Assert.True(w.Logged(LogLevel.Error, error));
        Assert.False(w.Logged(LogLevel.Error, "Language to set is null"));
    }

    [Fact]
    public void Without_languages_the_service_starts_with_none_and_answers_keys()
    {
        using var w = new SdkWorld(WithNode("{\"languages\":[]}"));
        var service = Start();
        Assert.True(service.IsInitialized);
        Assert.Null(service.ActiveLanguage);
        Assert.Equal("play", service.GetString("play"));
        Assert.True(w.Logged(LogLevel.Warning, "Language passed to 'TryGetString' is null."));
    }

    [Fact]
    public void Texts_are_found_by_exact_key_in_the_named_language_and_missing_ones_answer_the_key()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English, German })));
        var service = Start();
        Assert.Equal("PLAY", service.GetString("play"));
        Assert.Equal("SPIELEN", service.GetString("play", "german"));
        Assert.Equal("Spielen", service.GetString("Play", "GERMAN"));
        Assert.Equal("MENU", service.GetString("menu/title"));

        Assert.False(service.TryGetString("Play", out var text));
        Assert.Equal("Play", text);
        Assert.True(w.Logged(LogLevel.Warning, "Key 'Play' not found in localization data for 'English'"));
        Assert.False(service.TryGetString("", out text));
        Assert.Equal("", text);
        Assert.Equal("pair", service.GetString("pair", "German")); // no fallback to another language
    }

    [Fact]
    public void Debug_texts_tell_why_a_look_up_failed()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English }, extra: ",\"returnDebugInfoInLocalizedStrings\":true")));
        var service = Start();
        Assert.Equal("key is empty", service.GetString(""));
        Assert.Equal("key not found in lang English / nothing", service.GetString("nothing"));
        Assert.Equal("language is null / play", service.GetString("play", (ILanguage?)null));
    }

    [Fact]
    public void Formatted_texts_fill_the_placeholders_and_too_few_values_raise_the_format_error()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English })));
        var service = Start();
        Assert.Equal("3 coins", service.GetStringFormat("greet", "3"));
        Assert.Throws<FormatException>(() => service.GetStringFormat("pair", "one"));
        Assert.Equal("absent", service.GetStringFormat("absent", "x"));
    }

    private sealed class Observer : ILanguageChangeObserver
    {
        public readonly List<string> Seen = new();
        public void OnRegisteredToLanguageChanges() => Seen.Add("registered");
        public void OnUnregisteredFromLanguageChanges() => Seen.Add("unregistered");
        public void OnLanguageChanged(ILanguage language) => Seen.Add(language.Name);
        public void OnLanguageChanged(string languageName) { }
    }

    [Fact]
    public void A_switch_tells_the_observers_then_the_listeners_once_and_the_same_language_tells_no_one()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English, German })));
        var service = Start();
        var observer = new Observer();
        var order = new List<string>();
        service.RegisterILanguageChangeObserver(observer);
        service.LanguageChanged += l => order.Add("event " + l?.Name + " after " + observer.Seen[^1]);

        service.SetActiveLanguage("german");
        service.SetActiveLanguage(service.ActiveLanguage);
        Assert.Equal(new[] { "registered", "German" }, observer.Seen);
        Assert.Equal(new[] { "event German after German" }, order);

        ((Sdk.Core.ICoreServiceBase)service).Deinitialize();
        Assert.Equal("unregistered", observer.Seen[^1]);
    }

    [Fact]
    public void An_unknown_language_is_refused_by_the_exception_policy_and_leaves_the_active_one()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English, new Lang("Klingon", Supported: false) })));
        var service = Start();
        var refused = new List<Exception>();
        Exceptions.WouldThrow += refused.Add;
        service.SetActiveLanguage("Klingon");
        service.SetActiveLanguage(new Language("English", "English", "en-US"));
        Assert.Equal("English", service.ActiveLanguage!.Name);
        Assert.Single(refused);
        Assert.True(w.Logged(LogLevel.Warning, "Language `Klingon` is in config, but is unsupported."));
        Assert.True(w.Logged(LogLevel.Error, "Attempting to set language 'English' but it is not defined in Config"));
    }

    [Fact]
    public void The_language_list_handed_out_is_the_service_s_own_so_a_new_order_is_seen_by_every_caller()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English, German })));
        var service = Start();
        var list = service.GetAllLanguages();
        list.Reverse();
        Assert.Equal(new[] { "German", "English" }, service.GetAllLanguages().Select(l => l.Name));
        Assert.Equal(new[] { "German", "English" }, service.GetAllLanguageNames());
        // a reordered list still holds the configured languages, which stay selectable
        service.SetActiveLanguage(list[0]);
        Assert.Equal("German", service.ActiveLanguage!.Name);
    }

    [Fact]
    public void The_scene_commands_switch_to_the_language_their_parameter_names_and_the_old_name_warns()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English, German })));
        var service = Start();
        var param = new Platform.Core.SceneObject("German").AddComponent<LanguageParam>();
        param.language = "german";
        new Platform.Core.SceneObject("Commands").AddComponent<LocalizationCommands>().SetActiveLanguage(param);
        Assert.Equal("German", service.ActiveLanguage!.Name);
        param.language = "English";
        new Platform.Core.SceneObject("Old").AddComponent<LocaleCommands>().SetActiveLanguage(param);
        Assert.Equal("English", service.ActiveLanguage!.Name);
        Assert.True(w.Logged(LogLevel.Warning, "LocaleCommands is obsolete and will be removed in the future. Use LocalizationCommands instead."));
    }

    [Theory]
    [InlineData(null, "Could not find nbidi asset under Localization/nbidi!")]
    [InlineData("{ not json", "Could not read nbidi data.\n")]
    [InlineData("{\"bidiClassRanges\": [300]}", "Could not read nbidi data.\n")]
    public void Bidi_data_that_is_missing_or_unreadable_is_reported_and_the_start_goes_on(string? resource, string error)
    {
        string before = Platform.Storage.Paths.Content, content = Path.Combine(Path.GetTempPath(), "nbidi-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "resources", "Localization"));
        if (resource is not null) File.WriteAllText(Path.Combine(content, "resources", "Localization", "nbidi.json"), resource);
        Platform.Storage.Paths.Content = content;
        try
        {
            using var w = new SdkWorld(WithNode(Node(new[] { English })));
            var service = Start();
            Assert.True(w.Logged(LogLevel.Error, error));
            Assert.Equal("English", service.ActiveLanguage!.Name);
            // the text layer keeps the data it was built with
            Assert.Equal("\u05D1\u05D0\u200F", service.ApplyBiDi("\u05D0\u05D1"));
        }
        finally
        {
            Platform.Storage.Paths.Content = before;
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void The_bidi_data_the_service_loads_is_the_data_right_to_left_text_is_ordered_by()
    {
        // a copy of the shipped data in which the Latin capitals are right-to-left letters
        string shipped = File.ReadAllText(Path.Combine(Platform.Storage.Paths.Content, "resources", "Localization", "nbidi.json"));
        var ranges = System.Text.Json.Nodes.JsonNode.Parse(shipped)!["bidiClassRanges"]!.AsArray().Select(n => (long)n!).ToList();
        ranges.RemoveAll(r => r >> 8 is >= 0x41 and <= 0x5B);
        ranges.Add(0x41 << 8 | (long)Platform.Text.BidiClass.R);
        ranges.Add(0x5B << 8 | (long)Platform.Text.BidiClass.ON);
        ranges.Sort();
        string before = Platform.Storage.Paths.Content, content = Path.Combine(Path.GetTempPath(), "nbidi-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "resources", "Localization"));
        File.WriteAllText(Path.Combine(content, "resources", "Localization", "nbidi.json"), "{\"bidiClassRanges\": [" + string.Join(",", ranges) + "]}");
        Platform.Storage.Paths.Content = content;
        try
        {
            using (var w = new SdkWorld(WithNode(Node(new[] { English }))))
            {
                var service = Start();
                Assert.False(w.Logged(LogLevel.Error, "nbidi"));
                Assert.Equal("CBA\u200F", service.ApplyBiDi("ABC"));
            }
        }
        finally
        {
            Platform.Storage.Paths.Content = before;
            Directory.Delete(content, true);
            // the shipped data again, for the tests after this one
            using var w = new SdkWorld(WithNode(Node(new[] { English })));
            Start();
        }
        Assert.Equal("ABC", Platform.Text.Bidi.ToVisual("ABC"));
    }

    [Fact]
    public void The_font_check_skips_placeholders_reads_doubled_braces_once_and_remembers_its_answer()
    {
        // U+E000 is drawn by no font of the content: inside a placeholder it is never checked
        var drawable = new Lang("English", Texts("a", "{0\uE000} coins", "b", "{{x}} and a lone } here"));
        var undrawable = new Lang("German", Texts("a", "ok \uE000 here"));
        using var w = new SdkWorld(WithNode(Node(new[] { drawable, undrawable })));
        var service = Start();
        var font = Font.Default;
        Assert.True(service.FontSupportsLanguage(font, service.GetLanguage("English")));
        Assert.False(service.ValidateFont(font, "German"));
        Assert.Equal(1, w.Count("Unsupported character"));
        Assert.False(service.ValidateFont(font, "German"));
        Assert.Equal(1, w.Count("Unsupported character"));
        Assert.True(w.Logged(LogLevel.Warning, "Incorrect curly brackets sequence in phrase '{{x}} and a lone } here'"));
    }

    [Fact]
    public void A_font_configured_against_a_language_never_draws_it()
    {
        var node = Node(new[] { English }, extra: ",\"fontsConfiguration\":[{\"fontName\":\"DejaVuSans\",\"unsupportedLanguages\":[\"English\"]}]");
        using var w = new SdkWorld(WithNode(node));
        var service = Start();
        Assert.False(service.FontSupportsLanguage(Font.Default, service.ActiveLanguage));
        Assert.Same(FontUtility.DefaultFont, service.ValidateFontForCurrentLanguage(Font.Default));
    }

    [Fact]
    public void Display_order_puts_a_right_to_left_mark_before_text_that_starts_right_to_left_then_reorders()
    {
        using var w = new SdkWorld(WithNode(Node(new[] { English })));
        var service = Start();
        Assert.Equal("Level 1", service.ApplyBiDi("Level 1"));
        // the mark stood first in logical order, so it ends up rightmost; the number keeps its own order
        Assert.Equal("1 \u05D1\u05DC\u05E9\u200F", service.ApplyBiDi("\u05E9\u05DC\u05D1 1"));
        Assert.Equal("\uFEE1\uFEAE\uFEA3", service.ApplyBiDi("\u062D\u0631\u0645")[..^1]);
    }
}
