using Platform.Core;

namespace Platform.Standins;

/// <summary>
/// The attribution service of the phone (events by name with text parameters). The desktop has none: events are
/// recorded, so tests and the tester can read what would have been sent, and go nowhere else.
/// </summary>
public static class Attribution
{
    private static readonly List<(string name, IReadOnlyDictionary<string, string> parameters)> Sent = new();

    static Attribution() => Runtime.WorldReset += Sent.Clear;

    public static IReadOnlyList<(string name, IReadOnlyDictionary<string, string> parameters)> SentEvents => Sent;

    public static void SendEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Sent.Add((name, new Dictionary<string, string>(parameters)));
}
