using System.Net.Http.Headers;
using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.Core.Web;

/// <summary>A general HTTP request with headers, a payload and a response record; sent once, on a pool thread.</summary>
public sealed class WebRequest
{
    public static bool DispatchEventsToMainThreadByDefault { get; set; }

    public static readonly string[] RestrictedHeaders =
    {
        "Accept", "Connection", "Content-Length", "Content-Type", "Date", "Expect", "Host", "If-Modified-Since",
        "Keep-Alive", "Proxy-Connection", "Range", "Referer", "Transfer-Encoding", "User-Agent",
    };

    public static readonly IReadOnlyDictionary<string, string> HeaderProperties =
        RestrictedHeaders.ToDictionary(h => h, h => h.Replace("-", ""), StringComparer.OrdinalIgnoreCase);

    private readonly Dictionary<string, string> customHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Action<WebRequest>? sendCallback;
    private CancellationTokenSource? _inFlight;
    private HttpResponseHeaders? _responseHeaders;
    private HttpContentHeaders? _contentHeaders;

    public string Url { get; set; }
    public string ContentType { get; set; }
    public string Method { get; set; }
    public int Timeout { get; set; } = 10000;
    public string? Authorization { get; set; }
    public bool DispatchEventsInMainThread { get; set; } = DispatchEventsToMainThreadByDefault;
    public IWebRequestPayload? Payload { get; }
    public WebResponse? Response { get; private set; }
    public bool Sent { get; private set; }
    public bool AutomaticDecompression { get; set; }
    public bool HasResponse => Response is not null;

    public event Action<WebRequest>? Succeeded;
    public event Action<WebRequest>? Failed;
    public event Action<WebRequest>? Executed;

    public WebRequest(string url) : this(url, new UrlEncodedPayload()) { }

    public WebRequest(string url, IWebRequestPayload? payload)
    {
        Url = url ?? "";
        Payload = payload;
        Method = payload?.DefaultMethod ?? "GET";
        ContentType = payload?.ContentType ?? "";
    }

    public string FullUrl => Payload is { AttachToUri: true } p ? Url + p.Payload : Url;

    public void SetRequestHeader(string name, string value) => customHeaders[name] = value;

    public string? GetResponseHeader(string name)
    {
        if (_responseHeaders?.TryGetValues(name, out var v) == true) return string.Join(", ", v);
        if (_contentHeaders?.TryGetValues(name, out var c) == true) return string.Join(", ", c);
        return null;
    }

    public void Send() => Send(null);

    public void Send(Action<WebRequest>? callback)
    {
        if (Sent)
        {
            Log.Warning($"The request to {Url} was already sent; a request is sent once.");
            return;
        }
        Sent = true;
        sendCallback = callback;
        _inFlight = new CancellationTokenSource();
        ThreadPool.QueueUserWorkItem(static data => ((WebRequest)data!).Process(), this);
    }

    public void Abort()
    {
        try { _inFlight?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private void Process()
    {
        var response = new WebResponse();
        try
        {
            response = ProcessAsync(_inFlight!.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            response.success = false;
            response.message = e is OperationCanceledException ? "The request was aborted or timed out." : e.Message;
            if (e is HttpRequestException { StatusCode: { } s }) response.code = (int)s;
        }
        catch (Exception e)
        {
            // Not a network error (a malformed URL, a bad header): still a finished, failed request.
            Log.Error($"Unhandled exception with request ({FullUrl})\n{e}");
            response.success = false;
            response.message = e.Message;
        }
        FinalizeRequest(response);
    }

    private async Task<WebResponse> ProcessAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(string.IsNullOrEmpty(Method) ? "GET" : Method), FullUrl);
        var body = Payload?.BinaryData;
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentLength = body.Length;
            if (!string.IsNullOrEmpty(ContentType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in customHeaders)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content is null) continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    Log.Warning($"The header '{name}' of the request to {Url} could not be set.");
            }
        }
        if (!string.IsNullOrEmpty(Authorization)) message.Headers.TryAddWithoutValidation("Authorization", Authorization);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (Timeout > 0) timeout.CancelAfter(Timeout);
        using var reply = await HttpClients.Get(AutomaticDecompression).SendAsync(message, timeout.Token).ConfigureAwait(false);
        _responseHeaders = reply.Headers;
        _contentHeaders = reply.Content.Headers;
        var text = await reply.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        return new WebResponse
        {
            success = reply.IsSuccessStatusCode,
            Text = text,
            code = (int)reply.StatusCode,
            message = reply.IsSuccessStatusCode ? "" : $"The remote server returned an error: ({(int)reply.StatusCode}) {reply.ReasonPhrase}.",
        };
    }

    private void FinalizeRequest(WebResponse response)
    {
        Response = response;
        Raise(response.success ? Succeeded : Failed);
        Raise(Executed);
        var cb = sendCallback;
        sendCallback = null;
        Raise(cb);
    }

    private void Raise(Action<WebRequest>? handler)
    {
        if (handler is null) return;
        void Call()
        {
            try { handler(this); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"A listener of the request to {Url} failed:\n{e}"); }
        }
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(Call);
        else Call();
    }
}
