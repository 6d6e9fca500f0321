using System.Diagnostics.Tracing;
using System.Globalization;
using System.Net;

namespace Game.Tests.ads;

/// <summary>
/// Watches every HTTP request, name lookup and socket connection the process starts (through the runtime's own
/// network events, whoever opens them) and keeps those that leave the machine.
/// </summary>
public sealed class NetworkWatch : EventListener
{
    private readonly List<string> _outside = new();

    public IReadOnlyList<string> Outside { get { lock (_outside) return _outside.ToArray(); } }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name is "System.Net.Http" or "System.Net.Sockets" or "System.Net.NameResolution")
            EnableEvents(source, EventLevel.Informational);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        string? where = (e.EventSource.Name, e.EventName) switch
        {
            ("System.Net.Http", "RequestStart") => Payload(e, "host"),
            ("System.Net.NameResolution", "ResolutionStart") => Payload(e, "hostNameOrAddress"),
            ("System.Net.Sockets", "ConnectStart") => AddressOf(Payload(e, "address")),
            _ => null,
        };
        if (where is not null && !IsLoopback(where))
            lock (_outside) _outside.Add($"{e.EventSource.Name} {e.EventName} {where}");
    }

    private static string? Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? Convert.ToString(e.Payload![i], CultureInfo.InvariantCulture) : null;
    }

    public static bool IsLoopback(string host)
    {
        host = host.Trim('[', ']');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// The address of a socket address as the sockets' events write it ("InterNetwork:16:{port, port, a, b, c, d, ...}",
    /// the bytes after the family); unknown forms are kept whole, so they count as outside.
    /// </summary>
    public static string? AddressOf(string? socketAddress)
    {
        if (socketAddress is null) return null;
        int open = socketAddress.IndexOf('{'), close = socketAddress.LastIndexOf('}');
        if (open < 0 || close < open) return socketAddress;
        var bytes = socketAddress[(open + 1)..close].Split(',', StringSplitOptions.TrimEntries)
            .Select(b => byte.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : (byte)0).ToArray();
        if (socketAddress.StartsWith("InterNetworkV6", StringComparison.Ordinal) && bytes.Length >= 22)
            return new IPAddress(bytes[6..22]).ToString();
        if (socketAddress.StartsWith("InterNetwork:", StringComparison.Ordinal) && bytes.Length >= 6)
            return new IPAddress(bytes[2..6]).ToString();
        return socketAddress.StartsWith("Unix", StringComparison.Ordinal) ? "localhost" : socketAddress;
    }
}
