namespace Platform.Standins;

/// <summary>
/// How a stand-in answers. Each stand-in takes the outcomes its service can have and says which in its section of
/// the settings file.
/// </summary>
public enum StandinOutcome
{
    /// <summary>Answers at once with success.</summary>
    Ready,
    /// <summary>Answers that it is not ready (nothing to offer yet).</summary>
    NotReady,
    /// <summary>Answers with a failure.</summary>
    Failed,
    /// <summary>The player closed it without the reward.</summary>
    Closed,
    /// <summary>The player saw it to the end.</summary>
    Rewarded,
    /// <summary>Answers with success after a delay (the section's "lateSeconds").</summary>
    Late,
    /// <summary>Never answers.</summary>
    Never,
    /// <summary>Answers with malformed data.</summary>
    Garbage,
}
