using Sdk.CrossPromo.Zembo;

namespace Sdk.CrossPromo;

/// <summary>
/// The waterfall sources the configuration may name: a fixed list of known types, never a type looked up by its name,
/// so a configuration can only choose among sources this program has.
/// </summary>
public static class WaterfallSources
{
    private static readonly Dictionary<string, Func<IWaterfallsSource>> Known = new(StringComparer.Ordinal)
    {
        ["Zembo"] = () => new ZemboWaterfallSource(),
        [typeof(ZemboWaterfallSource).FullName!] = () => new ZemboWaterfallSource(),
        ["Tarvox.CrossPromo.Zembo.ZemboWaterfallSource"] = () => new ZemboWaterfallSource(),
    };

    /// <summary>A new source of the named kind, or none when the name is not one of the known sources.</summary>
    public static IWaterfallsSource? Create(string? name) =>
        name is not null && Known.TryGetValue(name.Trim(), out var make) ? make() : null;

    public static IReadOnlyCollection<string> Names => Known.Keys;
}
