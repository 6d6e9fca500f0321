namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Veltrim.UI.UIService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IUIService : ICoreService
{
    T? GetWindow<T>() where T : class, IUIElement;
    IUIElement? FocusedWindow { get; }
    void HideCurrentFocusedWindow();
}
