using System.Text;

namespace Sdk.Core.Web;

/// <summary>Parameters appended to the URL as "?a=1&amp;b=x%20y"; a plain GET.</summary>
public sealed class UrlEncodedPayload : IWebRequestPayload
{
    public UrlEncodedPayload(string payload = "") => Payload = payload ?? "";

    public string Payload { get; }
    public string ContentType => "application/x-www-form-urlencoded";
    public string DefaultMethod => "GET";
    public bool AttachToUri => true;
    public byte[]? BinaryData => null;

    public static UrlEncodedPayload CreateFromDictionary(IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        if (parameters is null) return new UrlEncodedPayload();
        var sb = new StringBuilder();
        foreach (var (key, value) in parameters)
            sb.Append(sb.Length == 0 ? '?' : '&').Append(key).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        return new UrlEncodedPayload(sb.ToString());
    }
}
