using System.Globalization;
using Platform.Device;
using Platform.UI;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Localization;

/// <summary>
/// Owns the languages of the application and their translations: chooses the start language from the
/// configuration and the system language, answers texts by key (case-sensitive; a missing key answers the key),
/// switches languages and tells the registered observers and the <see cref="LanguageChanged"/> listeners, checks
/// whether a font draws a language and puts right-to-left text into display order.
/// </summary>
[FormerlyKnownAs("Veltrim.Localization.LocalizationService")]
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IDataService))]
public class LocalizationService : AsyncCoreService, ILocalizationService
{
    /// <summary>The resource holding the bidirectional algorithm's character data.</summary>
    public const string BidiResource = "Localization/nbidi";
    public const string NotDefinedMessage = "Language to set is null, or the used language identifier is incorrect and the language is not defined in Config";
    private const char OpenBrace = '{', CloseBrace = '}';

    private readonly object _observersLock = new();
    private readonly List<ILanguageChangeObserver> _observers = new();
    private readonly HashSet<ILanguageChangeObserver> _observerSet = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Font, FontValidationData> _fontSupport = new(ReferenceEqualityComparer.Instance);
    private LocalizationConfigNodeController? _controller;
    private Action<ILanguage?>? _languageChanged;

    /// <summary>The chosen identifier. Without a data service it lives only in memory; the game keeps its own stored choice.</summary>
    private string? _activeLanguageProperty;

    public LocalizationConfigNode ConfigNode
    {
        get => _controller?.configNode ?? new LocalizationConfigNode();
        set => _controller = new LocalizationConfigNodeController(value);
    }

    public ILanguage? ActiveLanguage { get; private set; }

    /// <summary>Development runs stand in for the editor of the original tools (the configuration's editor switches).</summary>
    private static bool InEditor => Platform.Core.Application.DevelopmentMode;

    public event Action<ILanguage?>? LanguageChanged
    {
        add { lock (_observersLock) _languageChanged += value; }
        remove { lock (_observersLock) _languageChanged -= value; }
    }

    // ---- start and stop ----

