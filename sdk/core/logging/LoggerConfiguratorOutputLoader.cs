using Sdk.Core.Config;

namespace Sdk.Core.Logging;

/// <summary>Gives the logger the configuration node's settings and reloads them when a patch changes the node.</summary>
public sealed class LoggerConfiguratorOutputLoader : ILoggerOutputConfigLoader
{
    private LoggerConfiguratorConfigNode? _node;

    public event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? ConfigChanged;

    public bool AutogenerateCategories => _node?.AutogenerateCategories ?? false;

    public ILoggerOutputConfig? Load()
    {
        if (_node is not null) _node.UpdatedExternally -= OnUpdated;
        try { _node = ConfigTools.LoadConfig().GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.NodeKey); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Platform.Core.EngineLog.Error("The logger settings could not be read from the configuration; defaults are used. " + e.Message);
            _node = new LoggerConfiguratorConfigNode();
        }
        _node.UpdatedExternally += OnUpdated;
        return _node;
    }

    private void OnUpdated() => ConfigChanged?.Invoke(_node, _node);
}
