namespace Platform.Core;

/// <summary>Application state and services.</summary>
public static class Application
{
    public static bool IsPaused { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsQuitting { get; internal set; }

    /// <summary>
    /// The publisher the running product belongs to, as the executable names it (<see cref="Name"/>): the user's data
    /// folder holds one folder of this name with each of its products' data. Empty until named.
    /// </summary>
    public static string CompanyName { get; private set; } = "";

    /// <summary>The running product's name, as the executable names it; until then the entry program's name.</summary>
    public static string ProductName { get; private set; } = DefaultProductName();

    /// <summary>
    /// The application identifier (a phone's package name), as the executable names it; until then "com.", the company
    /// (else "desktop"), "." and the product, in lower-case letters and digits.
    /// </summary>
    public static string Identifier { get; private set; } = DefaultIdentifier("", DefaultProductName());

    /// <summary>Names the running product; the executable calls it before any folder or identifier is read.</summary>
    public static void Name(string company, string product, string? identifier = null)
    {
        if (string.IsNullOrWhiteSpace(product)) throw new ArgumentException("a product needs a name", nameof(product));
        CompanyName = company;
        ProductName = product;
        Identifier = string.IsNullOrWhiteSpace(identifier) ? DefaultIdentifier(company, product) : identifier;
    }

    private static string DefaultProductName() =>
        System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name is { Length: > 0 } name ? name : "game";

    private static string DefaultIdentifier(string company, string product)
    {
        static string Part(string s, string otherwise)
        {
            var letters = new string(s.Where(char.IsAsciiLetterOrDigit).ToArray()).ToLowerInvariant();
            return letters.Length > 0 && char.IsAsciiLetter(letters[0]) ? letters : otherwise;
        }
        return $"com.{Part(company, "desktop")}.{Part(product, "game")}";
    }

    /// <summary>Branches meant only for development builds run when this is set (the app's --dev switch).</summary>
    public static bool DevelopmentMode { get; set; }

    /// <summary>Raised when the game asks to quit; the host ends the loop.</summary>
    public static event Action? QuitRequested;

    public static void Quit()
    {
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void ResetInternal()
    {
        IsPaused = false;
        IsFocused = true;
        IsQuitting = false;
        QuitRequested = null;
    }
}
