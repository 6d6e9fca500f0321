/*
 * Reads JSON text into a PropertyTree and writes a tree back as JSON. The reader makes one forward
 * pass: Level handles one object or array, calls itself at an opening bracket, and resumes at the
 * position where the nested level ended. Array items get the keys "0", "1" and so on, and scalars
 * are stored as text with their JSON kind. Malformed structure raises InvalidJsonFormatException,
 * while an unknown bare word is logged and kept as a string. Write goes the other way, choosing
 * brackets by the layout of the tree.
 */
using System.Globalization;
using System.Text;
using Sdk.Core.Config;
using Sdk.Core.Logging;

namespace Sdk.Core.Serialization;

/// <summary>The JSON reader (text to <see cref="PropertyTree"/>) and writer (tree to text).</summary>
public static class JsonParser
{
    /// <summary>Deeper nesting is refused with an error instead of exhausting the stack.</summary>
    public const int MaxDepth = 512;

    public static PropertyTree ParseJsonToPropertyTree(string? text) => ParseJsonToPropertyTree(text, 0, out _);

    /// <summary>Reads the level that starts at <paramref name="start"/>; <paramref name="end"/> is where it stopped.</summary>
    public static PropertyTree ParseJsonToPropertyTree(string? text, int start, out int end)
    {
        end = start;
        // Null, empty or exhausted text is no error here; it gives an empty tree.
        if (string.IsNullOrEmpty(text) || start >= text.Length) return new PropertyTree();
        // A caller may start just behind a bracket inside a larger text, and the character before
        // start then tells an array from an object. At 0 there is none, and the first bracket
        // found becomes the root.
        bool array = start > 0 && text[start - 1] == '[';
        return new Reader(text).Level(start, array, 0, out end);
    }

    private sealed class Reader(string text)
    {
        private readonly string _text = text;
        // One builder for the tokens that hold escapes; a token never spans a nested level, so it is shared.
        private readonly StringBuilder _sb = new();

