namespace Sdk.Core.Utilities;

/// <summary>Short sortable identifiers over a 62-character alphabet.</summary>
public static class SimpleGuid
{
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static string NewGuid(int length)
    {
        if (length <= 0) return "";
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = Alphabet[Random.Shared.Next(Alphabet.Length)];
        return new string(chars);
    }

    public static string FirstGuid(int length) => length <= 0 ? "" : new string(Alphabet[0], length);

    public static string NextGuid(string? previous) => NextGuid(previous, 0);

    /// <summary>The identifier after <paramref name="previous"/>; a <paramref name="maxLength"/> of 0 or less means no limit.</summary>
    public static string NextGuid(string? previous, int maxLength)
    {
        if (string.IsNullOrEmpty(previous)) return Alphabet[0].ToString();
        var chars = previous.ToCharArray();
        for (int i = chars.Length - 1; i >= 0; i--)
        {
            int index = Alphabet.IndexOf(chars[i]);
            if (index < 0)
                throw new ArgumentException($"'{previous}' holds a character outside the identifier alphabet", nameof(previous));
            if (index == Alphabet.Length - 1) continue;
            chars[i] = Alphabet[index + 1];
            for (int j = i + 1; j < chars.Length; j++) chars[j] = Alphabet[0];
            return new string(chars);
        }
        if (maxLength > 0 && chars.Length + 1 > maxLength)
            throw new InvalidOperationException("Unable to create next guid within provided length.");
        return FirstGuid(chars.Length + 1);
    }

    public static string NextGuidOfLength(string? previous, int length) =>
        string.IsNullOrEmpty(previous) || previous.Length != length ? FirstGuid(length) : NextGuid(previous, length);
}