    protected override void Initialize(Action<bool> callback)
    {
        LoadBidiData();
        var config = Core.Config ?? ConfigTools.LoadConfig();
        var node = config.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.NodeKey);
        _controller = new LocalizationConfigNodeController(node);
        _controller.Load(config);
        if (node.languages.Count > 0) ChooseStartLanguage(node);
        callback(true);
    }

    /// <summary>
    /// Gives the bidirectional algorithm its character data from the resource; without a usable resource the
    /// engine's text layer keeps the copy of the same data it was built with.
    /// </summary>
    private static void LoadBidiData()
    {
        var asset = Platform.Content.Resources.Load<Platform.Content.TextAsset>(BidiResource);
        if (asset is null) Log.Error("Could not find nbidi asset under Localization/nbidi!");
        else
        {
            try
            {
                var data = Serialization.JsonDeserializer.DeserializeFromPropertyTree<NBidiData>(Serialization.Json.GetPropertyTreeFromJson(asset.Text))
                    ?? throw new FormatException("the data is not an object");
                Platform.Text.Bidi.UseCharacterData(data.bidiClassRanges.Select(v => checked((uint)v)).ToArray(), Ints(data.mirrorPairs),
                    Ints(data.brackets), Ints(data.bracketEquivalents));
            }
            catch (Exception e) when (e is Serialization.InvalidJsonFormatException or FormatException or ArgumentException or OverflowException or InvalidCastException)
            {
                Log.Error("Could not read nbidi data.\n" + e.Message);
            }
        }
        RightToLeftText.Prepare();
    }

    private static int[] Ints(List<long> values) => values.Select(v => checked((int)v)).ToArray();

    private void ChooseStartLanguage(LocalizationConfigNode node)
    {
        string initial = node.forceDefaultLanguage || InEditor && !node.useSystemLanguageDetectionInEditor
            ? node.defaultLanguage
            : SystemInfo.SystemLanguage.ToString();
        Log.Info($"Resolved initial language identifier: '{initial}'.");
        _activeLanguageProperty = initial;
        Log.Info($"Language identifier after save: '{_activeLanguageProperty}'.");

        if (GetLanguage(_activeLanguageProperty) is null)
        {
            _activeLanguageProperty = node.defaultLanguage;
            if (GetLanguage(_activeLanguageProperty) is null)
            {
                var languages = _controller!.languagesCache;
                var english = languages.FirstOrDefault(l => l.Name.ToLower(CultureInfo.InvariantCulture).Contains("english", StringComparison.Ordinal));
                _activeLanguageProperty = (english ?? languages.FirstOrDefault())?.Name;
            }
            Log.Info($"Language identifier after fallback: '{_activeLanguageProperty}'.");
        }

        string? start = InEditor && node.forceEditorLanguage ? node.activeEditorLanguage : _activeLanguageProperty;
        Log.Info($"Starting localization with language identifier '{start}'.");
        var language = GetLanguage(start);
        if (language is null) Log.Error(NotDefinedMessage);
        else SetActiveLanguage(language);
    }

    protected override void Deinitialize(Action callback)
    {
        ILanguageChangeObserver[] observers;
        lock (_observersLock) observers = _observers.ToArray();
        foreach (var o in observers) UnregisterILanguageChangeObserver(o);
        callback();
    }

    // ---- languages ----

    public ILanguage? GetLanguage(string? languageName)
    {
        var node = _controller?.configNode;
        var configured = node is null || languageName is null
            ? null
            : node.languages.FirstOrDefault(l => l is not null && string.Equals(l.Name, languageName, StringComparison.OrdinalIgnoreCase));
        if (configured is null)
        {
            Log.Error($"There's no language with identifier: '{languageName}' in the Localization Config Node.");
            return null;
        }
        if (!configured.isSupported)
        {
            Log.Warning($"Language `{languageName}` is in config, but is unsupported.");
            return null;
        }
        return configured;
    }

    public void SetActiveLanguage(SystemLanguage systemLanguage) => SetActiveLanguage(GetLanguage(systemLanguage.ToString()));

    public void SetActiveLanguage(string? languageName) => SetActiveLanguage(GetLanguage(languageName));

    public void SetActiveLanguage(ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentException(NotDefinedMessage, nameof(language)));
            return;
        }
        if (ReferenceEquals(language, ActiveLanguage)) return;
        var controller = _controller;
        bool defined = controller is not null
            && controller.languagesCache.Any(l => ReferenceEquals(l, language))
            && controller.configNode.languages.Any(l => l is not null && string.Equals(l.Name, language.Name, StringComparison.OrdinalIgnoreCase));
        if (!defined)
        {
            Log.Error($"Attempting to set language '{language.Name}' but it is not defined in Config");
            return;
        }
        ActiveLanguage = language;
        if (!(InEditor && controller!.configNode.forceEditorLanguage)) _activeLanguageProperty = language.Name;

        Action<ILanguage?>? changed;
        lock (_observersLock)
        {
            foreach (var observer in _observers.ToArray())
            {
                try { observer.OnLanguageChanged(language); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"A language observer failed on the switch to '{language.Name}':\n{e}"); }
            }
            changed = _languageChanged;
        }
        changed?.Invoke(GetLanguage(language.Name));
    }

    public List<string> GetAllLanguageNames() => Selectable.Select(l => l.Name).ToList();

    /// <summary>The selectable languages: the service's own list, so an order a caller gives it is the order every later caller sees.</summary>
    public List<ILanguage> GetAllLanguages() => Selectable;

    private List<ILanguage> Selectable => _controller?.languagesCache ?? new List<ILanguage>();

    // ---- texts ----

    private LocalizationConfigNode Node => _controller?.configNode ?? Defaults;
    private static readonly LocalizationConfigNode Defaults = new();

    public string GetString(string? key) => GetString(key, ActiveLanguage);

    public string GetString(string? key, string? languageName) => GetString(key, GetLanguage(languageName));

    public string GetString(string? key, ILanguage? language)
    {
        TryGetString(key, language, out var text);
        return text;
    }

    public string GetStringFormat(string? key, params object?[] values)
    {
        TryGetStringFormat(key, out var text, values);
        return text;
    }

    public bool TryGetString(string? key, out string text) => TryGetString(key, ActiveLanguage, out text);

    public bool TryGetString(string? key, string? languageName, out string text) => TryGetString(key, GetLanguage(languageName), out text);

    public bool TryGetString(string? key, ILanguage? language, out string text) => Lookup(key, language, null, out text, "TryGetString");

    public bool TryGetStringFormat(string? key, out string text, params object?[] values) => Lookup(key, ActiveLanguage, values ?? Array.Empty<object?>(), out text, "TryGetStringFormat");

    /// <summary>The translation of the key, formatted with the values when they are given. A malformed format raises its error.</summary>
    private bool Lookup(string? key, ILanguage? language, object?[]? values, out string text, string operation)
    {
        bool debug = Node.returnDebugInfoInLocalizedStrings;
        if (string.IsNullOrEmpty(key))
        {
            text = debug ? "key is empty" : "";
            return false;
        }
        if (language is null)
        {
            Log.Warning($"Language passed to '{operation}' is null.");
            text = debug ? "language is null / " + key : key;
            return false;
        }
        var translation = LanguageTree(language)?.TryGetProperty(key);
        if (translation is not null)
        {
            var value = translation.Value ?? "";
            text = values is null ? value : string.Format(language.CultureInfo, value, values);
            return true;
        }
        Log.Warning($"Key '{key}' not found in localization data for '{language.Name}'");
        text = debug ? "key not found in lang " + language.Name + " / " + key : key;
        return false;
    }

    private PropertyTree? LanguageTree(ILanguage language) =>
        _controller?.localizationPropertyTree?.GetPropertyTree(language.Name.ToLower(CultureInfo.InvariantCulture));

    public string[] GetAllLocales(string? languageName) => GetAllStrings(GetLanguage(languageName));

    public string[] GetAllLocales() => GetAllStrings();

    public string[] GetAllStrings(ILanguage? language)
    {
        var tree = language is null ? null : LanguageTree(language);
        return tree is null ? Array.Empty<string>() : tree.Properties.Values.Select(p => p.Value ?? "").ToArray();
    }

    public string[] GetAllStrings() => ActiveLanguage is null ? Array.Empty<string>() : GetAllStrings(GetLanguage(ActiveLanguage.Name));

    // ---- right to left ----

    public string ApplyBiDi(string? text) => RightToLeftText.ToDisplayOrder(text ?? "");

    public string ApplyBiDi(string? text, ILanguage? language) => ApplyBiDi(text);

    // ---- fonts ----

    public bool ValidateFont(Font? font, string? languageName) => FontSupportsLanguage(font, GetLanguage(languageName));

    public Font ValidateFontForCurrentLanguage(Font? font)
    {
        if (font is null) return FontUtility.DefaultFont;
        if (ActiveLanguage is null) return font;
        return FontSupportsLanguage(font, ActiveLanguage) ? font : FontUtility.DefaultFont;
    }

    public bool FontSupportsLanguage(Font? font, ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentException("Language cannot be null", nameof(language)));
            return false;
        }
        if (font is null)
        {
            Exceptions.Throw(new ArgumentException("Font to validate cannot be null", nameof(font)));
            return false;
        }
        if (Node.GetFontConfiguration(font.Name) is { } settings && settings.unsupportedLanguages.Contains(language.Name)) return false;
        if (!_fontSupport.TryGetValue(font, out var data)) _fontSupport[font] = data = new FontValidationData();
        if (data.checkedLanguages.Contains(language.Name)) return data.supportedLanguage.Contains(language.Name);
        data.checkedLanguages.Add(language.Name);
        foreach (var text in GetAllStrings(language))
            if (!DrawsText(font, text)) return false;
        data.supportedLanguage.Add(language.Name);
        return true;
    }

    /// <summary>Whether the font draws every character of a translation outside its format placeholders.</summary>
    private static bool DrawsText(Font font, string text)
    {
        bool inPlaceholder = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool doubled = i + 1 < text.Length && text[i + 1] == c;
            if (inPlaceholder)
            {
                if (c == OpenBrace) WarnBraces(text);
                else if (c == CloseBrace)
                {
                    if (doubled) { WarnBraces(text); i++; }
                    else inPlaceholder = false;
                }
                continue;
            }
            if (c == OpenBrace && !doubled) { inPlaceholder = true; continue; }
            if (c == CloseBrace && !doubled) { WarnBraces(text); continue; }
            if (c is OpenBrace or CloseBrace) i++; // a doubled brace is one literal brace
            int codepoint = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[++i]) : c;
            bool drawn = codepoint <= char.MaxValue ? FontUtility.FontHasCharacter(font, (char)codepoint) : font.ForCodepoint(codepoint).HasGlyph(codepoint);
            if (drawn) continue;
            Log.Warning($"Unsupported character '{char.ConvertFromUtf32(codepoint)}' ({codepoint}) in text \"{text}\"");
            return false;
        }
        return true;
    }

    private static void WarnBraces(string text) => Log.Warning($"Incorrect curly brackets sequence in phrase '{text}'");

    // ---- observers ----

    public void RegisterILanguageChangeObserver(ILanguageChangeObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        lock (_observersLock)
        {
            if (_observerSet.Add(observer)) _observers.Add(observer);
        }
        observer.OnRegisteredToLanguageChanges();
    }

    public void UnregisterILanguageChangeObserver(ILanguageChangeObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        lock (_observersLock)
        {
            if (_observerSet.Remove(observer)) _observers.Remove(observer);
        }
        observer.OnUnregisteredFromLanguageChanges();
    }
}
