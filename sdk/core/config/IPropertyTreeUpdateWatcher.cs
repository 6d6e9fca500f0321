namespace Sdk.Core.Config;

/// <summary>Told when the tree it was built from changed.</summary>
public interface IPropertyTreeUpdateWatcher
{
    void OnPropertyTreeUpdated(PropertyTree tree);
}
