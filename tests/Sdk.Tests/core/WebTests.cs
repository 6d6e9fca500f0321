using System.Diagnostics;
using Platform.Core;
using Sdk.Core.Serialization;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;
using Sdk.Core.Web;
using Sdk.Tests.Core;

namespace Sdk.Tests.Core.Web;

public class WebTests(LocalHttpServer server) : IClassFixture<LocalHttpServer>
{
    private static void WaitFor(Func<bool> done, int milliseconds = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(10);
            ThreadUtility.InvokeAwaitingCallbacks();
        }
        Assert.True(done(), "timed out waiting");
    }

    private FileDownloadRequest Download(SdkWorld w, string path, int timeout = 10_000, string file = "out.bin") =>
        new(server.BaseUrl + path, file, TargetDirectory.PersistentDataPath, timeout);

    [Theory]
    [InlineData("/missing", FileDownloaderStatusCode.BadWebRequest)]
    [InlineData("/busy", FileDownloaderStatusCode.ServerError)]
    [InlineData("/drop", FileDownloaderStatusCode.UnknownError)]
    public void Failed_downloads_map_to_their_codes_and_leave_no_file(string path, int code)
    {
        using var w = new SdkWorld();
        var d = Download(w, path);
        int executed = 0;
        using var done = new ManualResetEventSlim();
        d.Executed += () =>
        {
            Interlocked.Increment(ref executed);
            done.Set();
        };
        d.StartDownload();
        // a poller that sees the request completed sees its whole outcome
        WaitFor(() => d.Completed);
        Assert.Equal(code, d.StatusCode);
        Assert.False(string.IsNullOrEmpty(d.Error));
        // the notification follows on the pool thread
        Assert.True(done.Wait(10_000), "Executed was not raised");
        Thread.Sleep(50);
        Assert.Equal(1, Volatile.Read(ref executed));
        Assert.False(File.Exists(w.PersistentFile("out.bin")));
    }

    [Fact]
    public void A_stalled_body_times_out_with_its_download_stopped_first()
    {
        using var w = new SdkWorld();
        var d = Download(w, "/stall", timeout: 1000);
        var file = w.PersistentFile("out.bin");
        (bool temp, bool file, int code)? atReport = null;
        using var done = new ManualResetEventSlim();
        d.Executed += () =>
        {
            atReport = (File.Exists(file + ".download"), File.Exists(file), d.StatusCode);
            done.Set();
        };
        var sw = Stopwatch.StartNew();
        d.StartDownload();
        Assert.True(done.Wait(10_000), "Executed was not raised");
        Assert.Equal((FileDownloaderStatusCode.Timeout, "Request timed out."), (d.StatusCode, d.Error));
        // the client's 1 s read time-out comes before the inactivity count's three half-second waits
        Assert.InRange(sw.ElapsedMilliseconds, 900, 5000);
        Assert.Equal((false, false, FileDownloaderStatusCode.Timeout), atReport);
    }

    [Fact]
    public void The_clients_time_out_bounds_the_wait_for_an_answer()
    {
        using var w = new SdkWorld();
        var d = Download(w, "/late", timeout: 1000);
        var sw0 = Stopwatch.StartNew();
        d.StartDownload();
        WaitFor(() => d.Completed);
        Console.WriteLine($"DEBUG {sw0.ElapsedMilliseconds} {d.StatusCode} {d.Error}");
        Assert.Equal((FileDownloaderStatusCode.Timeout, "Request timed out."), (d.StatusCode, d.Error));
        Assert.False(File.Exists(w.PersistentFile("out.bin")));
    }

    [Fact]
    public void A_body_that_keeps_coming_is_not_cut_by_the_inactivity_limit()
    {
        using var w = new SdkWorld();
        var d = Download(w, "/slow", timeout: 1000);
        var progress = new List<float>();
        d.DownloadProgressChangedTo += p => { lock (progress) progress.Add(p); };
        d.StartDownload();
        WaitFor(() => d.Completed);
        Assert.Equal(FileDownloaderStatusCode.Success, d.StatusCode);
        Assert.Equal(1f, d.DownloadProgress);
        lock (progress) Assert.True(progress.Count >= 8);
    }

    [Fact]
    public void A_cancelled_download_fails_as_cancelled()
    {
        using var w = new SdkWorld();
        var d = Download(w, "/stall", timeout: 20_000);
        d.StartDownload();
        Thread.Sleep(200);
        d.CancelDownload();
        WaitFor(() => d.Completed);
        Assert.Equal((FileDownloaderStatusCode.WebRequestCanceled, "Request has been cancelled."), (d.StatusCode, d.Error));
    }

    [Fact]
    public void A_download_writes_the_file_and_reports_on_the_main_thread_when_asked()
    {
        using var w = new SdkWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        var plain = Download(w, "/file", file: "a.bin");
        int plainThread = -1;
        plain.Succeded += () => plainThread = Environment.CurrentManagedThreadId;
        plain.StartDownload();
        WaitFor(() => plain.Completed);
        Assert.Equal(LocalHttpServer.FileBytes, File.ReadAllBytes(w.PersistentFile("a.bin")));
        Assert.NotEqual(mainThread, plainThread);

        var dispatched = Download(w, "/file", file: "b.bin");
        dispatched.DispatchEventsInMainThread = true;
        int dispatchedThread = -1;
        dispatched.Succeded += () => dispatchedThread = Environment.CurrentManagedThreadId;
        dispatched.StartDownload();
        WaitFor(() => dispatchedThread != -1);
        Assert.Equal(mainThread, dispatchedThread);
    }

    [Fact]
    public void A_download_begun_before_a_world_reset_reports_nothing_into_the_next_world()
    {
        var old = new SdkWorld();
        var d = Download(old, "/late", file: "old.bin");
        d.DispatchEventsInMainThread = true;
        int heard = 0;
        d.Succeded += () => heard++;
        d.Executed += () => heard++;
        d.StartDownload();
        old.Dispose();
        using var next = new SdkWorld(); // a new host resets the world while the answer is on its way
        var sw = Stopwatch.StartNew();
        while (!d.Completed && sw.ElapsedMilliseconds < 10_000) { Thread.Sleep(10); ThreadUtility.InvokeAwaitingCallbacks(); }
        for (int i = 0; i < 20; i++) { Thread.Sleep(10); ThreadUtility.InvokeAwaitingCallbacks(); }
        Assert.True(d.Completed);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void An_existing_destination_fails_at_once_unless_overwriting_is_allowed()
    {
        using var w = new SdkWorld();
        File.WriteAllText(w.PersistentFile("out.bin"), "old");
        var d = Download(w, "/file");
        d.StartDownload();
        Assert.True(d.Completed);
        Assert.Equal(FileDownloaderStatusCode.FileAlreadyExist, d.StatusCode);
        Assert.Equal("old", File.ReadAllText(w.PersistentFile("out.bin")));

        var again = Download(w, "/file");
        again.OverwriteIfExists = true;
        again.StartDownload();
        WaitFor(() => again.Completed);
        Assert.Equal(LocalHttpServer.FileSize, new FileInfo(w.PersistentFile("out.bin")).Length);
    }

    [Theory]
    [InlineData(0, 400)]
    [InlineData(199, 400)]
    [InlineData(200, 0)]
    [InlineData(299, 0)]
    [InlineData(304, 400)]
    [InlineData(404, 400)]
    [InlineData(503, 500)]
    [InlineData(600, 400)]
    public void Http_statuses_map_to_download_codes(int status, int code) =>
        Assert.Equal(code, FileDownloaderStatusCode.AnalyzeHttpStatusCode(status));

    public sealed class Body
    {
        public string name = "n";
        public int count = 2;
    }

    [Fact]
    public void A_json_post_sends_its_body_and_type_and_reads_the_reply()
    {
        using var w = new SdkWorld();
        var request = new WebRequest(server.BaseUrl + "/echo", JsonPayload.CreatePostFromObject(new Body()));
        WebRequest? done = null;
        request.Send(r => done = r);
        WaitFor(() => done is not null);
        Assert.True(request.Response!.success);
        Assert.Equal(200, request.Response.code);
        Assert.Equal("{\"name\":\"n\",\"count\":2}", request.Response.Text);
        Assert.Equal("application/json", request.GetResponseHeader("X-Content-Type"));
        Assert.Equal("POST", request.Method);
    }

    [Fact]
    public void A_url_encoded_payload_goes_into_the_address_of_a_get()
    {
        using var w = new SdkWorld();
        var payload = UrlEncodedPayload.CreateFromDictionary(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" });
        Assert.Equal("?a=1&b=x%20y", payload.Payload);
        var request = new WebRequest(server.BaseUrl + "/query", payload);
        Assert.Equal(server.BaseUrl + "/query?a=1&b=x%20y", request.FullUrl);
        request.Send();
        WaitFor(() => request.HasResponse);
        Assert.Equal(("GET", "?a=1&b=x%20y"), (request.Method, request.Response!.Text));
    }

    [Fact]
    public void Headers_and_authorization_are_sent()
    {
        using var w = new SdkWorld();
        var request = new WebRequest(server.BaseUrl + "/headers") { Authorization = "Bearer t" };
        request.SetRequestHeader("X-Test", "v");
        request.SetRequestHeader("User-Agent", "sdk-test");
        request.Send();
        WaitFor(() => request.HasResponse);
        Assert.Equal("v|sdk-test|Bearer t", request.Response!.Text);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/busy", 503)]
    public void An_error_status_fails_the_request_with_its_body_and_code(string path, int code)
    {
        using var w = new SdkWorld();
        var request = new WebRequest(server.BaseUrl + path);
        int failed = 0, succeeded = 0;
        request.Failed += _ => failed++;
        request.Succeeded += _ => succeeded++;
        request.Send();
        // the response lands on the worker; its outcome event reaches the main thread through the queue after
        WaitFor(() => failed + succeeded > 0);
        Assert.Equal((1, 0, false, code), (failed, succeeded, request.Response!.success, request.Response.code));
    }

    [Theory]
    [InlineData("http://[not-a-host")]
    [InlineData("")]
    [InlineData("ftp-like:nothing")]
    public void A_request_that_fails_before_the_network_still_completes_as_failed(string url)
    {
        using var w = new SdkWorld();
        var request = new WebRequest(url);
        int executed = 0, failed = 0;
        request.Executed += _ => executed++;
        request.Failed += _ => failed++;
        request.Send();
        WaitFor(() => executed == 1);
        Assert.Equal(1, failed);
        Assert.False(request.Response!.success);
        Assert.False(string.IsNullOrEmpty(request.Response.message));
    }
}
