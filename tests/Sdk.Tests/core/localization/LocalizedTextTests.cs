using Platform.Core;
using Sdk.Core.Localization;
using Sdk.Core.Utilities;
using static Sdk.Tests.Core.Localization.LocalizationFixture;

namespace Sdk.Tests.Core.Localization;

public class LocalizedTextTests
{
    private static readonly Lang English = new("English", Texts("hello", "Hello {0}", "name", "friend", "level", "Level"));
    private static readonly Lang German = new("German", Texts("hello", "Hallo {0}", "name", "Freund", "level", "Stufe"));

    private static SdkWorld World() => new(WithNode(Node(new[] { English, German })));

    [Fact]
    public void Parameters_that_are_keys_follow_the_language_and_a_batch_recomputes_once()
    {
        using var w = World();
        Start();
        var text = new LocalizedText("hello", isKey: true);
        int updates = 0;
        text.ValueUpdated += () => updates++;
        text.BeginBatchEdit();
        text.SetLocalizedStringParameter(0, "name");
        text.SetRawStringParameter(1, "unused");
        Assert.Equal(0, updates);
        text.EndBatchEdit();
        Assert.Equal((1, "Hello friend"), (updates, text.Value));
    }

    [Fact]
    public void Missing_parameters_show_the_raw_text_unformatted_and_still_announce_the_update()
    {
        using var w = World();
        Start();
        var text = new LocalizedText("{0} and {1}", isKey: false);
        int updates = 0;
        text.ValueUpdated += () => updates++;
        text.SetRawStringParameter(0, "one");
        Assert.Equal("{0} and {1}", text.Value);
        Assert.Equal(1, updates);
        Assert.True(w.Logged(LogLevel.Error, "Incorrect parameters count (1) in LocalizedText using localized string key \"\""));
    }

    [Fact]
    public void A_parameter_beyond_the_end_pads_with_empty_key_entries()
    {
        using var w = World();
        Start();
        var text = new LocalizedText("{0}{1}{2}", isKey: false);
        text.SetRawStringParameter(2, "x");
        Assert.Equal(new[] { "", "", "x" }, text.Parameters);
        Assert.True(text.localizedTextParams[0].isValueLocalizedStringKey);
        Assert.Equal("x", text.Value);

        var refused = new List<Exception>();
        Exceptions.WouldThrow += refused.Add;
        try { text.SetRawStringParameter(-1, "y"); }
        finally { Exceptions.WouldThrow -= refused.Add; }
        Assert.Equal(new[] { "", "", "x" }, text.Parameters);
        Assert.StartsWith("Index has to be greater than 0", Assert.Single(refused).Message);
    }

    [Fact]
    public void Without_the_localization_service_a_key_is_its_own_text()
    {
        using var w = World();
        var text = new LocalizedText("level", isKey: true);
        Assert.Equal("level", text.Value);
        Assert.Equal("level", new LocalizedEntry("level").Value);
    }

    [Fact]
    public void A_setter_moves_an_older_key_into_an_empty_text_and_hands_every_language_s_text_to_its_event()
    {
        using var w = World();
        var service = Start();
        var seen = new List<string>();
        var setter = new SceneObject("setter").AddComponent<LocalizedTextSetter>();
        setter.localizedStringKey = "level";
        setter.textChanged.AddListener(seen.Add);
        w.Host.RunFrame();
        Assert.Equal(("", "level"), (setter.localizedStringKey, setter.Text.localizedEntry.localizedStringKey));
        Assert.Equal("Level", seen[^1]);
        service.SetActiveLanguage("German");
        Assert.Equal("Stufe", seen[^1]);
        Assert.True(setter.RegisteredInLocalizationService);
        SceneObject.Destroy(setter.SceneObject);
        w.Host.RunFrame();
        Assert.False(setter.RegisteredInLocalizationService);
    }
}
