using System.Numerics;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;
using Sdk.Core.Utilities;
using static Sdk.Tests.Core.Localization.LocalizationFixture;
using SdkCore = Sdk.Core.Core;
using WrapMode = Sdk.Core.Localization.LocalizedLabelController.WrapMode;

namespace Sdk.Tests.Core.Localization;

public class LabelTests
{
    private static readonly Lang English = new("English", Texts("play", "PLAY", "coins", "{0} coins", "pair", "{0} and {1}", "raw", "{0} left"));
    private static readonly Lang German = new("German", Texts("play", "SPIELEN", "coins", "{0} Münzen"));

    private static SdkWorld World(string extra = "") => new(WithNode(Node(new[] { English, German }, extra: extra)));

    private static RectTransform Root()
    {
        var root = (RectTransform)new SceneObject("Root", rectTransform: true).Transform;
        root.SizeDelta = new Vector2(1080, 1920);
        return root;
    }

    private static Label Make(Vector2 size, int fontSize = 50, WrapMode wrap = WrapMode.Allowed, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject("Label", rectTransform: true, parent ?? Root()).Transform;
        rt.SizeDelta = size;
        var label = rt.SceneObject.AddComponent<Label>();
        label.DefaultFontSize = fontSize;
        label.Wrapping = wrap;
        return label;
    }

    private static Label Direct(string text, Vector2 size, int fontSize = 50, WrapMode wrap = WrapMode.Allowed)
    {
        var label = Make(size, fontSize, wrap);
        label.SetTextDirectly(text);
        return label;
    }

    private static readonly Vector2 Roomy = new(5000, 5000);

    [Fact]
    public void Text_that_fits_is_shown_at_its_size_and_its_preferred_size_is_the_text_at_that_size()
    {
        using var w = World();
        Start();
        var one = Direct("HELLO WORLD", Roomy);
        var two = Direct("HELLO\nWORLD", Roomy);
        Assert.Equal(("HELLO WORLD", 50), (one.Value, one.FontSize));
        Assert.Equal(2 * one.Controller.PreferredHeight, two.Controller.PreferredHeight, 3);
        Assert.True(one.Controller.PreferredWidth > two.Controller.PreferredWidth);
        Assert.Equal(one.Controller.PreferredWidth, one.PreferredWidth);
    }

    [Fact]
    public void Text_too_wide_is_rewrapped_at_full_size_when_wrapping_is_allowed_and_only_shrunk_otherwise()
    {
        using var w = World();
        Start();
        var measured = Direct("HELLO WORLD", Roomy);
        float width = measured.Controller.PreferredWidth, line = measured.Controller.PreferredHeight;
        var size = new Vector2(width * 0.7f, line * 2.5f);

        var wrapped = Direct("HELLO WORLD", size);
        Assert.Equal(("HELLO\nWORLD", 50), (wrapped.Value, wrapped.FontSize));

        var shrunk = Direct("HELLO WORLD", size, wrap: WrapMode.NotAllowed);
        Assert.Equal("HELLO WORLD", shrunk.Value);
        Assert.Equal((int)MathF.Floor(50 * size.X / width), shrunk.FontSize);
    }

    [Fact]
    public void A_single_word_wider_than_the_rectangle_is_never_wrapped_only_shrunk()
    {
        using var w = World();
        Start();
        float width = Direct("UNBREAKABLE", Roomy).Controller.PreferredWidth;
        var label = Direct("UNBREAKABLE", new Vector2(width / 2, 1000));
        Assert.Equal("UNBREAKABLE", label.Value);
        Assert.Equal(25, label.FontSize);
    }

    [Fact]
    public void A_wrap_over_the_line_limit_ends_the_search_with_the_best_wrap_before_it()
    {
        using var w = World();
        Start();
        const string text = "AA BB CC DD EE FF";
        float width = Direct(text, Roomy).Controller.PreferredWidth;
        var label = Direct(text, new Vector2(width * 0.2f, 5000));
        Assert.True(label.Value.Count(c => c == '\n') > 2, label.Value);

        var limited = Make(new Vector2(width * 0.2f, 5000));
        limited.MaxWrapLines = 2;
        limited.SetTextDirectly(text);
        Assert.True(limited.Value.Count(c => c == '\n') <= 1, limited.Value);
        Assert.True(limited.FontSize < 50);
    }

