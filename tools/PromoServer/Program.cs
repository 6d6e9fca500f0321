using System.Globalization;
using PromoServer;

// The local promotion server for playing with house ads: prints its address and serves until Ctrl+C.
int port = 8765;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536) port = p;
    else
    {
        Console.Error.WriteLine("usage: PromoServer [--port N]   (default 8765)");
        return 2;
    }
}
using var server = new PromoServerHost(port);
Console.WriteLine("promotion server at " + server.BaseUrl + " (start the game with VARION_PROMO_SERVER=" + server.BaseUrl + ")");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;
