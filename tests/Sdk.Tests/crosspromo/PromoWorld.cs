using Platform.Device;
using Platform.Standins;
using PromoServer;
using Sdk.Core;
using Sdk.Core.Assets;
using Sdk.Core.Metadata;
using Sdk.Core.Serialization;
using Sdk.Core.Threading;
using Sdk.CrossPromo;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.CrossPromo;

/// <summary>
/// The SDK with the cross-promotion service pointed at a local promotion server; the web-view plugin is a recording
/// fake, and addresses opened for the player are recorded instead of opened.
/// </summary>
internal sealed class PromoWorld : IDisposable
{
    public const string AppId = "com.varion.salvoran";
    public SdkWorld Sdk { get; }
    public PromoServerHost Server { get; }
    public List<string> Opened { get; } = new();
    public List<(string cls, string method, object?[] args)> PluginCalls { get; } = new();

    public PromoWorld(Action<PromoServerHost>? setUp = null, string zembo = "", string crossPromo = "", bool start = true)
    {
        Server = new PromoServerHost();
        setUp?.Invoke(Server);
        Sdk = new SdkWorld("{\"diagnostics\":{\"throwExceptions\":\"false\"}," +
            "\"CrossPromo\":{\"waterfallsSource\":\"Zembo\"" + crossPromo + "}," +
            "\"CrossPromo.Zembo\":{\"serviceUrl\":" + Json.Enquote(Server.BaseUrl) + ",\"bannerHtmlContainer\":" +
            Json.Enquote(Server.BaseUrl + "host/banner.html") + ",\"retryWaitSeconds\":0.05" +
            (zembo.Contains("requestTimeoutSeconds", StringComparison.Ordinal) ? "" : ",\"requestTimeoutSeconds\":2") + zembo + "}}");
        DeviceStandin.PackageName = AppId;
        UrlOpener.Opener = url => { lock (Opened) Opened.Add(url); return true; };
        foreach (var cls in new[] { Interstitial.PluginClass, Rewarded.PluginClass, Banner.PluginClass })
            AndroidBridge.Register(new FakePlugin(cls, this));
        if (start) Start();
    }

    /// <summary>Error lines the test expects (the host fails a test on any other).</summary>
    public void ExpectErrors(params string[] fragments) => Sdk.Host.ExpectErrors(fragments);

    public CrossPromoService Service => SdkCore.GetService<CrossPromoService>()!;

    public void Start()
    {
        SdkCore.ServiceTypes = new[]
        {
            typeof(CrossPromoService), typeof(AssetsService), typeof(IAssetsService), typeof(FrameHostService), typeof(IFrameHostService),
            typeof(ApplicationMetadataService), typeof(IApplicationMetadataService),
        };
        bool? ok = null;
        SdkCore.Initialize(r => ok = r);
        Assert.True(ok);
    }

    public void Restart()
    {
        bool done = false;
        SdkCore.Deinitialize(() => done = true);
        Assert.True(RunUntil(() => done));
        Start();
    }

    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            Sdk.Host.RunFrame();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>Runs frames for a while (for things that must not happen).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public T WaitForAd<T>(AdUnit unit) where T : class, IAd
    {
        T? ad = null;
        Assert.True(RunUntil(() => (ad = Service.GetAd(unit) as T) is not null), $"no {unit} ad became ready:\n" + LogTail());
        return ad!;
    }

    /// <summary>The result of a task that has completed.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public string LogTail()
    {
        lock (Sdk.Lines) return string.Join("\n", Sdk.Lines.TakeLast(40).Select(l => l.level + " " + l.text));
    }

    public void Dispose()
    {
        // what the service still fetches ends while the server answers; then the service stops
        var service = SdkCore.GetService<CrossPromoService>();
        RunUntil(() => service is null || service.AssetsDownloadManager.ActiveDownloads == 0, 5);
        if (SdkCore.IsInitialized)
        {
            bool stopped = false;
            SdkCore.Deinitialize(() => stopped = true);
            RunUntil(() => stopped, 5);
        }
        Server.Dispose();
        Sdk.Dispose();
    }

    private sealed class FakePlugin(string name, PromoWorld world) : JavaClassStandin(name)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            lock (world.PluginCalls) world.PluginCalls.Add((ClassName, method, args));
            return null;
        }
    }
}
