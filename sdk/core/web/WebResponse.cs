namespace Sdk.Core.Web;

/// <summary>The outcome of a <see cref="WebRequest"/>.</summary>
public sealed class WebResponse
{
    public string Text = "";
    public string message = "";
    public int code;
    public bool success;

    public override string ToString() => success ? $"{code}: {Text}" : $"{code}: {message}";
}
