/*
 * Waits in two stages before it patches the configuration: first for Core to start, then for the
 * plugins service to be ready. Initialize reads the remote key and subscribes only if it is not
 * empty; OnPluginsReady applies the diff once and then listens for later downloads. Deinitialize
 * undoes the subscriptions.
 */
using Sdk.Core.Threading;

namespace Sdk.Core.Config;

/// <summary>
/// Applies the configuration diff that the plugins service's remote configuration holds, once <c>Core</c> has
/// started and again whenever new remote configuration arrives.
/// </summary>
public sealed class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    private PluginsRemoteHandlerConfig? _config;
    private IPluginsService? _plugins;
    private bool _subscribedToCore;

    public bool IsAwaitable => false;

    public void Initialize(Action? configDownloadedCallback)
    {
        _config = (Core.Config ?? ConfigTools.LoadConfig()).GetDeserializedPropertyTree<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.NodeKey);
        if (!string.IsNullOrEmpty(_config.coreDiffKey))
        {
            Core.InitializationSucceeded += OnCoreStarted;
            _subscribedToCore = true;
        }
        // Runs at once, before any diff is applied, so it does not signal that the remote values
        // are in place.
        configDownloadedCallback?.Invoke();
    }

    private void OnCoreStarted()
    {
        _plugins = Core.Plugins;
        if (_plugins is null) return;
        // A service that is already initialized is handled directly instead of waiting for its
        // event.
        if (_plugins.IsInitialized) OnPluginsReady();
        else _plugins.InitializationSucceeded += OnPluginsReady;
    }

    private void OnPluginsReady()
    {
        if (_plugins is null) return;
        // Harmless when OnCoreStarted called this method directly, as removing an absent handler
        // does nothing.
        _plugins.InitializationSucceeded -= OnPluginsReady;
        ApplyDiff();
        _plugins.RemoteConfigDownloaded += OnRemoteConfigDownloaded;
    }

    // The plugin reports on its own thread; the configuration is changed only on the main thread.
    private void OnRemoteConfigDownloaded() => ThreadUtility.ExecuteOnMainThread(ApplyDiff);

    private void ApplyDiff()
    {
        if (_plugins is null || _config is null || string.IsNullOrEmpty(_config.coreDiffKey)) return;
        var text = _plugins.GetRemoteConfigValue(_config.coreDiffKey);
        if (!string.IsNullOrEmpty(text)) ConfigTools.ApplyPatch(text, true);
    }

    public void Deinitialize(Action? callback)
    {
        if (_subscribedToCore) Core.InitializationSucceeded -= OnCoreStarted;
        _subscribedToCore = false;
        if (_plugins is not null)
        {
            _plugins.InitializationSucceeded -= OnPluginsReady;
            _plugins.RemoteConfigDownloaded -= OnRemoteConfigDownloaded;
        }
        // An ApplyDiff still queued for the main thread finds null here and returns.
        _plugins = null;
        callback?.Invoke();
    }
}
