namespace Sdk.Core.Config;

/// <summary>How <c>Core</c> starts: automatically or not, with which remote-configuration handler and implementations.</summary>
public sealed class ServicesFacadeConfigNode : ConfigNode
{
    public const string NodeKey = "servicesFacade";

    public bool initializeCoreAutomatically;
    public string remoteConfigHandlerTypeName = "";
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig = new();
    public List<string> ignoredInitializationFailureTypes = new();

    public override string Key => NodeKey;
}
