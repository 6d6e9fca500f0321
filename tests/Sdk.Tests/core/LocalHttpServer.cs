using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Sdk.Tests.Core.Web;

/// <summary>A Kestrel server on 127.0.0.1 with a free port, answering the cases the web layer must handle.</summary>
public sealed class LocalHttpServer : IAsyncLifetime
{
    public const int FileSize = 100_000;
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public static byte[] FileBytes { get; } = Enumerable.Range(0, FileSize).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/file", () => Results.Bytes(FileBytes, "application/octet-stream"));
        app.MapGet("/missing", () => Results.NotFound("nothing here"));
        app.MapGet("/busy", () => Results.StatusCode(503));
        app.MapGet("/stall", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[10]);
            await c.Response.Body.FlushAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/late", async (HttpContext c) =>
        {
            // answers after 1.2 s: later than a 1 s client time-out, sooner than the inactivity count notices (1.5 s)
            try { await Task.Delay(1200, c.RequestAborted); } catch (OperationCanceledException) { return; }
            c.Response.ContentLength = 100;
            await c.Response.Body.WriteAsync(new byte[100]);
        });
        app.MapGet("/slow", async (HttpContext c) =>
        {
            c.Response.ContentLength = 8 * 100;
            for (int i = 0; i < 8; i++)
            {
                await c.Response.Body.WriteAsync(new byte[100]);
                await c.Response.Body.FlushAsync();
                await Task.Delay(250);
            }
        });
        app.MapGet("/drop", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[10]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(50);
            c.Abort();
        });
        app.MapGet("/query", (HttpContext c) => Results.Text(c.Request.QueryString.Value ?? ""));
        app.MapGet("/headers", (HttpContext c) => Results.Text($"{c.Request.Headers["X-Test"]}|{c.Request.Headers.UserAgent}|{c.Request.Headers.Authorization}"));
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var body = await reader.ReadToEndAsync();
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType;
            return Results.Text(body);
        });
        await app.StartAsync();
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
