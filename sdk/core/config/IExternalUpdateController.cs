namespace Sdk.Core.Config;

/// <summary>A node that may decline in-place updates from patches.</summary>
public interface IExternalUpdateController
{
    bool WantsExternalUpdates { get; }
}
