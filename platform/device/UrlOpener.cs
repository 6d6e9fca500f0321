using System.Diagnostics;
using Platform.Core;

namespace Platform.Device;

/// <summary>
/// Opens web addresses for the player in the system's browser. Only absolute http and https addresses with a host
/// are passed on; anything else (files, scripts, other schemes, malformed text) is refused with a logged warning.
/// The address goes to the system opener as one argument, never through a shell.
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
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            EngineLog.Warning($"UrlOpener: refused to open '{Shorten(url)}'; only http and https addresses are opened");
            return false;
        }
        var address = uri!.AbsoluteUri;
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
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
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
