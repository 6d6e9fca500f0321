/*
 * Turns a string with inline markup into a flat list of styled code points, or into plain text.
 * Parse walks the characters once and hands each bracketed span to TryTag, which updates the
 * caller's colour stack and depth counters and reports whether the span was a tag. Spans it
 * refuses stay in the output as ordinary characters. Colour values go through TryParseColor, and
 * Strip reuses Parse and drops the styling.
 */
using Platform.Core;

namespace Platform.UI;

/// <summary>One character of parsed text with its colour (null: the text's own colour) and weight.</summary>
public readonly record struct StyledChar(int Codepoint, Color? Color, bool Bold);

/// <summary>
/// Parses the markup texts use: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; … &lt;/color&gt;, &lt;b&gt; … &lt;/b&gt;,
/// and &lt;i&gt;, &lt;size=n&gt; (accepted and ignored). A tag that does not parse or a closing tag without its
/// opening one stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Names match regardless of case. Here "green" is the half-intensity shade, and Color.Green is
    /// reached through "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = new(0f, 0.5f, 0f),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new(1f, 1f, 0f), ["orange"] = new(1f, 0.647f, 0f),
        ["cyan"] = new(0f, 1f, 1f), ["aqua"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["brown"] = new(0.647f, 0.165f, 0.165f), ["purple"] = new(0.5f, 0f, 0.5f),
        ["navy"] = new(0f, 0f, 0.5f), ["maroon"] = new(0.5f, 0f, 0f), ["olive"] = new(0.5f, 0.5f, 0f),
        ["silver"] = new(0.75f, 0.75f, 0.75f), ["teal"] = new(0f, 0.5f, 0.5f), ["darkblue"] = new(0f, 0f, 0.627f),
        ["lightblue"] = new(0.678f, 0.847f, 0.902f),
    };

    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#'))
        {
            if (value.Length is 4 or 5) // #RGB, #RGBA
            {
                // Doubles each digit so that #f80 becomes #ff8800 and #f80c becomes #ff8800cc.
                var expanded = "#" + string.Concat(value[1..].Select(ch => new string(ch, 2)));
                return Color.TryParse(expanded, out color);
            }
            return Color.TryParse(value, out color);
        }
        return Named.TryGetValue(value, out color);
    }

    /// <summary>The characters of a text with their colours (rich text on) or as written (off); line feeds are kept, carriage returns dropped.</summary>
    public static List<StyledChar> Parse(string? text, bool bold, bool rich)
    {
        var result = new List<StyledChar>(text?.Length ?? 0);
        if (string.IsNullOrEmpty(text)) return result;
        var colors = new Stack<Color>();
        int boldDepth = 0;
        int opened = 0; // colour tags currently open
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A missing '>' gives close = -1 and fails the first test. On refusal just this
                // '<' is emitted and scanning resumes at the next character, so with two '<' in a
                // row before b> the first is text and the second still opens a bold tag.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, ref boldDepth, ref opened))
                {
                    i = close;
                    continue;
                }
            }
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one code point and uses up both chars; an unpaired
            // surrogate is kept with its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // The innermost open colour wins, and closing it brings back the one around it.
            result.Add(new StyledChar(cp, colors.Count > 0 ? colors.Peek() : (Color?)null, bold || boldDepth > 0));
        }
        return result;
    }

    /// <summary>
    /// State changes only when the result is true. The opened count rises and falls together with
    /// the stack, so testing it for zero guards the Pop.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref int boldDepth, ref int opened)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (opened == 0) return false;
                opened--;
                colors.Pop();
                return true;
            }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                if (boldDepth == 0) return false;
                boldDepth--;
                return true;
            }
            // No depth is kept for these two, so their closing tags are consumed whether or not
            // one was opened.
            return name.Equals("i", StringComparison.OrdinalIgnoreCase) || name.Equals("size", StringComparison.OrdinalIgnoreCase);
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) return true;
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = tag[(eq + 1)..].ToString();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c)) return false;
            colors.Push(c);
            opened++;
            return true;
        }
        // The number is checked and then discarded: size=12 is removed from the text, size=12.5
        // stays in it.
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
            return int.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);
        return false;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text)
    {
        var chars = Parse(text, false, true);
        var sb = new System.Text.StringBuilder(chars.Count);
        // Unpaired surrogates take the first branch, since ConvertFromUtf32 throws on them.
        foreach (var c in chars)
            if (c.Codepoint <= 0xFFFF) sb.Append((char)c.Codepoint);
            else sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }
}
