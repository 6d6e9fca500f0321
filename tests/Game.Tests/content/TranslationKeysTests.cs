using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Storage;

namespace Game.Tests.content;

/// <summary>The texts the scenes and templates name by key, against the translations of the core configuration.</summary>
public partial class TranslationKeysTests
{
    private static readonly string[] RewardTemplates = { "DoubleEarnings", "OfflineEarnings", "MysteryBox", "FortuneWheel", "CoinsStorePanel" };

    private static string MetaTemplate(string name) => Path.Combine(Paths.Content, "templates", "Meta", name + ".json");

    private static Dictionary<string, Dictionary<string, string>> Translations()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Paths.Content, "StreamingAssets", "Core", "config.json")));
        return doc.RootElement.GetProperty("localization").GetProperty("languageTranslationsCollection").EnumerateObject()
            .ToDictionary(l => l.Name, l => l.Value.EnumerateObject().ToDictionary(t => t.Name, t => t.Value.GetString() ?? ""));
    }

    /// <summary>Every component of a scene or template file with its type and fields.</summary>
    private static IEnumerable<(string type, JsonElement fields)> Components(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && e.TryGetProperty("fields", out var fields)
                && fields.ValueKind == JsonValueKind.Object)
                yield return (type.GetString()!, fields);
            foreach (var p in e.EnumerateObject())
            foreach (var c in Components(p.Value)) yield return c;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
            foreach (var c in Components(item)) yield return c;
    }

    private static List<(string type, JsonElement fields)> ComponentsOf(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Components(doc.RootElement).Select(c => (c.type, c.fields.Clone())).ToList();
    }

    private static IEnumerable<string> LabelKeys(string file) =>
        ComponentsOf(file).Where(c => c.type == "Label" && c.fields.TryGetProperty("LocalizedStringKey", out _))
            .Select(c => c.fields.GetProperty("LocalizedStringKey").GetString() ?? "").Where(k => k.Length > 0);

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    private static string Placeholders(string text) => string.Join(",", Placeholder().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal));

    [Fact]
    public void Every_label_key_of_the_scenes_and_templates_has_a_text_in_every_language()
    {
        var translations = Translations();
        Assert.Equal(12, translations.Count);
        var files = new[] { "scenes", "templates" }.Select(f => Path.Combine(Paths.Content, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.json", SearchOption.AllDirectories)).Order(StringComparer.Ordinal).ToList();
        Assert.Contains(files, f => f.EndsWith("Main.json", StringComparison.Ordinal));
        var missing = files.SelectMany(f => LabelKeys(f).Select(k => (file: Path.GetFileName(f), key: k))).Distinct()
            .SelectMany(u => translations.Where(l => !l.Value.TryGetValue(u.key, out var t) || t.Trim().Length == 0).Select(l => $"{u.file}: '{u.key}' in {l.Key}"))
            .ToList();
        Assert.True(missing.Count == 0, string.Join(Environment.NewLine, missing));
    }

    [Theory]
    [MemberData(nameof(RewardTemplateNames))]
    public void A_reward_board_shows_its_words_through_labels_whose_translations_keep_the_numbers(string template)
    {
        var components = ComponentsOf(MetaTemplate(template));
        // a plain text holds only digits, signs and one-letter marks (the coin's letter): a word is a label's
        var words = components.Where(c => c.type == "Text" && c.fields.TryGetProperty("Value", out var v) && Regex.IsMatch(v.GetString() ?? "", @"\p{L}{2}"))
            .Select(c => c.fields.GetProperty("Value").GetString()).ToList();
        Assert.True(words.Count == 0, template + " shows untranslated " + string.Join(", ", words));

        var translations = Translations();
        var english = translations["english"];
        foreach (var key in LabelKeys(MetaTemplate(template)).Distinct())
        {
            Assert.True(english.ContainsKey(key), key);
            foreach (var (language, texts) in translations)
                Assert.True(Placeholders(texts[key]) == Placeholders(english[key]), $"'{key}' in {language}: \"{texts[key]}\"");
        }
    }

    public static TheoryData<string> RewardTemplateNames => new(RewardTemplates);
}