        /// <summary>
        /// Reads up to the closing bracket of this level and puts its index in end, or the text
        /// length if there is none. The caller relies on that to continue and to detect an unclosed
        /// bracket.
        /// </summary>
        public PropertyTree Level(int start, bool array, int depth, out int end)
        {
            if (depth > MaxDepth)
                throw new InvalidJsonFormatException($"JSON error at '{start}' '{Excerpt(start)}': nesting deeper than {MaxDepth} levels is not supported.");
            var s = _text;
            var tree = new PropertyTree(array);
            // An array expects a value at once, under key "0". In an object, an empty key means
            // that no key has been read yet.
            string key = array ? "0" : "";
            int index = 0;
            bool readingKey = false, readingValue = array, inQuotes = false, escape = false, quoted = false;
            // The token is a slice of the text from tokenStart to tokenEnd, with -1 for not set;
            // counted is the number of characters seen, leaving out whitespace between tokens.
            int tokenStart = -1, tokenEnd = -1, counted = 0;
            // Once true, the current token lives in _sb, because its text no longer equals a slice
            // of the source.
            bool escaped = false;

            for (int i = start; i < s.Length; i++)
            {
                char c = s[i];
                if (!inQuotes && (c == ' ' || c == '\n' || c == '\r' || c == '\t' || (c > '\u007f' && char.IsWhiteSpace(c)) || c is '\u000b' or '\u000c'))
                {
                    // Whitespace ends an unquoted value, so in "12 ," the slice is "12" without
                    // the space.
                    if (readingValue && tokenStart >= 0 && tokenEnd < 0 && !quoted) tokenEnd = i;
                    continue;
                }
                counted++;
                if (escape)
                {
                    escape = false;
                    // ResolveEscape returns the last index it consumed, and the loop increment
                    // then moves past it.
                    i = ResolveEscape(i, _sb);
                    continue;
                }
                if (c == '\\')
                {
                    escape = true;
                    // At the first escape the part already read is copied to the builder, and
                    // later parts are appended. For ab\nc the builder gets "ab", then a line feed,
                    // then "c". Tokens without escapes avoid the builder.
                    if (!escaped)
                    {
                        escaped = true;
                        _sb.Clear();
                        if (tokenStart >= 0) _sb.Append(s, tokenStart, i - tokenStart);
                    }
                    continue;
                }
                if (inQuotes && c != '"')
                {
                    // copy the run up to the next quote or backslash at once
                    int run = s.AsSpan(i).IndexOfAny('"', '\\');
                    // The string is never closed; the run takes the rest of the text, the loop
                    // ends, and the level that opened the bracket reports the error.
                    if (run < 0) run = s.Length - i;
                    if (escaped) _sb.Append(s, i, run);
                    counted += run - 1;
                    // Stops one short, since the loop increment follows: for abc" the run is 3, i
                    // moves by 2, and the next turn sees the quote. The line above adds run - 1
                    // for the same reason, as the first character is already counted.
                    i += run - 1;
                    continue;
                }
                // A separator or closing bracket ends the pending value, and the same character
                // then goes on to the switch. For {"a":12} the } first stores 12 under "a" and
                // then closes the object, so this step has to come first.
                if (readingValue && counted >= 2 && c is ',' or '}' or ']')
                {
                    // a quoted empty string starts and ends at the same place; an unquoted value with nothing read adds nothing
                    if (tokenStart >= 0 || quoted)
                    {
                        // The end is the closing quote or the first space if one was seen,
                        // otherwise the current character.
                        string value = escaped ? _sb.ToString() : s.Substring(tokenStart, (tokenEnd >= 0 ? tokenEnd : i) - tokenStart);
                        AddValue(tree, key, value, quoted, i);
                    }
                    key = "";
                    readingValue = quoted = false;
                    tokenStart = tokenEnd = -1;
                    escaped = false;
                }
                switch (c)
                {
                    // The role of a quote depends on the state: it opens a key, closes it, opens a
                    // value or closes it. A closed value is not stored yet; that waits for the
                    // next separator or closing bracket.
                    case '"':
                        if (!readingKey && !readingValue)
                        {
                            readingKey = inQuotes = true;
                            tokenStart = i + 1;
                        }
                        else if (readingKey)
                        {
                            key = escaped ? _sb.ToString() : s.Substring(tokenStart, i - tokenStart);
                            readingKey = inQuotes = false;
                            tokenStart = -1;
                            escaped = false;
                        }
                        else if (!inQuotes)
                        {
                            if (tokenStart >= 0 || quoted)
                                throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!");
                            inQuotes = true;
                            tokenStart = i + 1;
                        }
                        else
                        {
                            inQuotes = false;
                            quoted = true;
                            tokenEnd = i;
                        }
                        break;
                    case ',':
                        // In an array the comma supplies the next key and expects a value again.
                        // In an object nothing is needed, because the key was cleared when the
                        // value was stored.
                        if (array)
                        {
                            index++;
                            key = index.ToString(CultureInfo.InvariantCulture);
                            readingValue = true;
                        }
                        break;
                    case ':':
                        // An empty key cannot be told from a missing one, so {"":1} is refused
                        // here too.
                        if (key.Length == 0)
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': Read a ':' character, but there is no key before it.");
                        readingValue = true;
                        break;
                    case '{':
                    case '[':
                    {
                        if (readingValue && (tokenStart >= 0 || quoted))
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': Read a '{c}' character, but currently parsing a value.");
                        var nested = Level(i + 1, c == '[', depth + 1, out int nestedEnd);
                        // An end at the text length means the nested level ran out of text without
                        // finding its closing bracket.
                        if (nestedEnd >= s.Length)
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': the '{c}' is never closed.");
                        // With no key and no value expected, this bracket is the root. Its tree is
                        // returned as it is, without a wrapper, and reading stops at its closing
                        // bracket.
                        if (key.Length == 0 && !readingValue)
                        {
                            end = nestedEnd;
                            return nested;
                        }
                        if (key.Length == 0)
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': Read a '{c}' character, but there is no key before it.");
                        if (!tree.TryAddParsed(key, nested))
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': the key '{key}' appears twice in one object.");
                        key = "";
                        readingValue = false;
                        // Continues behind the nested closing bracket, which this level must not
                        // see, or it would take it for its own.
                        i = nestedEnd;
                        break;
                    }
                    case '}':
                    case ']':
                        // The closing bracket has to match the kind of level, so [1} is refused.
                        if ((c == ']') != array)
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': Read a '{c}' character that closes no open {(array ? "object" : "array")}.");
                        end = i;
                        return tree;
                    default:
                        if (readingKey || readingValue)
                        {
                            if (tokenStart < 0) tokenStart = i;
                            if (escaped) _sb.Append(c);
                        }
                        else
                            throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(i)}': Read a '{c}' character, but because currently not parsing neither key, nor value, this is not allowed.");
                        break;
                }
            }
            end = s.Length; // an unclosed bracket is reported by the level that opened it
            return tree;
        }

