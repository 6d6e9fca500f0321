namespace Platform.Standins;

/// <summary>
/// How many records of what it was asked each stand-in keeps: the latest <see cref="Limit"/>, the oldest dropped as
/// new ones come, so a long run does not grow without bound. Tests that read every record of a long run raise it.
/// </summary>
public static class StandinRecords
{
    /// <summary>The default: the records of several attempts, some hundred kilobytes at most.</summary>
    public const int DefaultLimit = 256;

    private static int _limit = DefaultLimit;

    /// <summary>The records each stand-in keeps (at least 1).</summary>
    public static int Limit
    {
        get => Volatile.Read(ref _limit);
        set => Volatile.Write(ref _limit, Math.Max(1, value));
    }
}
