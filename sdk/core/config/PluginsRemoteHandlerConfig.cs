/*
 * Names the remote key PluginsRemoteConfigHandler reads; an empty one disables it.
 */
namespace Sdk.Core.Config;

public sealed class PluginsRemoteHandlerConfig : ConfigNode
{
    public const string NodeKey = "PluginsRemoteHandlerConfig";

    public string coreDiffKey = "CORE_CONFIG_DIFF";

    public override string Key => NodeKey;
}
