using Sdk.Core.Serialization;

namespace Sdk.Core.Config;

/// <summary>
/// Base of every configuration record: built from the top-level subtree named by <see cref="Key"/>, defaulting to
/// its in-code values, updated in place when a patch changes its subtree.
/// </summary>
public abstract class ConfigNode : IExternalUpdateNotifier, IExternalUpdateController, IContainerUpdateWatcher
{
    public bool useThisConfig = true;
    [DontSerializeToJson] public bool isUpToDateWithConfig;

    public event Action? UpdatedExternally;

    /// <summary>The node's top-level key in the configuration.</summary>
    public abstract string Key { get; }
    public virtual bool SupportsCache => true;
    public virtual bool SupportsGoogleSheets => false;
    public virtual bool WantsExternalUpdates => true;

    public virtual void OnWillSerialize() { }
    public virtual void OnDeserialization(object? sender) { }
    public virtual bool IsValid() => true;
    public virtual bool Validate() => false;
    public virtual void OnOwnerContainerUpdated() { }

    /// <summary>Called after a patch changed the node in place, before <see cref="UpdatedExternally"/> is raised.</summary>
    protected virtual void OnContentExternallyUpdated() { }

    void IExternalUpdateNotifier.UpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }
}
