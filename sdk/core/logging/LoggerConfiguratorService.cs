using Sdk.Core.Config;
using Sdk.Core.Utilities;

namespace Sdk.Core.Logging;

/// <summary>The service that exposes the logger's configuration node; it starts and stops at once.</summary>
[FormerlyKnownAs("Veltrim.FilteredLoggerConfigurator.LoggerConfiguratorService")]
[RequiredServices]
public sealed class LoggerConfiguratorService : AsyncCoreService, ILoggerConfiguratorService
{
    public ILoggerOutputConfig? LoggerOutputConfig { get; private set; }

    protected override void Initialize(Action<bool> callback)
    {
        LoggerOutputConfig = (Core.Config ?? ConfigTools.LoadConfig()).GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.NodeKey);
        callback(true);
    }

    protected override void Deinitialize(Action callback)
    {
        LoggerOutputConfig = null;
        callback();
    }
}
