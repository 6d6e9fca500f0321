/*
 * Answers impression uploads over real HTTP on the loopback address, so tests can check exactly
 * what was sent. A background loop takes one request at a time, records it, then picks and writes
 * the answer. Tests read requests and queue answers from their own thread, so each of the two
 * collections has its own lock. Disposing stops the listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Tests.ads;

/// <summary>
/// An impression collection endpoint on 127.0.0.1 (a free port): it keeps every request (path, content type, body)
/// and answers each with the next of the queued answers, then with <see cref="Otherwise"/> (200 {"status":"ok"}).
/// </summary>
public sealed class ImpressionServer : IDisposable
{
    public sealed record Received(string Path, string ContentType, JsonObject Body, float GameTime);

    private readonly HttpListener _listener = new();
    private readonly List<Received> _received = new();
    private readonly Queue<(int code, string body)> _answers = new();

    public ImpressionServer()
    {
        // The listener's prefix must name a port, so a socket bound to port 0 gets a free one from
        // the system and releases it before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public (int code, string body) Otherwise { get; set; } = (200, """{"status":"ok"}""");

    /// <summary>
    /// A copy made under the lock, so callers can enumerate it while the loop keeps adding; later
    /// requests need a new read.
    /// </summary>
    public IReadOnlyList<Received> Requests { get { lock (_received) return _received.ToArray(); } }

    /// <summary>The next requests get these answers, in order.</summary>
    public void Answer(params (int code, string body)[] answers)
    {
        lock (_answers) foreach (var a in answers) _answers.Enqueue(a);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // The pending wait throws once the listener is stopped or closed, which is the loop's
            // normal end.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string text = await reader.ReadToEndAsync();
            // JSON that is not an object, such as an array, is recorded as an empty object.
            var body = JsonNode.Parse(text) as JsonObject ?? new JsonObject();
            // Recorded before the answer is chosen or sent, so a request seen here may still be
            // unanswered on the game's side.
            lock (_received) _received.Add(new Received(context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body, Platform.Core.Time.FrameElapsed));
            (int code, string answer) reply;
            lock (_answers) reply = _answers.Count > 0 ? _answers.Dequeue() : Otherwise;
            var bytes = Encoding.UTF8.GetBytes(reply.answer);
            context.Response.StatusCode = reply.code;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
