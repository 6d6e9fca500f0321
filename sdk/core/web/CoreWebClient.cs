namespace Sdk.Core.Web;

/// <summary>The platform web client with a time-out; remembers its last response and error.</summary>
public sealed class CoreWebClient
{
    private HttpResponseMessage? response;
    private Exception? webException;

    public CoreWebClient(int timeout = 60000) => Timeout = timeout;

    /// <summary>Milliseconds, used as the request time-out and as the inactivity time-out of reads.</summary>
    public int Timeout { get; set; }

    public HttpResponseMessage? Response => response;
    public Exception? WebException => webException;

    public int StatusCode => response is not null ? (int)response.StatusCode
        : webException is HttpRequestException { StatusCode: { } s } ? (int)s : 400;

    internal void SetResponse(HttpResponseMessage r) => response = r;
    internal void SetError(Exception e) => webException = e;
}
