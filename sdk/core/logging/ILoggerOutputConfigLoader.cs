namespace Sdk.Core.Logging;

/// <summary>Supplies an output configuration to the logger and tells it when the configuration changes.</summary>
public interface ILoggerOutputConfigLoader
{
    /// <summary>Arguments: the new configuration and the old one.</summary>
    event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? ConfigChanged;
    ILoggerOutputConfig? Load();
    bool AutogenerateCategories { get; }
}
