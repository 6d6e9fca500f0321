using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform.UI;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Localization;

/// <summary>
/// Decides what a label shows: the translation of its key or its direct text, with parameters and a case format,
/// in a font that draws it, fitted into the label's rectangle by shrinking and, when allowed, re-wrapping at word
/// boundaries. Right-to-left text is handed on in logical order with a right-to-left mark in front; the canvas
/// puts each line into display order.
/// </summary>
public partial class LocalizedLabelController : ILanguageChangeObserver
{
    public enum WrapMode { NotAllowed = 0, Allowed = 1 }

    /// <summary>One word of a line, measured at the label's nominal font size.</summary>
    public sealed class Word
    {
        public static readonly Word NewLine = new() { isNewLine = true };

        public string rawLogicalString = "";
        public bool isNonWhitespace;
        public int advance;
        public bool isNewLine;
        public int maxHeight;
        /// <summary>The word ended at a blank-type separator or at the end of its line, not at CJK punctuation.</summary>
        public bool appendSpace;

        public override string ToString() => isNewLine ? "\\n" : rawLogicalString;
    }

    /// <summary>Words with line-break markers, and the measures the fitting needs.</summary>
    public sealed class Paragraph
    {
        public readonly List<Word> words;
        public int lines;
        public int longestLineLength;
        public int longestWordLength;

        public Paragraph() => words = new List<Word>();
        public Paragraph(int capacity) => words = new List<Word>(capacity);
    }

    /// <summary>The size a font's line height is given at (TrueType fonts scale from their em).</summary>
    public const float FontOwnSize = 16f;

    /// <summary>Advance units the wrap search narrows a candidate by, and keeps above the longest word.</summary>
    private const int WrapStep = 6;

    public static readonly string[] linesSplitStrings = { "\r\n", "\n", "\r" };
    public static readonly char[] exclusiveWordSplitChars = { ' ', '\n', '\r', '\f' };
    public static readonly char[] inclusiveWordSplitChars = { '\uFF0C', '\u3002', '\u3001' };

    [GeneratedRegex("(<\\/?\\w+>)|(<\\w+=(\\\"?#\\w+\\\"?|\\d+)>)")]
    private static partial Regex RichTextRegex();

    public WrapMode wrapMode = WrapMode.NotAllowed;
    public bool useNonLocalizedTextInput;
    public string nonLocalizedText = "";
    public bool useLanguageFontForNonLocalized;
    public string localizedStringKey = "";
    public List<string> parameters = new();
    public int maxWrapLines;
    public TextCaseFormat caseFormat = TextCaseFormat.Raw;

    private Font? initialFont;
    private bool isDirty = true;
    private bool alwaysApplyBiDi;
    private ILocalizedLabel? label;
    private Paragraph _scratchA = new(), _scratchB = new();
    private bool _waitingForCore;

