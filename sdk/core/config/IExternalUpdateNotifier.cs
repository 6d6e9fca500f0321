namespace Sdk.Core.Config;

/// <summary>A node that is told when a patch updated it in place.</summary>
public interface IExternalUpdateNotifier
{
    void UpdatedExternally();
}
