namespace Sdk.Core.Consent;

/// <summary>What a consent view answered: the states the player chose, or an error.</summary>
public sealed class ConsentViewResult
{
    public ConsentViewResult(IEnumerable<ConsentState> states)
    {
        Error = "";
        ConsentsStates = states.ToArray();
    }

    public ConsentViewResult(string error)
    {
        Error = error ?? "";
        ConsentsStates = Array.Empty<ConsentState>();
    }

    public string Error { get; }
    public IReadOnlyList<ConsentState> ConsentsStates { get; }
    public bool IsError => !string.IsNullOrEmpty(Error);
}