    [Fact]
    public void Cjk_punctuation_ends_a_word_and_no_blank_follows_it_when_the_text_is_rebuilt()
    {
        using var w = World();
        Start();
        const string text = "你好、世界";
        var measured = Direct(text, Roomy);
        Assert.Equal(text, measured.Value);
        var wrapped = Direct(text, new Vector2(measured.Controller.PreferredWidth * 0.7f, measured.Controller.PreferredHeight * 3));
        Assert.Equal("你好、\n世界", wrapped.Value);
    }

    [Fact]
    public void Rich_text_tags_take_no_width_but_stay_in_the_text()
    {
        using var w = World();
        Start();
        var plain = Direct("AB CD", Roomy);
        var rich = Make(Roomy);
        rich.SupportRichText = true;
        rich.SetTextDirectly("<b>AB</b> <color=#FF0000>CD</color>");
        Assert.Equal("<b>AB</b> <color=#FF0000>CD</color>", rich.Value);
        Assert.Equal(plain.Controller.PreferredWidth, rich.Controller.PreferredWidth);
    }

    [Fact]
    public void Empty_text_is_one_empty_line_at_full_size()
    {
        using var w = World();
        Start();
        var label = Direct("", new Vector2(10, 10));
        Assert.Equal(("", 50), (label.Value, label.FontSize));
    }

    [Fact]
    public void Right_to_left_text_gets_the_mark_in_front_and_after_every_line_break_in_logical_order()
    {
        using var w = World();
        Start();
        const string text = "\u05E9\u05DC\u05D5\u05DD \u05E2\u05D5\u05DC\u05DD";
        var measured = Direct(text, Roomy);
        Assert.Equal("\u200F" + text, measured.Value);
        var wrapped = Direct(text, new Vector2(measured.Controller.PreferredWidth * 0.7f, measured.Controller.PreferredHeight * 3));
        Assert.Equal("\u200F\u05E9\u05DC\u05D5\u05DD\n\u200F\u05E2\u05D5\u05DC\u05DD", wrapped.Value);
        Assert.Equal("Level 1", Direct("Level 1", Roomy).Value);
    }

    [Fact]
    public void The_line_height_is_the_fonts_plus_its_configured_offset_or_one()
    {
        var font = Font.Default;
        float own = font.LineHeightUnits * LocalizedLabelController.FontOwnSize / font.UnitsPerEm;
        using (new SdkWorld(WithNode(Node(new[] { English }))))
        {
            Start();
            Assert.Equal(own + 1f, LocalizedLabelController.GetRealLineHeight(font), 4);
        }
        using (new SdkWorld(WithNode(Node(new[] { English }, extra: ",\"fontsConfiguration\":[{\"fontName\":\"DejaVuSans\",\"lineHeightOffset\":0.94873}]"))))
        {
            Start();
            Assert.Equal(own + 0.94873f, LocalizedLabelController.GetRealLineHeight(font), 4);
        }
        Assert.Equal(0f, LocalizedLabelController.GetRealLineHeight(null));
    }

    [Fact]
    public void A_label_follows_a_rectangle_that_changes_size_before_the_next_frame_is_drawn()
    {
        using var w = World();
        Start();
        float width = Direct("HELLO", Roomy).Controller.PreferredWidth;
        var label = Direct("HELLO", new Vector2(width * 2, 500));
        Assert.Equal(50, label.FontSize);
        label.RectTransform.SizeDelta = new Vector2(width / 2, 500);
        w.Host.RunFrame();
        Assert.Equal(25, label.FontSize);
    }

    [Fact]
    public void A_missing_translation_shows_the_key_in_the_case_format_and_a_language_switch_updates_at_once()
    {
        using var w = World();
        var service = Start();
        var missing = Make(Roomy);
        missing.CaseFormat = TextCaseFormat.UpperCase;
        missing.SetText("nothing_here");
        var play = Make(Roomy);
        play.SetText("play");
        var coins = Make(Roomy);
        coins.SetText("coins", "3");
        Assert.Equal(("NOTHING_HERE", "PLAY", "3 coins"), (missing.Value, play.Value, coins.Value));
        service.SetActiveLanguage("German");
        Assert.Equal(("SPIELEN", "3 Münzen"), (play.Value, coins.Value));
    }

