using System.Reflection;
using System.Text;

namespace Sdk.Core.Serialization;

/// <summary>Field rules, the number check, escaping and pretty printing.</summary>
public static class JsonUtility
{
    public static bool IsValidJsonNumber(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        int i = 0, n = text.Length;
        if (text[i] == '-') { i++; if (i == n) return false; }
        if (text[i] == '0') i++;
        else if (text[i] is >= '1' and <= '9') { while (i < n && char.IsAsciiDigit(text[i])) i++; }
        else return false;
        if (i < n && text[i] == '.')
        {
            i++;
            int digits = i;
            while (i < n && char.IsAsciiDigit(text[i])) i++;
            if (i == digits) return false;
        }
        if (i < n && text[i] is 'e' or 'E')
        {
            i++;
            if (i < n && text[i] is '+' or '-') i++;
            int digits = i;
            while (i < n && char.IsAsciiDigit(text[i])) i++;
            if (i == digits) return false;
        }
        return i == n;
    }

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        EscapeInto(text, sb);
        return sb.ToString();
    }

    internal static void EscapeInto(string? text, StringBuilder sb)
    {
        if (string.IsNullOrEmpty(text)) return;
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? esc = c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                '\r' => "\\r",
                _ => null,
            };
            bool unicode = esc is null && NeedsUnicodeEscape(c);
            if (esc is null && !unicode) continue;
            sb.Append(text, run, i - run);
            if (esc is not null) sb.Append(esc);
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            run = i + 1;
        }
        sb.Append(text, run, text.Length - run);
    }

    private static bool NeedsUnicodeEscape(char c) => c switch
    {
        <= '\u001f' => true,
        >= '\u007f' and <= '\u009f' => true,
        '\u00ad' => true,
        >= '\u0600' and <= '\u0604' => true,
        '\u070f' or '\u17b4' or '\u17b5' => true,
        >= '\u200c' and <= '\u200f' => true,
        >= '\u2028' and <= '\u202f' => true,
        >= '\u2060' and <= '\u206f' => true,
        '\ufeff' => true,
        >= '\ufff0' => true,
        _ => false,
    };

    public static string Enquote(string? text) => "\"" + text + "\"";

    public static string PrettyPrintJson(string json)
    {
        var sb = new StringBuilder(json.Length * 2);
        int indent = 0;
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            switch (c)
            {
                case '{' or '[':
                    sb.Append(c);
                    if (!inString) { indent++; NewLine(sb, indent); }
                    break;
                case '}' or ']':
                    if (!inString) { indent = Math.Max(0, indent - 1); NewLine(sb, indent); }
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c);
                    if (!inString) NewLine(sb, indent);
                    break;
                case ':':
                    sb.Append(c);
                    if (!inString) sb.Append(' ');
                    break;
                case '"':
                    sb.Append(c);
                    int backslashes = 0;
                    for (int j = i - 1; j >= 0 && json[j] == '\\'; j--) backslashes++;
                    if (backslashes % 2 == 0) inString = !inString;
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static void NewLine(StringBuilder sb, int indent) => sb.Append('\n').Append('\t', indent);

    public static bool IsNotSerializable(Type type) => typeof(Delegate).IsAssignableFrom(type);

    public static List<FieldInfo> GetSerializableFields(Type type, IReadOnlyCollection<Type>? ignoreFieldAttributesTypes)
    {
        var result = new List<FieldInfo>();
        foreach (var f in Utilities.ReflectionUtility.GetAllFieldsForType(type))
        {
            if (f.IsLiteral || f.IsInitOnly && f.IsStatic) continue;
            if (IsNotSerializable(f.FieldType)) continue;
            if (f.Name.Contains('<')) continue; // backing fields of auto-properties and events
            bool dont = f.IsDefined(typeof(DontSerializeToJsonAttribute), true);
            bool force = f.IsDefined(typeof(SerializeToJsonAttribute), true);
            if (dont) continue;
            if (f.IsPublic)
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) && !force) continue;
            }
            else if (!force && !f.IsDefined(typeof(SerializeFieldAttribute), true)) continue;
            if (ignoreFieldAttributesTypes is { Count: > 0 } && ignoreFieldAttributesTypes.Any(a => f.IsDefined(a, true))) continue;
            result.Add(f);
        }
        return result;
    }
}
