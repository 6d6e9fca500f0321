namespace Sdk.Core.Localization;

/// <summary>
/// The character data of the bidirectional algorithm as the resource "Localization/nbidi" holds it: the Unicode
/// version and the engine's four tables (class ranges, mirror pairs, paired brackets, bracket equivalents).
/// </summary>
public sealed class NBidiData
{
    public string unicodeVersion = "";
    public List<long> bidiClassRanges = new();
    public List<long> mirrorPairs = new();
    public List<long> brackets = new();
    public List<long> bracketEquivalents = new();
}