    public bool UsingReplacementFont { get; private set; }
    public bool RegisteredInLocalizationService { get; private set; }
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }
    public bool IsDirty => isDirty;

    /// <summary>Kept for the label; the update does not consult it.</summary>
    public bool AlwaysApplyBiDi
    {
        get => alwaysApplyBiDi;
        set
        {
            if (alwaysApplyBiDi == value) return;
            alwaysApplyBiDi = value;
            MarkDirty();
        }
    }

    /// <summary>Display order is made by the canvas, never here.</summary>
    public bool ApplyBiDi => false;

    /// <summary>The label's own font (the one it was given, not a replacement).</summary>
    public Font? InitialFont
    {
        get => initialFont;
        set
        {
            initialFont = value;
            MarkDirty();
        }
    }

    /// <summary>Starts driving a label: takes its current font as its own and follows language changes.</summary>
    public void SetLabel(ILocalizedLabel target)
    {
        label = target;
        initialFont = target.Font;
        UsingReplacementFont = false;
        Register();
    }

    // ---- inputs ----

    public void SetText(string? key)
    {
        SetKey(key);
        MarkDirty();
    }

    public void SetText(string? key, string?[]? values)
    {
        SetKey(key);
        if (values is null) MarkDirty();
        else SetParameters(values);
    }

    public void SetTextDirectly(string? text)
    {
        SetDirect(text);
        MarkDirty();
    }

    public void SetTextDirectly(string? text, string?[]? values)
    {
        SetDirect(text);
        if (values is null) MarkDirty();
        else SetParameters(values);
    }

    private void SetKey(string? key)
    {
        useNonLocalizedTextInput = false;
        if (key is null) Log.Warning("Setting null reference as a key. Make sure this was intended!", label?.Context);
        localizedStringKey = key ?? "";
    }

    private void SetDirect(string? text)
    {
        useNonLocalizedTextInput = true;
        if (text is null) Log.Warning("Setting null reference as a text. Make sure this was intended!", label?.Context);
        nonLocalizedText = text ?? "";
    }

    /// <summary>Value i overwrites parameter i or is appended; parameters beyond the values keep theirs.</summary>
    public void SetParameters(string?[]? values)
    {
        if (values is null) return;
        for (int i = 0; i < values.Length; i++) Put(i, values[i]);
        MarkDirty();
    }

    public void SetParameter(int index, string? value)
    {
        if (index < 0)
        {
            Exceptions.Throw(new ArgumentOutOfRangeException(nameof(index), index, "Index has to be greater than 0"));
            return;
        }
        while (parameters.Count < index) parameters.Add("");
        Put(index, value);
        MarkDirty();
    }

    private void Put(int index, string? value)
    {
        if (index < parameters.Count) parameters[index] = value ?? "";
        else parameters.Add(value ?? "");
    }

    /// <summary>Marks the label out of date and brings it up to date at once when it can.</summary>
    public void MarkDirty()
    {
        isDirty = true;
        Update();
    }

    // ---- language changes ----

    public void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public void OnLanguageChanged(ILanguage language) => MarkDirty();

    public void OnLanguageChanged(string languageName) => MarkDirty();

    private void Register()
    {
        if (!RegisteredInLocalizationService && Core.Localization is { } service) service.RegisterILanguageChangeObserver(this);
    }

    /// <summary>Stops following language changes and the SDK's start (the label is going away).</summary>
    public void Unregister()
    {
        StopWaitingForCore();
        if (RegisteredInLocalizationService && Core.Localization is { } service) service.UnregisterILanguageChangeObserver(this);
    }

    /// <summary>An update put off because the SDK has not started runs as soon as it has.</summary>
    private void WaitForCore()
    {
        if (_waitingForCore) return;
        _waitingForCore = true;
        Core.InitializationSucceeded += OnCoreInitialized;
    }

    private void StopWaitingForCore()
    {
        if (!_waitingForCore) return;
        _waitingForCore = false;
        Core.InitializationSucceeded -= OnCoreInitialized;
    }

    private void OnCoreInitialized()
    {
        StopWaitingForCore();
        Update();
    }

    // ---- the update ----

    /// <summary>
    /// Recomputes the shown text, font and size; postponed while the label is inactive or has no font (until it is
    /// enabled or changed) and while the SDK has not started (until it has).
    /// </summary>
    public void Update()
    {
        if (!isDirty) return;
        var target = label;
        if (target is null || !target.IsActive || initialFont is null) return;
        Register();
        if (!Core.IsInitialized)
        {
            WaitForCore();
            return;
        }

        var service = Core.Localization;
        var culture = service?.ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture;
        string logical = TextUtility.ToCase(GetTranslatedString(service, culture), caseFormat, culture);
        bool rightToLeft = TextUtility.IsAnyCharacterRightToLeft(logical);
        string display = rightToLeft ? RightToLeftText.Marked(logical) : logical;
        if (display.Length > 0) ChooseFont(target, service, display);

        var font = target.Font;
        var style = target.FontStyle;
        int size = target.FontSize;
        int spaceWidth = Advance(font, style, " ", size);
        var paragraph = GetLogicalTextStructure(logical, spaceWidth);
        float lineHeight = GetRealLineHeight(font);
        float scale = 1f;
        var shown = paragraph;
        if (target.Resize && logical.Length > 0)
        {
            float fit = GetResizeScale(paragraph, spaceWidth, lineHeight);
            if (fit < 1f) scale = WrapText(paragraph, fit, out shown, spaceWidth, lineHeight);
        }
        CalculateBounds(font, shown, target.LineSpacing, size, 1f, spaceWidth, lineHeight, out var width, out var height);
        PreferredWidth = width;
        PreferredHeight = height;
        string result = BuildText(shown);
        if (rightToLeft) result = RightToLeftText.Marked(result);

        target.ApplyScale(scale);
        target.SetText(result);
        target.Updated();
        isDirty = false;
    }

    /// <summary>The text before casing: the translation or the direct text, filled with the parameters.</summary>
    private string GetTranslatedString(ILocalizationService? service, CultureInfo culture)
    {
        bool hasParameters = parameters.Count > 0;
        if (useNonLocalizedTextInput && !hasParameters) return nonLocalizedText;
        if (!useNonLocalizedTextInput && service is null) return localizedStringKey;
        var values = hasParameters ? parameters.Cast<object?>().ToArray() : Array.Empty<object?>();
        try
        {
            if (useNonLocalizedTextInput) return string.Format(culture, nonLocalizedText, values);
            return hasParameters ? service!.GetStringFormat(localizedStringKey, values) : service!.GetString(localizedStringKey);
        }
        catch (FormatException e)
        {
            Log.Error($"Incorrect parameters count ({string.Join(", ", parameters)}) in label using translated string key \"{localizedStringKey}\". FormatException message: {e.Message}", label?.Context);
            return useNonLocalizedTextInput ? nonLocalizedText : service!.GetString(localizedStringKey);
        }
    }

    private void ChooseFont(ILocalizedLabel target, ILocalizationService? service, string display)
    {
        var own = initialFont!;
        Font chosen;
        if (!useNonLocalizedTextInput || useLanguageFontForNonLocalized)
            chosen = service?.ActiveLanguage is { } language
                ? service.FontSupportsLanguage(own, language) ? own : FontUtility.DefaultFont
                : FontUtility.ValidateText(own, display);
        else chosen = FontUtility.ValidateText(own, display);
        if (ReferenceEquals(chosen, target.Font)) return;
        UsingReplacementFont = !ReferenceEquals(chosen, own);
        target.Font = chosen;
    }

    // ---- layout ----

    /// <summary>Splits logical text into lines and words and measures each word at the label's font and nominal size.</summary>
    public Paragraph GetLogicalTextStructure(string text, int spaceWidth)
    {
        var paragraph = new Paragraph();
        var lines = text.Split(linesSplitStrings, StringSplitOptions.None);
        paragraph.lines = lines.Length;
        var font = label?.Font;
        var style = label?.FontStyle ?? FontStyle.Normal;
        int size = label?.FontSize ?? 0;
        bool rich = label?.SupportRichText ?? false;
        for (int l = 0; l < lines.Length; l++)
        {
            if (l > 0) paragraph.words.Add(Word.NewLine);
            var line = lines[l];
            int first = paragraph.words.Count, s = 0;
            for (int i = 0; i < line.Length; i++)
            {
                char c = line[i];
                if (Array.IndexOf(inclusiveWordSplitChars, c) >= 0)
                {
                    paragraph.words.Add(MakeWord(line[s..(i + 1)], false, font, style, size, rich));
                    s = i + 1;
                }
                else if (Array.IndexOf(exclusiveWordSplitChars, c) >= 0)
                {
                    if (i > s) paragraph.words.Add(MakeWord(line[s..i], true, font, style, size, rich));
                    s = i + 1;
                }
                else if (i == line.Length - 1) paragraph.words.Add(MakeWord(line[s..(i + 1)], true, font, style, size, rich));
            }
            int count = paragraph.words.Count - first, length = 0;
            for (int w = first; w < paragraph.words.Count; w++) length += paragraph.words[w].advance;
            if (count > 1) length += spaceWidth * (count - 1);
            paragraph.longestLineLength = Math.Max(paragraph.longestLineLength, length);
        }
        foreach (var w in paragraph.words) paragraph.longestWordLength = Math.Max(paragraph.longestWordLength, w.advance);
        return paragraph;
    }

    private static Word MakeWord(string raw, bool appendSpace, Font? font, FontStyle style, int size, bool rich)
    {
        var word = new Word { rawLogicalString = raw, appendSpace = appendSpace, isNonWhitespace = IsWord(raw) };
        if (!word.isNonWhitespace || font is null) return word;
        var measured = rich ? RichTextRegex().Replace(raw, "") : raw;
        if (TextUtility.IsAnyCharacterRightToLeft(measured)) measured = RightToLeftText.Shape(measured);
        word.advance = Advance(font, style, measured, size);
        word.maxHeight = (int)MathF.Ceiling((font.Ascender - font.Descender) * (float)size / font.UnitsPerEm);
        return word;
    }

    /// <summary>
    /// The summed advances of a text at a size, each character from the face that draws it (the bold face for a bold
    /// style, the fallback font for characters the font lacks), rounded up to whole units.
    /// </summary>
    private static int Advance(Font font, FontStyle style, string text, int size)
    {
        var face = style is FontStyle.Bold or FontStyle.BoldAndItalic ? font.Bold() : font;
        float sum = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            sum += face.ForCodepoint(cp).Advance(cp, size);
        }
        return (int)MathF.Ceiling(sum - 0.001f);
    }

    /// <summary>The font's line height at its own size plus the configured offset (1 without settings for the font).</summary>
    public static float GetRealLineHeight(Font? font)
    {
        if (font is null) return 0f;
        float height = font.LineHeightUnits * FontOwnSize / font.UnitsPerEm;
        var node = Core.Config?.GetPropertyTree(LocalizationConfigNode.NodeKey) is null
            ? null
            : Core.Config.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.NodeKey);
        var settings = node?.GetFontConfiguration(font.Name);
        return height + (settings?.lineHeightOffset ?? 1f);
    }

    /// <summary>The width and height of a paragraph at a font size.</summary>
    public void CalculateBounds(Font? font, Paragraph paragraph, float lineSpacing, int fontSize, float characterSize, int spaceWidth,
        float lineHeight, out float width, out float height)
    {
        width = height = 0f;
        if (label is null || font is null) return;
        int longest = 0, current = 0;
        foreach (var w in paragraph.words)
        {
            if (w.isNewLine)
            {
                longest = Math.Max(longest, current);
                current = 0;
            }
            else if (w.isNonWhitespace)
            {
                if (current > 0) current += spaceWidth;
                current += w.advance;
            }
        }
        longest = Math.Max(longest, current);
        float k = label.FontPixelScale * characterSize;
        width = k * longest;
        height = k * lineSpacing * paragraph.lines * fontSize * (lineHeight / FontOwnSize);
    }

    /// <summary>How much the font must shrink for the paragraph to fit the rectangle (at most 1).</summary>
    public float GetResizeScale(Paragraph paragraph, int spaceWidth, float lineHeight)
    {
        if (paragraph.lines == 0 || label is null) return 0f;
        CalculateBounds(label.Font, paragraph, label.LineSpacing, label.FontSize, 1f, spaceWidth, lineHeight, out var w, out var h);
        return MathF.Min(MathF.Min(label.MaximumHeight / h, label.MaximumWidth / w), 1f);
    }

    /// <summary>Re-flows the words into lines no longer than the target; whitespace-only words are dropped.</summary>
    public static void GetWrappedText(Paragraph source, int target, Paragraph wrapped, int spaceWidth)
    {
        wrapped.words.Clear();
        wrapped.longestLineLength = 0;
        wrapped.lines = source.words.Count > 0 ? 1 : 0;
        int length = 0, gap = 0;
        foreach (var w in source.words)
        {
            if (w.isNewLine)
            {
                wrapped.words.Add(w);
                wrapped.longestLineLength = Math.Max(wrapped.longestLineLength, length);
                length = gap = 0;
                wrapped.lines++;
                continue;
            }
            if (!w.isNonWhitespace) continue;
            int at = length + gap;
            if (at + w.advance > target)
            {
                wrapped.words.Add(Word.NewLine);
                wrapped.lines++;
                wrapped.longestLineLength = Math.Max(wrapped.longestLineLength, length);
                at = 0;
            }
            wrapped.words.Add(w);
            length = at + w.advance;
            gap = w.appendSpace ? spaceWidth : 0;
        }
        wrapped.longestLineLength = Math.Max(wrapped.longestLineLength, length);
    }

    /// <summary>
    /// Searches narrower line widths for the wrap that allows the largest font; answers that scale and the wrap.
    /// Without wrapping allowed the text only shrinks.
    /// </summary>
    public float WrapText(Paragraph paragraph, float initialScale, out Paragraph wrapped, int spaceWidth, float lineHeight)
    {
        wrapped = paragraph;
        if (wrapMode == WrapMode.NotAllowed) return initialScale;
        float bestScale = GetResizeScale(paragraph, spaceWidth, lineHeight);
        if (bestScale >= 1f) return bestScale;

        int capacity = paragraph.words.Count + 10;
        _scratchA = Reuse(_scratchA, capacity);
        _scratchB = Reuse(_scratchB, capacity);
        Paragraph best = paragraph, candidate = _scratchA;
        int misses = 0, missLimit = paragraph.longestWordLength / WrapStep + 1;
        int target = paragraph.longestLineLength - WrapStep;
        while (target > paragraph.longestWordLength + WrapStep)
        {
            GetWrappedText(paragraph, target, candidate, spaceWidth);
            if (maxWrapLines > 0 && candidate.lines > maxWrapLines) break;
            float s = GetResizeScale(candidate, spaceWidth, lineHeight);
            int next = Math.Min(candidate.longestLineLength, target);
            if (s < bestScale)
            {
                if (++misses > missLimit) break;
            }
            else if (s > bestScale && MathF.Abs(s - bestScale) >= float.Epsilon)
            {
                best = candidate;
                candidate = ReferenceEquals(candidate, _scratchA) ? _scratchB : _scratchA;
                if (s >= 1f)
                {
                    wrapped = best;
                    return 1f;
                }
                bestScale = s;
                misses = 0;
            }
            target = next - WrapStep;
        }
        wrapped = best;
        return bestScale;
    }

    /// <summary>The scratch paragraph emptied, grown to hold the capacity (kept between updates).</summary>
    private static Paragraph Reuse(Paragraph scratch, int capacity)
    {
        scratch.words.Clear();
        if (scratch.words.Capacity < capacity) scratch.words.Capacity = capacity;
        return scratch;
    }

    /// <summary>
    /// The text of the words: lines joined by line feeds, words by one blank where the word before ended at a blank
    /// (none after CJK punctuation). Text that starts right to left gets a right-to-left mark after every line feed.
    /// </summary>
    public static string BuildText(Paragraph paragraph)
    {
        bool rightToLeft = paragraph.words.Count > 0 && RightToLeftText.StartsRightToLeft(paragraph.words[0].rawLogicalString);
        var sb = new StringBuilder();
        bool lineStart = true;
        Word? previous = null;
        foreach (var w in paragraph.words)
        {
            if (w.isNewLine)
            {
                sb.Append('\n');
                if (rightToLeft) sb.Append(RightToLeftText.RightToLeftMark);
                lineStart = true;
                continue;
            }
            if (!lineStart && previous is { appendSpace: true }) sb.Append(' ');
            sb.Append(w.rawLogicalString);
            lineStart = false;
            previous = w;
        }
        return sb.ToString();
    }

    public static bool IsWord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (!char.IsWhiteSpace(c)) return true;
        return false;
    }
}
