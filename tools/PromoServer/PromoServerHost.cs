using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PromoServer;

/// <summary>How the server answers the queue request.</summary>
public enum QueueMode
{
    /// <summary>The waterfalls of every asked unit.</summary>
    Normal,
    /// <summary>A success status with a body that is no waterfall.</summary>
    Garbage,
    /// <summary>Never an answer: the request is held until the server stops.</summary>
    Silent,
    NoContent,
    BadRequest,
}

/// <summary>
/// A small promotion server on the loopback address for tests and for playing with house ads: it serves the queue of
/// promoted titles per ad unit, their creatives (pictures drawn by code) and host pages, and records impressions,
/// clicks and display events. The queue can be told to fail a number of times, to answer garbage or never to answer.
/// </summary>
public sealed class PromoServerHost : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> events = new();
    private readonly ConcurrentQueue<string> queueBodies = new();
    private readonly List<HttpListenerContext> held = new();
    private readonly ConcurrentDictionary<string, byte[]> pictures = new(StringComparer.Ordinal);
    private int failuresLeft;

    public string BaseUrl { get; }
    public QueueMode Mode { get; set; } = QueueMode.Normal;

    /// <summary>The queue request answers 500 this many times before it answers as <see cref="Mode"/> says.</summary>
    public int QueueFailures { get => failuresLeft; set => failuresLeft = value; }

    /// <summary>The answered application id (empty: the asked one).</summary>
    public string AnswerAppId { get; set; } = "";

    /// <summary>Extra raw JSON elements put first into every unit's list (a broken or unsafe title, for tests).</summary>
    public List<string> ExtraElements { get; } = new();

    public IReadOnlyList<PromotedTitle> Titles { get; set; } = PromotedTitle.Defaults;

    /// <summary>A click answers with a redirect to the store's web page of the title.</summary>
    public string StoreWebBase { get; set; } = "https://play.google.com/store/apps/details";

    public PromoServerHost(int port = 0)
    {
        for (int tries = 0; ; tries++)
        {
            int p = port != 0 ? port : FreePort();
            var prefix = $"http://127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                BaseUrl = prefix;
                break;
            }
            catch (HttpListenerException) when (port == 0 && tries < 10) { }
        }
        _ = Task.Run(Serve);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>How many requests a path got (its path without the query).</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    public IReadOnlyList<string> Events => events.ToArray();
    public IReadOnlyList<string> QueueBodies => queueBodies.ToArray();

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(c));
        }
    }

    private void Handle(HttpListenerContext c)
    {
        string path = c.Request.Url?.AbsolutePath ?? "/";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            string body;
            using (var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            var parts = path.Trim('/').Split('/');
            switch (parts[0])
            {
                case "api" when parts.Length > 1 && parts[1] == "queue": Queue(c, body); return;
                case "api" when parts.Length > 1 && parts[1] == "event":
                    events.Enqueue(body);
                    Reply(c, 200, "text/plain", "ok"u8.ToArray());
                    return;
                case "impression": Reply(c, 200, "text/plain", "ok"u8.ToArray()); return;
                case "status" when parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code is >= 200 and < 600:
                    // any status; a redirect goes to the address in the query's "to" (the store's web page by default)
                    c.Response.StatusCode = code;
                    if (code is >= 300 and < 400) c.Response.RedirectLocation = c.Request.QueryString["to"] ?? StoreWebBase + "?id=status";
                    c.Response.Close();
                    return;
                case "click" when parts.Length > 1:
                    c.Response.StatusCode = 302;
                    c.Response.RedirectLocation = StoreWebBase + "?id=" + Uri.EscapeDataString(parts[1]);
                    c.Response.Close();
                    return;
                case "host" when parts.Length > 1:
                    Reply(c, 200, "text/html", Encoding.UTF8.GetBytes(Creatives.HostPage(Path.GetFileNameWithoutExtension(parts[1]))));
                    return;
                case "creative" when parts.Length > 2 && Titles.FirstOrDefault(t => t.AppId == parts[1]) is { } title:
                    var (w, h) = Size(Path.GetFileNameWithoutExtension(parts[2]));
                    Reply(c, 200, "image/png", pictures.GetOrAdd(parts[1] + "/" + parts[2], _ => Creatives.Picture(title, w, h)));
                    return;
                default: Reply(c, 404, "text/plain", "not found"u8.ToArray()); return;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>The picture sizes of the units.</summary>
    public static (int w, int h) Size(string kind) => kind switch
    {
        "banner" => (320, 50),
        "banner-wide" => (728, 90),
        "square" => (512, 512),
        _ => (540, 960),
    };

    private void Queue(HttpListenerContext c, string body)
    {
        queueBodies.Enqueue(body);
        if (Interlocked.Decrement(ref failuresLeft) >= 0)
        {
            Reply(c, 500, "text/plain", "busy"u8.ToArray());
            return;
        }
        Interlocked.Exchange(ref failuresLeft, 0);
        switch (Mode)
        {
            case QueueMode.Silent: lock (held) held.Add(c); return;
            case QueueMode.NoContent: Reply(c, 204, "text/plain", []); return;
            case QueueMode.BadRequest: Reply(c, 400, "text/plain", "bad request"u8.ToArray()); return;
            case QueueMode.Garbage: Reply(c, 200, "application/json", "{\"app\": [1, 2,, \"ad_units\": <html>"u8.ToArray()); return;
        }
        string app = AnswerAppId.Length > 0 ? AnswerAppId : AppIdOf(body);
        Reply(c, 200, "application/json", Encoding.UTF8.GetBytes(Waterfalls(app, body)));
    }

    private static string AppIdOf(string body)
    {
        int i = body.IndexOf("\"app_id\":\"", StringComparison.Ordinal);
        if (i < 0) return "";
        i += 10;
        int j = body.IndexOf('"', i);
        return j > i ? body[i..j] : "";
    }

    /// <summary>The queue answer: every title for every unit the request names.</summary>
    public string Waterfalls(string app, string request)
    {
        string Element(PromotedTitle t, string assets) =>
            "{\"app_id\":" + Q(t.AppId) + ",\"app_name\":" + Q(t.Name) + ",\"app_type\":\"game\",\"app_store_product_page_id\":\"\"," +
            "\"alternative_click_url\":\"\",\"click_url\":" + Q(BaseUrl + "click/" + t.AppId) + ",\"impression_url\":" +
            Q(BaseUrl + "impression/" + t.AppId) + ",\"assets\":{" + assets + "}}";
        string List(Func<PromotedTitle, string> assets) =>
            "[" + string.Join(",", ExtraElements.Concat(Titles.Select(t => Element(t, assets(t))))) + "]";
        string C(PromotedTitle t, string kind) => Q(BaseUrl + "creative/" + t.AppId + "/" + kind + ".png");
        var units = new List<string>();
        if (request.Contains("\"banner\"", StringComparison.Ordinal))
            units.Add("\"banner\":" + List(t => "\"standard\":" + C(t, "banner") + ",\"ipad\":" + C(t, "banner-wide")));
        if (request.Contains("\"video\"", StringComparison.Ordinal))
            units.Add("\"video\":" + List(t => "\"video\":" + C(t, "square")));
        if (request.Contains("\"interstitial\"", StringComparison.Ordinal))
            units.Add("\"interstitial\":" + List(t => "\"html\":" + Q(BaseUrl + "host/interstitial.html") + ",\"video\":" + C(t, "interstitial")));
        if (request.Contains("\"rewarded\"", StringComparison.Ordinal))
            units.Add("\"rewarded\":" + List(t => "\"html\":" + Q(BaseUrl + "host/rewarded.html") + ",\"video\":" + C(t, "interstitial")));
        return "{\"app\":" + Q(app) + ",\"ad_units\":{" + string.Join(",", units) + "}}";
    }

    private static string Q(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static void Reply(HttpListenerContext c, int status, string type, byte[] body)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = type;
        c.Response.ContentLength64 = body.Length;
        c.Response.OutputStream.Write(body);
        c.Response.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        lock (held)
        {
            foreach (var c in held) { try { c.Response.Abort(); } catch (ObjectDisposedException) { } }
            held.Clear();
        }
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
