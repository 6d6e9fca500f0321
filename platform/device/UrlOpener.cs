using System.Diagnostics;
using Platform.Core;

namespace Platform.Device;

/// <summary>
/// Opens web addresses for the player in the system's browser, app links of schemes the caller names, and folders of
/// the game's own in the file manager. Only absolute http and https addresses with a host (or one of the caller's app
/// schemes) are passed on; anything else (files, scripts, other schemes, malformed text) is refused with a logged
/// warning. The address goes to the system opener as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    static UrlOpener() => Runtime.WorldReset += () => Opener = null;

    /// <summary>
    /// Replaces the system opener (tests, stand-ins); it gets the checked address and answers whether it opened.
    /// Null uses the system's (xdg-open, open or the Windows URL handler). Cleared when the world is reset.
    /// </summary>
    public static Func<string, bool>? Opener { get; set; }

    /// <summary>Opens the address; false when it was refused or the opener failed.</summary>
    public static bool Open(string? url) => Open(url, Array.Empty<string>());

    /// <summary>
    /// Opens the address when it is http or https, or an app link whose scheme is one of <paramref name="appSchemes"/>
    /// (compared without case); false when it was refused or the opener failed.
    /// </summary>
    public static bool Open(string? url, IReadOnlyCollection<string> appSchemes)
    {
        if (!IsAllowed(url, appSchemes, out var uri))
        {
            var schemes = string.Join(", ", new[] { "http", "https" }.Concat(appSchemes));
            EngineLog.Warning($"UrlOpener: refused to open '{Shorten(url)}'; only {schemes} addresses are opened");
            return false;
        }
        // an app link goes as it stands (its own form may matter to the app); a web address in its normal form
        bool web = uri!.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        return Hand(web ? uri.AbsoluteUri : url!);
    }

    /// <summary>
    /// Shows an existing folder in the system's file manager: its file address goes to the opener. False, with a logged
    /// warning, for a path that is not an existing folder.
    /// </summary>
    public static bool OpenFolder(string? path)
    {
        string full;
        try
        {
            full = string.IsNullOrWhiteSpace(path) ? "" : Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
        }
        if (full.Length == 0 || !Directory.Exists(full))
        {
            EngineLog.Warning($"UrlOpener: refused to open the folder '{Shorten(path)}'; it is not an existing folder");
            return false;
        }
        return Hand(new Uri(full).AbsoluteUri);
    }

    private static bool Hand(string address)
    {
        try
        {
            return (Opener ?? OpenWithSystem)(address);
        }
        catch (Exception e)
        {
            EngineLog.Error($"UrlOpener: opening '{address}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool IsAllowed(string? url, out Uri? uri) => IsAllowed(url, Array.Empty<string>(), out uri);

    /// <summary>Whether the text is an absolute http or https address with a host, or an absolute address of one of the app schemes.</summary>
    public static bool IsAllowed(string? url, IReadOnlyCollection<string> appSchemes, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        bool app = appSchemes.Any(a => string.Equals(a, u.Scheme, StringComparison.OrdinalIgnoreCase))
            && u.Scheme != Uri.UriSchemeFile && !u.Scheme.Equals("javascript", StringComparison.OrdinalIgnoreCase);
        if (!app && u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!app && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    private static bool OpenWithSystem(string address)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        info.ArgumentList.Add(address);
        info.UseShellExecute = false;
        using var p = Process.Start(info);
        return p is not null;
    }

    /// <summary>
    /// The refused text as the log may show it: cut to 80 characters, with control and formatting characters
    /// (terminal escapes, line breaks, direction overrides) written as \uXXXX so they cannot act on the reader's screen.
    /// </summary>
    private static string Shorten(string? s)
    {
        if (s is null) return "(null)";
        var sb = new System.Text.StringBuilder();
        foreach (char c in s.Length <= 80 ? s : s[..80])
        {
            if (char.IsControl(c) || c == '\\' || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        if (s.Length > 80) sb.Append("...");
        return sb.ToString();
    }
}
