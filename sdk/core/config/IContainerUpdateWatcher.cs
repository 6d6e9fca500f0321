namespace Sdk.Core.Config;

/// <summary>Told when the container it was built from changed.</summary>
public interface IContainerUpdateWatcher
{
    void OnOwnerContainerUpdated();
}