    [Fact]
    public void Parameters_are_overwritten_padded_and_kept_as_the_calls_say()
    {
        using var w = World();
        Start();
        var label = Make(Roomy);
        label.SetText("pair", "a");
        label.SetParameter(3, "d");
        Assert.Equal(new[] { "a", "", "", "d" }, label.Parameters);
        label.SetParameters("x", "y");
        Assert.Equal(new[] { "x", "y", "", "d" }, label.Parameters);
        Assert.Equal("x and y", label.Value);

        var refused = new List<Exception>();
        Exceptions.WouldThrow += refused.Add;
        label.SetParameter(-1, "z");
        Assert.Equal(new[] { "x", "y", "", "d" }, label.Parameters);
        Assert.StartsWith("Index has to be greater than 0", Assert.Single(refused).Message);
    }

    [Fact]
    public void Placeholders_are_kept_without_parameters_and_too_few_parameters_show_the_unformatted_text()
    {
        using var w = World();
        Start();
        var none = Make(Roomy);
        none.SetText("coins");
        Assert.Equal("{0} coins", none.Value);
        var few = Make(Roomy);
        few.SetText("pair", "one");
        Assert.Equal("{0} and {1}", few.Value);
        Assert.True(w.Logged(LogLevel.Error, "Incorrect parameters count (one) in label using translated string key \"pair\""));
    }

    [Fact]
    public void Writing_the_text_shows_it_directly_and_a_key_switches_back()
    {
        using var w = World();
        Start();
        var label = Make(Roomy);
        label.SetText("play");
        label.Value = "Hello";
        Assert.Equal(("Hello", true), (label.Value, label.UseNonLocalizedTextInput));
        label.SetText("play");
        Assert.Equal(("PLAY", false), (label.Value, label.UseNonLocalizedTextInput));
    }

    [Fact]
    public void A_copy_of_a_translated_label_stays_translated()
    {
        using var w = World();
        var service = Start();
        var label = Make(Roomy);
        label.SetText("coins", "5");
        var copy = SceneObject.Instantiate(label, label.Transform.Parent);
        Assert.Equal(("5 coins", false), (copy.Value, copy.UseNonLocalizedTextInput));
        service.SetActiveLanguage("German");
        Assert.Equal("5 Münzen", copy.Value);
    }

    [Fact]
    public void Before_the_sdk_has_started_a_label_keeps_its_text_and_updates_as_soon_as_it_has()
    {
        using var w = World();
        var label = Make(Roomy);
        label.InitialText = "before";
        label.SetText("play");
        var hidden = Make(Roomy);
        hidden.SetText("play");
        hidden.SceneObject.SetActive(false);
        Assert.Equal("before", label.Value);
        Start();
        Assert.Equal("PLAY", label.Value);
        Assert.True(label.Controller.RegisteredInLocalizationService);
        Assert.True(hidden.Controller.IsDirty);
        hidden.SceneObject.SetActive(true);
        Assert.Equal("PLAY", hidden.Value);
    }

    [Fact]
    public void A_direct_text_the_own_font_cannot_draw_switches_to_the_default_font_and_back()
    {
        using var w = World();
        Start();
        var label = Make(Roomy);
        label.Font = "DejaVuSans-Bold";
        label.SetTextDirectly("123");
        Assert.Equal(("DejaVuSans-Bold", false), (label.Font, label.Controller.UsingReplacementFont));
        label.SetTextDirectly("x\uE000");
        Assert.Equal((FontUtility.DefaultFont.Name, true), (label.Font, label.Controller.UsingReplacementFont));
        label.SetTextDirectly("abc");
        Assert.Equal(("DejaVuSans-Bold", false), (label.Font, label.Controller.UsingReplacementFont));
    }

    [Fact]
    public void A_destroyed_label_leaves_the_language_observers_and_is_never_updated()
    {
        using var w = World();
        var service = Start();
        var label = Make(Roomy);
        label.SetText("play");
        SceneObject.Destroy(label.SceneObject);
        w.Host.RunFrame();
        Assert.False(label.Controller.RegisteredInLocalizationService);
        service.SetActiveLanguage("German");
        Assert.Equal("PLAY", label.Value);
        Assert.NotNull(SdkCore.Localization);
    }
}