        private int ResolveEscape(int i, StringBuilder builder)
        {
            char c = _text[i];
            switch (c)
            {
                case '"': case '\\': case '/': builder.Append(c); return i;
                case 'b': builder.Append('\b'); return i;
                case 'f': builder.Append('\f'); return i;
                case 'n': builder.Append('\n'); return i;
                case 'r': builder.Append('\r'); return i;
                case 't': builder.Append('\t'); return i;
                case 'u':
                {
                    // Limited to the text that is left, so a sequence cut off at the end gives the
                    // format error with the digits found rather than a range error from Substring.
                    int available = Math.Min(4, _text.Length - i - 1);
                    var hex = _text.Substring(i + 1, available);
                    if (available < 4 || !int.TryParse(hex.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        throw new InvalidJsonFormatException($"The incoming unicode sequence '0x{hex}' can not be parsed to an integer!");
                    builder.Append((char)code);
                    return i + 4;
                }
                default:
                    throw new InvalidJsonFormatException($"The incoming character '{c}' ({(int)c}) is not a valid escaped character!");
            }
        }

        private void AddValue(PropertyTree tree, string key, string value, bool quoted, int position)
        {
            if (key.Length == 0)
                throw new InvalidJsonFormatException($"JSON error at '{position}' '{Excerpt(position)}': a value has no key before it.");
            JsonObjectType type;
            // Quotes decide first, so "true" in quotes stays a string and a bare true is a
            // Boolean. The stored kind later separates a real null from the text "null".
            if (quoted) type = JsonObjectType.String;
            else if (value is "true" or "false") type = JsonObjectType.Boolean;
            else if (value == "null") type = JsonObjectType.Null;
            else if (JsonUtility.IsValidJsonNumber(value)) type = JsonObjectType.Number;
            else
            {
                // A bare word such as abc is tolerated: it is logged, stored as a string, and
                // reading goes on.
                Log.Error($"The value {value} is not a proper unescaped value in JSON. This will throw exceptions in future updates");
                type = JsonObjectType.String;
            }
            if (!tree.TryAddParsed(key, new JsonProperty(value, type)))
                throw new InvalidJsonFormatException($"JSON error at '{position}' '{Excerpt(position)}': the key '{key}' appears twice in one object.");
        }

        private string Excerpt(int position)
        {
            // Shows up to 30 characters, starting 10 before the position, with both ends held
            // inside the text.
            int from = Math.Max(0, position - 10);
            return _text.Substring(from, Math.Min(30, _text.Length - from));
        }
    }

    // ---- writing ----

    public static string GetJsonFromPropertyTree(PropertyTree tree)
    {
        var sb = new StringBuilder();
        Write(tree, sb, 0);
        return sb.ToString();
    }

    internal static void Write(PropertyTree tree, StringBuilder sb, int depth)
    {
        // Allows 2048 levels, four times what the reader accepts, since trees can also be built in
        // code. Beyond that an exception is thrown before recursion can exhaust the stack.
        if (depth > MaxDepth * 4) throw new InvalidOperationException("The property tree is nested too deeply to be written.");
        // A sequential tree is written as an array and its keys are left out; the reader numbers
        // them again from 0.
        bool seq = tree.HasSequentialLayout;
        sb.Append(seq ? '[' : '{');
        bool first = true;
        foreach (var key in tree.OrderedKeys())
        {
            if (!first) sb.Append(',');
            first = false;
            if (!seq)
            {
                sb.Append('"');
                JsonUtility.EscapeInto(key, sb);
                sb.Append("\":");
            }
            // A key that has a subtree is written from it; otherwise it must be present in
            // Properties.
            if (tree.PropertyTrees.TryGetValue(key, out var sub)) Write(sub, sb, depth + 1);
            else WriteProperty(tree.Properties[key], sb);
        }
        sb.Append(seq ? ']' : '}');
    }

    private static void WriteProperty(SmartProperty<string> p, StringBuilder sb)
    {
        // A property that is no JsonProperty carries no kind and is written in quotes, so a plain
        // 5 comes out as "5".
        if (p is JsonProperty { EnquoteValue: false } j)
        {
            // Written without quotes or escaping, so the value must already be a valid JSON token
            // such as 12 or true.
            sb.Append(j.Value);
            return;
        }
        sb.Append('"');
        JsonUtility.EscapeInto(p.Value, sb);
        sb.Append('"');
    }
}
