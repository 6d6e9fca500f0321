using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Render;

namespace Sdk.Tests.Core.Assets;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port serving asset files by content type, counting the requests of
/// each path; and the same files over HTTPS with a certificate nobody trusts.
/// </summary>
public sealed class AssetServer : IAsyncLifetime
{
    private WebApplication? _app;
    private readonly ConcurrentDictionary<string, int> _hits = new();

    public string BaseUrl { get; private set; } = "";
    public string SelfSignedUrl { get; private set; } = "";

    /// <summary>A 3x2 PNG picture.</summary>
    public static byte[] Png { get; } = new Texture2D(3, 2, Platform.Core.Color.White).EncodeToPng();

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        using var certificate = SelfSigned();
        var served = X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(served));
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Use(async (c, next) =>
        {
            _hits.AddOrUpdate(c.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(c);
        });
        app.MapGet("/img.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/other.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/page", (HttpContext c) =>
        {
            c.Response.Headers.ContentType = c.Request.Query["type"].ToString() is { Length: > 0 } t ? t : "text/html";
            return c.Response.WriteAsync("<html>hi</html>");
        });
        app.MapGet("/missing", () => Results.NotFound());
        app.MapGet("/busy", () => Results.StatusCode(503));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            c.Response.ContentType = "image/png";
            c.Response.ContentLength = 8 * 100;
            for (int i = 0; i < 8; i++)
            {
                await c.Response.Body.WriteAsync(new byte[100]);
                await c.Response.Body.FlushAsync();
                try { await Task.Delay(250, c.RequestAborted); } catch (OperationCanceledException) { return; }
            }
        });
        await app.StartAsync();
        _app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.First(a => a.StartsWith("http:", StringComparison.Ordinal)).TrimEnd('/');
        SelfSignedUrl = addresses.First(a => a.StartsWith("https:", StringComparison.Ordinal)).TrimEnd('/');
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
